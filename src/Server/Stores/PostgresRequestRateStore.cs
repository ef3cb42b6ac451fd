using Npgsql;

namespace Kartal.Server.Stores;

/// <summary>Request counts in PostgreSQL: one row per key, counted up in a single statement so concurrent processes never lose a request.</summary>
internal sealed class PostgresRequestRateStore(PostgresServerStore database) : IRequestRateStore
{
    // Old windows are removed now and then, by whichever process gets there first, so the table holds only the
    // keys seen lately.
    private const long PruneEveryMs = 60_000;

    private long nextPruneMs;

    public Task<RequestWindow> CountAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await PruneNowAndThen(connection, nowMs, windowMs, cancellationToken).ConfigureAwait(false);
        await using var command = PostgresSql.Command(
            connection,
            null,
            """
            INSERT INTO request_rates AS r (rate_key, window_start_ms, requests) VALUES (@key, @now, 1)
            ON CONFLICT (rate_key) DO UPDATE SET
                requests = CASE WHEN r.window_start_ms > @now - @window THEN r.requests + 1 ELSE 1 END,
                window_start_ms = CASE WHEN r.window_start_ms > @now - @window THEN r.window_start_ms ELSE @now END
            RETURNING window_start_ms, requests
            """,
            ("key", key),
            ("now", nowMs),
            ("window", windowMs));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        return new RequestWindow(reader.GetInt64(0), reader.GetInt64(1));
    });

    private async Task PruneNowAndThen(NpgsqlConnection connection, long nowMs, long windowMs, CancellationToken cancellationToken)
    {
        var due = Interlocked.Read(ref nextPruneMs);
        if (nowMs < due || Interlocked.CompareExchange(ref nextPruneMs, nowMs + PruneEveryMs, due) != due)
        {
            return;
        }

        await PostgresSql.Execute(connection, null, "DELETE FROM request_rates WHERE window_start_ms <= @now - @window", cancellationToken, ("now", nowMs), ("window", windowMs)).ConfigureAwait(false);
    }
}
