namespace Kartal.Game.Race;

/// <summary>
/// How much the computer karts close up on the player, bounded by the difficulty: each kart's top speed and torque
/// are shaped by how far it is ahead of or behind the place the difficulty gives it relative to the player. Strong
/// at the easiest difficulty, where the karts also settle a little behind the player; little at the hardest, where
/// they race on their own values. The karts' own values for the level and difficulty (set up at the start) are what it shapes, never replaced.
/// </summary>
public readonly record struct CatchUpRule(float SlowAhead, float SpeedBehind, float Range, float Aim)
{
    /// <summary>Seconds of racing over which the shaping grows from nothing to its full strength.</summary>
    public const float RampInSeconds = 15f;

    /// <summary>No shaping: every kart at its own values.</summary>
    public static readonly CatchUpRule None = new(0f, 0f, 1f, 0f);

    /// <summary>The rule of difficulty 1, 2 or 3 (any other value: 2, as the set-up treats it).</summary>
    public static CatchUpRule For(int zorluk) => zorluk switch
    {
        1 => new(SlowAhead: 0.40f, SpeedBehind: 0.10f, Range: 60f, Aim: -40f),
        3 => new(SlowAhead: 0.04f, SpeedBehind: 0.04f, Range: 80f, Aim: 0f),
        _ => new(SlowAhead: 0.18f, SpeedBehind: 0.25f, Range: 60f, Aim: 0f),
    };

    /// <summary>
    /// The share of its values a computer kart uses at <paramref name="gap"/> metres ahead of the player (negative:
    /// behind): 1 at the aimed gap, falling to 1 − <see cref="SlowAhead"/> a <see cref="Range"/> beyond it and rising to
    /// 1 + <see cref="SpeedBehind"/> a range short of it; a kart more than two ranges ahead of the aim is slowed less and
    /// less, and not at all from three.
    /// </summary>
    public float Factor(float gap)
    {
        float x = (gap - Aim) / Range;
        if (x < 0f) return 1f + SpeedBehind * MathF.Min(1f, -x);
        // A kart far ahead of a player who has stopped or lost the way gets its own values back bit by bit: waiting
        // for a player a lap behind makes no race, only a slow one.
        float share = x <= 1f ? x : x <= 2f ? 1f : MathF.Max(0f, 3f - x);
        return 1f - SlowAhead * share;
    }
}
