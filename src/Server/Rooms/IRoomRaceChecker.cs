namespace Kartal.Server.Rooms;

/// <summary>Checks a race record sent as a room's result.</summary>
public interface IRoomRaceChecker
{
    /// <summary>
    /// Reads and, where this server can, replays the record. Never throws for a bad record: the answer says what
    /// is wrong with it. Heavy: the caller limits how many run at once.
    /// </summary>
    Task<RaceCheck> CheckAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken);
}

/// <summary>What a check found.</summary>
/// <param name="Replayed">The race was run again and reached this finish; false when only the record's own claim was read.</param>
/// <param name="Level">The level the record races.</param>
/// <param name="Seed">The seed of its draws.</param>
/// <param name="FinishMs">The race time at the player's finish; null when the record holds no finish.</param>
/// <param name="Problem">Why the record does not stand, in words; null when it does.</param>
/// <param name="Grid">A room race's field as the record keeps it: the computer karts and the player's grid place; null for an ordinary race.</param>
/// <param name="Race">The race as its replay finished it, for paying it; null when it was not replayed.</param>
public sealed record RaceCheck(bool Replayed, int Level, int Seed, long? FinishMs, string? Problem, (int ComputerKarts, int PlayerPlace)? Grid = null, Races.VerifiedRace? Race = null)
{
    public static RaceCheck Refused(string problem) => new(false, 0, 0, null, problem);
}
