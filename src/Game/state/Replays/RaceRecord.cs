using System.Numerics;

namespace Kartal.Game.State.Replays;

/// <summary>
/// One race as its inputs: what set the race up, the frames the engine ran, and the player's controls of every fixed
/// step; with them the game's own race code plays the race again exactly. The result the race reached and the poses
/// of the player's kart for a ghost come along, but a replay never reads them: they are what it is checked against
/// and what is drawn.
/// </summary>
public sealed class RaceRecord
{
    /// <summary>The game's build that recorded the race, for the reader (the simulation version decides what plays).</summary>
    public required string BuildVersion { get; init; }

    public required RaceSetup Setup { get; init; }

    /// <summary>Game time and real time of the engine when the race scene was made; a replay starts its clocks there.</summary>
    public double StartGameTime { get; init; }

    public double StartRealTime { get; init; }

    /// <summary>The frame lengths the race ran (a handful of distinct values: whole physics steps), indexed by <see cref="FrameRun"/>.</summary>
    public required IReadOnlyList<double> FrameLengths { get; init; }

    public required IReadOnlyList<FrameRun> Frames { get; init; }

    public required IReadOnlyList<ControlRun> Controls { get; init; }

    /// <summary>What the race gave when it was recorded; null for a race recorded without reaching its finish.</summary>
    public RaceOutcome? Outcome { get; init; }

    /// <summary>The player's kart every <see cref="GhostTrack.StepsPerSample"/> steps, for the ghost; may be empty.</summary>
    public GhostTrack Ghost { get; init; } = GhostTrack.Empty;

    public int FrameCount => Frames.Sum(f => f.Count);

    public int StepCount => Controls.Sum(c => c.Count);
}

/// <summary>What sets a race up besides the level's own content.</summary>
/// <param name="Seed">The seed of the race's random draws (today the level's own).</param>
/// <param name="LevelRace">Opened from the level selection (true) or a quick race (false).</param>
/// <param name="Difficulty">As stored under "Zorluk": 1 easy, 2 medium, 3 hard, 0 never chosen.</param>
/// <param name="Kart">The kart's upgrade levels, or null when the race had no record of the kart (editor values).</param>
/// <param name="Paint">The kart's colour, 1 to 5.</param>
/// <param name="Grid">The field of a room's race (fewer computer karts, the player's own place on the grid), or null
/// for the level's usual field.</param>
public sealed record RaceSetup(int Level, int Seed, bool LevelRace, int Difficulty, int KartModel, KartUpgrades? Kart, int Paint, RaceGrid? Grid = null);

/// <summary>
/// The field of a room's race: the computer karts fill the front of the grid's six places, the room's members the
/// places behind them, and the player starts in <see cref="PlayerSlot"/> (0 the front).
/// </summary>
public sealed record RaceGrid(int ComputerKarts, int PlayerSlot)
{
    /// <summary>Places on the grid, and karts in a room's race.</summary>
    public const int Places = 6;

    /// <summary>Whether the field can be laid out: 0 to 5 computer karts, the player behind them.</summary>
    public bool IsValid => ComputerKarts is >= 0 and < Places && PlayerSlot >= ComputerKarts && PlayerSlot < Places;
}

public readonly record struct KartUpgrades(int Speed, int Steering, int Brake, int Tyres);

/// <summary>
/// <see cref="Count"/> frames in a row of the same length (an index into <see cref="RaceRecord.FrameLengths"/>),
/// begun with the game paused (time scale 0) or running, and with the player's kart held (switched off by the
/// pause menu while its fixed steps ran) or driving.
/// </summary>
public readonly record struct FrameRun(byte Length, bool Paused, bool Held, int Count);

/// <summary><see cref="Count"/> fixed steps in a row with the same controls, exactly as the kart applied them.</summary>
public readonly record struct ControlRun(float Steer, float Throttle, float Brake, int Count);

/// <summary>A kart's place and turn at the end of a race.</summary>
public readonly record struct KartPose(Vector3 Position, Quaternion Rotation);

/// <summary>What a race gave: the player's place, time and lap count at the finish, and where every kart stood.</summary>
/// <param name="Poses">The player's kart first, then the computer karts in the race's order.</param>
public sealed record RaceOutcome(int Place, float Time, int Laps, IReadOnlyList<KartPose> Poses)
{
    public bool Equals(RaceOutcome? other) =>
        other is not null && Place == other.Place && Time.Equals(other.Time) && Laps == other.Laps && Poses.SequenceEqual(other.Poses);

    public override int GetHashCode() => HashCode.Combine(Place, Time, Laps, Poses.Count);

    public override string ToString() =>
        FormattableString.Invariant($"place {Place}, time {Time:R} s, laps {Laps}, ") +
        string.Join(" ", Poses.Select(p => FormattableString.Invariant($"({p.Position.X:R},{p.Position.Y:R},{p.Position.Z:R})")));
}

/// <summary>The player's kart sampled every few fixed steps from the start of the race.</summary>
public sealed record GhostTrack(int StepsPerSample, IReadOnlyList<KartPose> Samples)
{
    public static GhostTrack Empty { get; } = new(1, []);
}
