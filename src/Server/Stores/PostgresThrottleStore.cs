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

    public Task ClearFailuresAsync(string key, CancellationToken cancellationToken) =>
        database.Write("DELETE FROM sign_in_failures WHERE throttle_key = @key", cancellationToken, ("key", key));
}
