namespace Kartal.Game.Race;

/// <summary>
/// What the player asks of the kart for one fixed step, once the devices are read: steer from -1 (full left) to 1
/// (full right), throttle from -1 (full reverse) to 1 (full ahead), brake from 0 to 1. The kart drives by these values
/// alone, so a race record keeps them and a replay gives them back. They are kept on a grid of 1/<see cref="Steps"/>,
/// the grid a record stores, so that what the kart drove by and what a replay feeds are the same numbers.
/// </summary>
public readonly record struct KartControls(float Steer, float Throttle, float Brake)
{
    /// <summary>Grid steps per unit of each value.</summary>
    public const int Steps = 1000;

    /// <summary>No touch: full ahead, wheels straight.</summary>
    public static KartControls Ahead => new(0f, 1f, 0f);

    /// <summary>The same controls, clamped to their ranges and put on the grid.</summary>
    public KartControls OnGrid() => FromGrid(ToGrid(Steer, -1f), ToGrid(Throttle, -1f), ToGrid(Brake, 0f));

    /// <summary>The three values in grid steps (steer and throttle -1000 to 1000, brake 0 to 1000).</summary>
    public (short Steer, short Throttle, short Brake) Grid => (ToGrid(Steer, -1f), ToGrid(Throttle, -1f), ToGrid(Brake, 0f));

    public static KartControls FromGrid(short steer, short throttle, short brake) =>
        new(Math.Clamp(steer, (short)-Steps, (short)Steps) / (float)Steps, Math.Clamp(throttle, (short)-Steps, (short)Steps) / (float)Steps, Math.Clamp(brake, (short)0, (short)Steps) / (float)Steps);

    private static short ToGrid(float value, float min) =>
        float.IsNaN(value) ? (short)0 : (short)MathF.Round(Math.Clamp(value, min, 1f) * Steps);
}

/// <summary>
/// Sees the player's controls of every fixed step just before the kart drives by them, and may put others in their
/// place: the race recorder notes them, a replay gives back the recorded ones.
/// </summary>
public interface IKartControlsTap
{
    void OnStep(ref KartControls controls);
}
