namespace Kartal.Game.State.Replays;

/// <summary>
/// The two versions a race record carries. A record plays only where both are the game's own.
/// </summary>
public static class RaceRecordVersions
{
    /// <summary>The layout of the file's bytes; raised when the layout changes. Format 2 added a room race's grid.</summary>
    public const ushort Format = 2;

    /// <summary>The oldest layout still read: a record of format 1 is a race of the level's usual field.</summary>
    public const ushort OldestFormat = 1;

    /// <summary>
    /// What the race code makes of the same inputs. Raise it with every change that makes a recorded race come out
    /// otherwise (the physics, the karts, the tracks, the race rules): the stored check record then fails until it is
    /// made anew, and players' older records are refused instead of being replayed into another race.
    /// </summary>
    public const ushort Simulation = 3;
}
