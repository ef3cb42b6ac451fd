/*
 * Pays a race at most once per player and remembers the answer given. ClaimAsync locks the
 * player's two tree nodes, reads the records, any earlier claim and the budget, hands them to the
 * caller's decide function, then stores what it returns, all in one transaction. The private
 * readers take an optional transaction, so the same queries serve the public lookups, which take
 * no lock, and the locked claim. Reading after locking is what makes the state passed to decide
 * current.
 */
using System.Data;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Npgsql;

namespace Kartal.Server.Stores;

/// <summary>
/// The races paid in PostgreSQL, shared by every server process. A claim takes the same locks of the player's nodes
/// as a write of the tree, so two claims of one player (from any process) and the player's other writes go one
/// after the other; the primary key keeps a race paid once even so.
/// </summary>
internal sealed class PostgresRaceClaimStore(PostgresServerStore database) : IRaceClaimStore
{
    /// <summary>
    /// Runs without a lock, so a claim still in progress elsewhere is not seen and null is only a
    /// snapshot. ClaimAsync therefore reads the answer again under its locks.
    /// </summary>
    public Task<string?> FindAnswerAsync(string playerId, string claimKey, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await Answer(connection, null, playerId, claimKey, cancellationToken).ConfigureAwait(false);
    });

    public Task<int> HighestPlacedLevelAsync(string playerId, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await HighestPlacedLevel(connection, null, playerId, cancellationToken).ConfigureAwait(false);
    });

    /// <summary>
    /// The decide function runs synchronously while the locks and the connection are held, so slow
    /// work in it holds up the player's other writes. Nothing is written before it returns, so a
    /// throw from it leaves no partial claim.
    /// </summary>
    public Task<string> ClaimAsync(string playerId, string claimKey, Func<RaceClaimState, RaceClaimDecision> decide, CancellationToken cancellationToken) =>
        PostgresSql.Run(() => database.InTransaction(
            async (connection, transaction) =>
            {
                var karts = TreePath.Parse($"{TreeLayout.Karts}/{playerId}");
                var user = TreePath.Parse($"{TreeLayout.Users}/{playerId}");

                // In path order, as every transaction of the tree takes them.
                await PostgresTreeStore.LockForWrite(connection, transaction, karts, cancellationToken).ConfigureAwait(false);
                // "Arabalar/p1" sorts before "Kullanicilar/p1", hence karts first. If one
                // transaction took them the other way round, each could hold one lock and wait for
                // the other, and PostgreSQL would abort one of them.
                await PostgresTreeStore.LockForWrite(connection, transaction, user, cancellationToken).ConfigureAwait(false);
                // These reads must come after the locks. Under ReadCommitted each statement sees
                // what was committed before it began, so a claim that waited here sees the earlier
                // claim's row and budget; a snapshot fixed at the transaction's start would miss
                // them. The awaits run one by one, as a connection carries one command at a time.
                var state = new RaceClaimState(
                    TreeAssembler.Assemble(user, await PostgresTreeStore.ReadSubtree(connection, transaction, user, cancellationToken).ConfigureAwait(false)),
                    TreeAssembler.Assemble(karts, await PostgresTreeStore.ReadSubtree(connection, transaction, karts, cancellationToken).ConfigureAwait(false)),
                    await Answer(connection, transaction, playerId, claimKey, cancellationToken).ConfigureAwait(false),
                    await HighestPlacedLevel(connection, transaction, playerId, cancellationToken).ConfigureAwait(false),
                    await Budget(connection, transaction, playerId, cancellationToken).ConfigureAwait(false));
                var decision = decide(state);

                // The paths come from the decision, so each is locked before it is replaced.
                // Asking again for a lock this transaction already holds does not block it.
                foreach (var (path, value) in decision.Writes)
                {
                    await PostgresTreeStore.LockForWrite(connection, transaction, path, cancellationToken).ConfigureAwait(false);
                    await PostgresTreeStore.Replace(connection, transaction, path, TreeFlattener.Flatten(path, value), cancellationToken).ConfigureAwait(false);
                }

                // Null for a race already claimed: inserting it again would break the primary key
                // (player_id, claim_key). There is no ON CONFLICT here on purpose of that key: a
                // duplicate fails the transaction, tree writes included, rather than paying twice.
                if (decision.Claim is { } claim)
                {
                    await PostgresSql.Execute(
                        connection,
                        transaction,
                        """
                        INSERT INTO race_claims (player_id, claim_key, level, level_race, place, reward, points, raced_seconds, answer_json, claimed_ms)
                        VALUES (@player, @key, @level, @levelRace, @place, @reward, @points, @seconds, @answer, @now)
                        """,
                        cancellationToken,
                        ("player", playerId),
                        ("key", claimKey),
                        ("level", claim.Level),
                        ("levelRace", claim.LevelRace),
                        ("place", claim.Place),
                        ("reward", claim.Reward),
                        ("points", claim.Points),
                        ("seconds", claim.RacedSeconds),
                        ("answer", claim.AnswerJson),
                        ("now", claim.ClaimedMs)).ConfigureAwait(false);
                }

                // The decision gives the new total, not a change: with 120 seconds stored and 90
                // decided, the row becomes 90. Overwriting is sound because the old value was read
                // under the same locks. Null leaves the row as it is.
                if (decision.Budget is { } budget)
                {
                    await PostgresSql.Execute(
                        connection,
                        transaction,
                        """
                        INSERT INTO race_budgets (player_id, seconds, updated_ms) VALUES (@player, @seconds, @now)
                        ON CONFLICT (player_id) DO UPDATE SET seconds = excluded.seconds, updated_ms = excluded.updated_ms
                        """,
                        cancellationToken,
                        ("player", playerId),
                        ("seconds", budget.Seconds),
                        ("now", budget.UpdatedMs)).ConfigureAwait(false);
                }

                // The caller gets this text, while later lookups get the claim's AnswerJson, so
                // decide has to make the two agree for a repeated claim to hear the same answer.
                return decision.Answer;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));

    private static async Task<string?> Answer(NpgsqlConnection connection, NpgsqlTransaction? transaction, string playerId, string claimKey, CancellationToken cancellationToken)
    {
        await using var command = PostgresSql.Command(
            connection,
            transaction,
            "SELECT answer_json FROM race_claims WHERE player_id = @player AND claim_key = @key",
            ("player", playerId),
            ("key", claimKey));
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// With level 3 at place 2, level 5 at place 4 and a non-level race at level 7, the result is 3
    /// when places 1 to 3 pay. The coalesce turns no rows into 0. The int match relies on level
    /// being an integer column; as bigint it would not match and the result would be 0.
    /// </summary>
    private static async Task<int> HighestPlacedLevel(NpgsqlConnection connection, NpgsqlTransaction? transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = PostgresSql.Command(
            connection,
            transaction,
            "SELECT coalesce(max(level), 0) FROM race_claims WHERE player_id = @player AND level_race AND place BETWEEN 1 AND @last",
            ("player", playerId),
            ("last", RaceReward.LastPayingPlace));
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is int level ? level : 0;
    }

    /// <summary>
    /// No row gives null rather than zero seconds, so decide can tell a player who never spent any
    /// from one who has none left.
    /// </summary>
    private static async Task<RaceBudget?> Budget(NpgsqlConnection connection, NpgsqlTransaction? transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = PostgresSql.Command(connection, transaction, "SELECT seconds, updated_ms FROM race_budgets WHERE player_id = @player", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? new RaceBudget(reader.GetDouble(0), reader.GetInt64(1)) : null;
    }
}
