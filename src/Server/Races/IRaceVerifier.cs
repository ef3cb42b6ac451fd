namespace Kartal.Server.Races;

/// <summary>
/// Checks a race record by playing it again with the game's own race code, and tells what the race came to. The
/// answer is the replay's, never what the record says of itself: a record whose stored outcome differs from its
/// replay is refused.
/// </summary>
public interface IRaceVerifier
{
    /// <summary>Replays <paramref name="record"/> (a race record file's bytes) and gives its outcome.</summary>
    /// <exception cref="RaceRefusedException">
    /// the record is refused for good: unreadable, of another race version, not ending in the player's finish, or
    /// its stored outcome is not what the replay gives. Sending it again gives the same refusal.
    /// </exception>
    /// <exception cref="ReplayUnavailableException">
    /// no replay could be made now (every replay busy, the replay over its time limit, the replaying process lost);
    /// nothing was decided about the record, so it may be sent again after <see cref="ReplayUnavailableException.RetryAfter"/>.
    /// </exception>
    Task<VerifiedRace> VerifyAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken);
}

/// <summary>A race as its replay finished it.</summary>
/// <param name="Level">1 to 20.</param>
/// <param name="LevelRace">Started from the level selection (true) or a quick race (false).</param>
/// <param name="Difficulty">1 easy, 2 medium, 3 hard, 0 never chosen (raced as medium).</param>
/// <param name="FinishTime">The race clock at the player's finish, in seconds.</param>
/// <param name="Place">The player's place at the finish, as the race showed it (1 is first).</param>
/// <param name="Laps">The player's lap count at the finish.</param>
/// <param name="Kart">The kart the race was driven with.</param>
/// <param name="ClaimKey">
/// The hex SHA-256 of what the replay was made from (set-up, clocks, frames, controls; not the stored outcome or the
/// ghost): the same race sent again, however its other parts were changed, has the same key.
/// </param>
/// <param name="RacedSeconds">The game time the race ran, paused frames left out.</param>
public sealed record VerifiedRace(
    int Level,
    bool LevelRace,
    int Difficulty,
    float FinishTime,
    int Place,
    int Laps,
    RacedKart Kart,
    string ClaimKey,
    double RacedSeconds);

/// <summary>The kart a race was driven with.</summary>
/// <param name="Model">1 to 5.</param>
/// <param name="Upgrades">Its four upgrade levels, or null when the race had no record of the kart (the model's own values).</param>
/// <param name="Paint">Its colour, 1 to 5; it changes nothing in the race.</param>
public sealed record RacedKart(int Model, KartUpgradeLevels? Upgrades, int Paint);

/// <summary>A kart's four upgrade levels, 1 to 10 each.</summary>
public readonly record struct KartUpgradeLevels(int Speed, int Steering, int Brake, int Tyres);

/// <summary>Why a record was refused.</summary>
public enum RaceRefusal
{
    /// <summary>Not a race record, damaged or cut short.</summary>
    Unreadable,

    /// <summary>Recorded by a game of another race version: this server cannot replay it into the same race.</summary>
    OtherVersion,

    /// <summary>The record does not end in the player's finish (no stored outcome, or the replay ends elsewhere).</summary>
    NotFinished,

    /// <summary>The replay comes to another outcome than the one the record stores.</summary>
    OutcomeDiffers,
}

/// <summary>A record refused for good; the message says why in words.</summary>
public sealed class RaceRefusedException(RaceRefusal reason, string message) : Exception(message)
{
    public RaceRefusal Reason { get; } = reason;
}

/// <summary>No replay could be made now; the record was not judged and may be sent again later.</summary>
public sealed class ReplayUnavailableException(string message, TimeSpan retryAfter) : Exception(message)
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}
