using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Server.Stores;

/// <summary>
/// The races players were paid for, by player and the race's key, each with the answer it was given, and each
/// player's budget of raced time. A claim is made in one transaction with the player's records: two claims of one
/// player (from any server process sharing the store) go one after the other, so a race is paid once.
/// </summary>
public interface IRaceClaimStore
{
    /// <summary>The answer given to the player's claim of the race, or null when it was never claimed.</summary>
    Task<string?> FindAnswerAsync(string playerId, string claimKey, CancellationToken cancellationToken);

    /// <summary>The highest level the player was paid a first, second or third place of a level race for; 0 for none.</summary>
    Task<int> HighestPlacedLevelAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>
    /// Locks the player's records, reads them with the claim's state and makes what <paramref name="decide"/>
    /// returns, in one transaction: the tree's writes, the new claim and the new budget. A decision that throws
    /// writes nothing.
    /// </summary>
    Task<string> ClaimAsync(string playerId, string claimKey, Func<RaceClaimState, RaceClaimDecision> decide, CancellationToken cancellationToken);
}

/// <summary>What a claim is decided on, read under the player's lock.</summary>
/// <param name="User">The player's user record ("Kullanicilar" / id), or null.</param>
/// <param name="Karts">The player's karts ("Arabalar" / id), or null.</param>
/// <param name="ExistingAnswer">The answer of an earlier claim of the same race, or null.</param>
/// <param name="HighestPlacedLevel">As <see cref="IRaceClaimStore.HighestPlacedLevelAsync"/>.</param>
/// <param name="Budget">The player's budget of raced time, or null when it never spent any.</param>
public sealed record RaceClaimState(JsonNode? User, JsonNode? Karts, string? ExistingAnswer, int HighestPlacedLevel, RaceBudget? Budget);

/// <summary>What a claim makes: the tree's writes, the claim to keep (null: none, as for a race claimed before) and the budget left.</summary>
public sealed record RaceClaimDecision(IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, RaceClaimRow? Claim, RaceBudget? Budget, string Answer);

/// <summary>One race paid, as kept.</summary>
public sealed record RaceClaimRow(int Level, bool LevelRace, int Place, int Reward, int Points, double RacedSeconds, string AnswerJson, long ClaimedMs);

/// <summary>Seconds of racing a player may still be paid for, as of <paramref name="UpdatedMs"/>.</summary>
public sealed record RaceBudget(double Seconds, long UpdatedMs);
