/*
 * Pays each race at most once per player and claim key, and keeps the answer given so that it can
 * be looked up again. A claim gathers the player's tree nodes, any earlier answer, the highest
 * level placed on and the time budget, passes them to the caller's decide function, and stores
 * what it returns. All of that happens behind the writer's gate in a single tree transaction, so
 * no other claim can slip in between reading and writing. The two lookups read without the gate
 * and share their queries with the claim.
 */
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>The races paid in the server's own tables of the SQLite file, written in the tree's transaction.</summary>
internal sealed class SqliteRaceClaimStore(SqliteServerStore database) : IRaceClaimStore
{
    /// <summary>
    /// Built while the SqliteServerStore constructor is still running, so that constructor must set
    /// Store before it creates this object.
    /// </summary>
    private readonly EmbeddedTree tree = new(database.Store);

    public Task<string?> FindAnswerAsync(string playerId, string claimKey, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) => Answer(connection, transaction, playerId, claimKey)));

    public Task<int> HighestPlacedLevelAsync(string playerId, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) => HighestPlacedLevel(connection, transaction, playerId)));

    /// <summary>
    /// The order of the paths matters: found[0] is the user's node and found[1] the karts node. The
    /// decide function runs while the gate and the transaction are held, so it should be quick and
    /// must not call back into a gated write, which would wait for ever.
    /// </summary>
    public Task<string> ClaimAsync(string playerId, string claimKey, Func<RaceClaimState, RaceClaimDecision> decide, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => tree.Transact(
            [TreePath.Parse($"{TreeLayout.Users}/{playerId}"), TreePath.Parse($"{TreeLayout.Karts}/{playerId}")],
            (connection, transaction, found) =>
            {
                // Read before the insert below, so the highest level does not yet count the race
                // being claimed.
                var decision = decide(new RaceClaimState(
                    found[0],
                    found[1],
                    Answer(connection, transaction, playerId, claimKey),
                    HighestPlacedLevel(connection, transaction, playerId),
                    Budget(connection, transaction, playerId)));
                // A plain INSERT on the key (player_id, claim_key): decide must leave Claim null
                // when the state already holds an answer, or the insert fails on the primary key.
                // Claim and Budget are stored independently, and either may be null.
                if (decision.Claim is { } claim)
                {
                    SqlCommands.Execute(
                        connection,
                        transaction,
                        """
                        INSERT INTO race_claims (player_id, claim_key, level, level_race, place, reward, points, raced_seconds, answer_json, claimed_ms)
                        VALUES ($player, $key, $level, $levelRace, $place, $reward, $points, $seconds, $answer, $now)
                        """,
                        ("$player", playerId),
                        ("$key", claimKey),
                        ("$level", claim.Level),
                        ("$levelRace", claim.LevelRace ? 1 : 0),
                        ("$place", claim.Place),
                        ("$reward", claim.Reward),
                        ("$points", claim.Points),
                        ("$seconds", claim.RacedSeconds),
                        ("$answer", claim.AnswerJson),
                        ("$now", claim.ClaimedMs));
                }

                if (decision.Budget is { } budget)
                {
                    // The new seconds replace the stored ones and are not added to them, so decide
                    // must hand back the full new balance.
                    SqlCommands.Execute(
                        connection,
                        transaction,
                        """
                        INSERT INTO race_budgets (player_id, seconds, updated_ms) VALUES ($player, $seconds, $now)
                        ON CONFLICT (player_id) DO UPDATE SET seconds = excluded.seconds, updated_ms = excluded.updated_ms
                        """,
                        ("$player", playerId),
                        ("$seconds", budget.Seconds),
                        ("$now", budget.UpdatedMs));
                }

                return (decision.Writes, decision.Answer);
            },
            cancellationToken));

    private static string? Answer(SqliteConnection connection, SqliteTransaction transaction, string playerId, string claimKey)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            "SELECT answer_json FROM race_claims WHERE player_id = $player AND claim_key = $key",
            ("$player", playerId),
            ("$key", claimKey));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Counts level races that ended in a paying place. With a paying place on level 3 and a place
    /// after the last paying one on level 5, the result is 3. Without any such race max gives NULL,
    /// which coalesce turns into 0.
    /// </summary>
    private static int HighestPlacedLevel(SqliteConnection connection, SqliteTransaction transaction, string playerId)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            "SELECT coalesce(max(level), 0) FROM race_claims WHERE player_id = $player AND level_race = 1 AND place BETWEEN 1 AND $last",
            ("$player", playerId),
            ("$last", RaceReward.LastPayingPlace));
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means that no budget was ever stored for the player, which decide has to tell apart
    /// from a budget of zero seconds.
    /// </summary>
    private static RaceBudget? Budget(SqliteConnection connection, SqliteTransaction transaction, string playerId)
    {
        using var command = SqlCommands.Create(connection, transaction, "SELECT seconds, updated_ms FROM race_budgets WHERE player_id = $player", ("$player", playerId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new RaceBudget(reader.GetDouble(0), reader.GetInt64(1)) : null;
    }
}
