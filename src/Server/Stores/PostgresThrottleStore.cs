using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>Failed sign-ins in PostgreSQL, counted per key until a window passes without one; window_start_ms holds the latest failure's time.</summary>
internal sealed class PostgresThrottleStore(PostgresServerStore database) : IThrottleStore
{
    public Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = database.DataSource.CreateCommand("SELECT window_start_ms, failures FROM sign_in_failures WHERE throttle_key = @key");
        command.Parameters.AddWithValue("key", key);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? new FailureWindow(reader.GetInt64(0), reader.GetInt32(1)) : (FailureWindow?)null;
    });

    public Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken) =>
        database.Write(
            """
            INSERT INTO sign_in_failures AS f (throttle_key, window_start_ms, failures) VALUES (@key, @now, 1)
            ON CONFLICT (throttle_key) DO UPDATE SET
                failures = CASE WHEN f.window_start_ms > @now - @window THEN f.failures + 1 ELSE 1 END,
                window_start_ms = @now
            """,
            cancellationToken,
            ("key", key),
            ("now", nowMs),
            ("window", windowMs));

    // ON CONFLICT locks the row and tests the condition on its latest version, so takes at once count one by one;
    // a refused take changes nothing and returns no row.
    public Task<bool> TryTakeAsync(string key, int limit, long nowMs, long windowMs, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = database.DataSource.CreateCommand(
            """
            INSERT INTO sign_in_failures AS f (throttle_key, window_start_ms, failures) VALUES (@key, @now, 1)
            ON CONFLICT (throttle_key) DO UPDATE SET
                failures = CASE WHEN f.window_start_ms > @now - @window THEN f.failures + 1 ELSE 1 END,
                window_start_ms = @now
            WHERE f.failures < @limit OR f.window_start_ms <= @now - @window
            RETURNING f.failures
            """);
        command.Parameters.AddWithValue("key", key);
        command.Parameters.AddWithValue("now", nowMs);
        command.Parameters.AddWithValue("window", windowMs);
        command.Parameters.AddWithValue("limit", limit);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not null;
    });

    // The key's row is locked and judged on its latest version; the count is written and the lock let go only at the
    // commit, so takes from every server process go one after the other. A refused take rolls back, with the empty
    // row it may have made.
    public Task<ThrottleTake> TakeTryAsync(string key, long nowMs, long windowMs, Func<FailureWindow, long> waitMs, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
        var before = ThrottleCounts.InWindow(await LockRow(connection, transaction, key, cancellationToken).ConfigureAwait(false), nowMs, windowMs);
        if (before is { } counted && waitMs(counted) is > 0 and var left)
        {
            return ThrottleTake.Refused(left);
        }

        await PostgresSql.Execute(
            connection,
            transaction,
            "UPDATE sign_in_failures SET window_start_ms = @now, failures = @failures WHERE throttle_key = @key",
            cancellationToken,
            ("key", key),
            ("now", nowMs),
            ("failures", ThrottleCounts.AfterTake(before))).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return ThrottleTake.Granted(before);
    });

    // The update locks the row, so the delete after it sees the count this give-back left and nobody else's.
    public Task GiveBackTryAsync(string key, FailureWindow? before, long takenMs, CancellationToken cancellationToken) => PostgresSql.Run(() => database.InTransaction(
        async (connection, transaction) =>
        {
            await PostgresSql.Execute(
                connection,
                transaction,
                """
                UPDATE sign_in_failures SET
                    failures = failures - 1,
                    window_start_ms = CASE WHEN failures = @taken AND window_start_ms = @takenAt THEN @before ELSE window_start_ms END
                WHERE throttle_key = @key AND failures > 0
                """,
                cancellationToken,
                ("key", key),
                ("taken", ThrottleCounts.AfterTake(before)),
                ("takenAt", takenMs),
                ("before", before?.LastFailureMs ?? takenMs)).ConfigureAwait(false);
            await PostgresSql.Execute(connection, transaction, "DELETE FROM sign_in_failures WHERE throttle_key = @key AND failures <= 0", cancellationToken, ("key", key)).ConfigureAwait(false);
            return true;
        },
        IsolationLevel.ReadCommitted,
        cancellationToken));

    public Task ClearFailuresAsync(string key, CancellationToken cancellationToken) =>
        database.Write("DELETE FROM sign_in_failures WHERE throttle_key = @key", cancellationToken, ("key", key));

    /// <summary>
    /// Locks the key's row and reads its latest version. A key never counted gets an empty row to lock, so that takes
    /// at once for a new key wait for each other too.
    /// </summary>
    private static async Task<FailureWindow> LockRow(NpgsqlConnection connection, NpgsqlTransaction transaction, string key, CancellationToken cancellationToken)
    {
        await using var command = PostgresSql.Command(
            connection,
            transaction,
            """
            INSERT INTO sign_in_failures AS f (throttle_key, window_start_ms, failures) VALUES (@key, 0, 0)
            ON CONFLICT (throttle_key) DO UPDATE SET failures = f.failures
            RETURNING f.window_start_ms, f.failures
            """,
            ("key", key));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        return new FailureWindow(reader.GetInt64(0), reader.GetInt32(1));
    }
}
