/*
 * Counts failed sign-ins per key, in one row holding a count and the time of the latest one. A
 * count lasts while each failure comes within the window after the one before; a longer gap starts
 * it again at 1. Callers can record a failure after the fact, or take a try beforehand, against a
 * fixed limit or a computed wait, and later give it back or clear the key. Changes run behind the
 * writer's gate, so tries made at once are counted one after another.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>Failed sign-ins in the server's own table of the SQLite file; window_start_ms holds the latest failure's time.</summary>
internal sealed class SqliteThrottleStore(SqliteServerStore database) : IThrottleStore
{
    /// <summary>
    /// Returns the row as stored, however old, and null if there is none; the window is not applied
    /// here.
    /// </summary>
    public Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) => Read(connection, transaction, key)));

    /// <summary>
    /// The CASE sees the old window_start_ms although the same SET replaces it. With a window of
    /// 60000, failures at 0, 50000 and 100000 count 1, 2, 3; one at 160000 finds 100000 &gt; 100000
    /// false and starts again at 1.
    /// </summary>
    public Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken) =>
        database.Write(
            cancellationToken,
            """
            INSERT INTO sign_in_failures (throttle_key, window_start_ms, failures) VALUES ($key, $now, 1)
            ON CONFLICT (throttle_key) DO UPDATE SET
                failures = CASE WHEN window_start_ms > $now - $window THEN failures + 1 ELSE 1 END,
                window_start_ms = $now
            """,
            ("$key", key),
            ("$now", nowMs),
            ("$window", windowMs));

    // The upsert's condition is tested on the row as stored, inside the write: a refused take changes nothing and
    // returns no row.
    public Task<bool> TryTakeAsync(string key, int limit, long nowMs, long windowMs, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => database.Store.Write(
            (connection, transaction) =>
            {
                // With limit 5, window 60000 and now 100000, a row of 5 failures is refused if its
                // time is 50000, but starts again at 1 if it is 40000. As a refusal leaves the
                // time alone, repeated refused tries do not prolong the block.
                using var command = SqlCommands.Create(
                    connection,
                    transaction,
                    """
                    INSERT INTO sign_in_failures (throttle_key, window_start_ms, failures) VALUES ($key, $now, 1)
                    ON CONFLICT (throttle_key) DO UPDATE SET
                        failures = CASE WHEN window_start_ms > $now - $window THEN failures + 1 ELSE 1 END,
                        window_start_ms = $now
                    WHERE failures < $limit OR window_start_ms <= $now - $window
                    RETURNING failures
                    """,
                    ("$key", key),
                    ("$now", nowMs),
                    ("$window", windowMs),
                    ("$limit", limit));
                return command.ExecuteScalar() is not null;
            },
            cancellationToken));

    // Read, judged and counted inside one write transaction behind the writer's gate; BEGIN IMMEDIATE keeps another
    // process on the same file out until it commits.
    public Task<ThrottleTake> TakeTryAsync(string key, long nowMs, long windowMs, Func<FailureWindow, long> waitMs, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => database.Store.Write(
            (connection, transaction) =>
            {
                var before = ThrottleCounts.InWindow(Read(connection, transaction, key), nowMs, windowMs);
                // With nothing counted, waitMs is not called and the try is granted. A wait of
                // zero or less grants it too; a positive one is returned as the time left, before
                // anything is written.
                if (before is { } counted && waitMs(counted) is > 0 and var left)
                {
                    return ThrottleTake.Refused(left);
                }

                // The count is worked out in code from the row read above, so the read and this
                // write must stay in one transaction, or a try taken between them would be lost.
                SqlCommands.Execute(
                    connection,
                    transaction,
                    """
                    INSERT INTO sign_in_failures (throttle_key, window_start_ms, failures) VALUES ($key, $now, $failures)
                    ON CONFLICT (throttle_key) DO UPDATE SET window_start_ms = $now, failures = $failures
                    """,
                    ("$key", key),
                    ("$now", nowMs),
                    ("$failures", ThrottleCounts.AfterTake(before)));
                return ThrottleTake.Granted(before);
            },
            cancellationToken));

    /// <summary>
    /// Both CASE tests see the row as it was before the update. If it still holds what the take
    /// wrote, say 4 at time 5000, the earlier time comes back with the count of 3. If another try
    /// has since made it 5 at 6000, the count drops to 4 and 6000 stays. A count that reaches 0
    /// removes the row, so a first try given back leaves no trace.
    /// </summary>
    public Task GiveBackTryAsync(string key, FailureWindow? before, long takenMs, CancellationToken cancellationToken) =>
        database.Write(
            cancellationToken,
            """
            UPDATE sign_in_failures SET
                failures = failures - 1,
                window_start_ms = CASE WHEN failures = $taken AND window_start_ms = $takenAt THEN $before ELSE window_start_ms END
            WHERE throttle_key = $key AND failures > 0;
            DELETE FROM sign_in_failures WHERE throttle_key = $key AND failures <= 0;
            """,
            ("$key", key),
            ("$taken", ThrottleCounts.AfterTake(before)),
            ("$takenAt", takenMs),
            ("$before", before?.LastFailureMs ?? takenMs));

    public Task ClearFailuresAsync(string key, CancellationToken cancellationToken) =>
        database.Write(cancellationToken, "DELETE FROM sign_in_failures WHERE throttle_key = $key", ("$key", key));

    private static FailureWindow? Read(SqliteConnection connection, SqliteTransaction transaction, string key)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            "SELECT window_start_ms, failures FROM sign_in_failures WHERE throttle_key = $key",
            ("$key", key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new FailureWindow(reader.GetInt64(0), reader.GetInt32(1)) : null;
    }
}
