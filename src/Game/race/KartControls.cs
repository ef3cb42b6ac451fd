namespace Kartal.Game.Race;

/// <summary>
/// What the player asks of the kart for one fixed step, and all the kart's driving reads: the steer from −1 (full
/// left) to 1 (full right), the throttle from −1 (full reverse) to 1 (full ahead) and the brake from 0 to 1. A race
/// is its seed and these values step by step: recording them and feeding them back drives the same race.
/// </summary>
public readonly record struct KartControls(float Steer, float Throttle, float Brake)
{
    /// <summary>No input at all, as the screen zones read it: full ahead, straight.</summary>
    public static KartControls Ahead => new(0f, 1f, 0f);

    /// <summary>Each value in its range; one that is not a number counts as none.</summary>
    public KartControls Clamped() => new(Clamp(Steer, -1f), Clamp(Throttle, -1f), Clamp(Brake, 0f));

    private static float Clamp(float value, float low) => float.IsNaN(value) ? 0f : Math.Clamp(value, low, 1f);
}

/// <summary>
/// Where the player's kart takes its controls from, once per fixed step: the live devices (<see cref="LiveKartControls"/>)
/// or anything else that plays in the player's place, such as a recorded race. Called on the frame thread, in the
/// kart's per-physics-step step, before the physics world steps.
/// </summary>
public interface IKartControlSource
{
    /// <summary>The controls for the step about to run, <paramref name="dt"/> seconds long.</summary>
    KartControls Next(ArabaKontrol kart, float dt);
}
