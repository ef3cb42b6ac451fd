/*
 * Keeps one row per session, found by the hash of its token, with every time given by the caller
 * in milliseconds. Adding a session first clears the account's expired rows in the same
 * transaction. A lookup tests expiry in its own query, so a session ends on time even while its
 * row is still stored. The other changes are single statements run through the database's shared
 * write.
 */
using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>Sign-in sessions in PostgreSQL, kept as the hashes of their tokens.</summary>
internal sealed class PostgresSessionStore(PostgresServerStore database) : IServerSessionStore
{
    public Task AddSessionAsync(NewSession session, CancellationToken cancellationToken) => PostgresSql.Run(() =>
        database.InTransaction(
            async (connection, transaction) =>
            {
                // A row whose expires_ms equals the new session's creation time is deleted, the
                // same boundary at which FindSessionAsync stops returning it. Rows of other
                // accounts stay until those accounts sign in again or the session is deleted.
                await PostgresSql.Execute(
                    connection,
                    transaction,
                    "DELETE FROM sessions WHERE account_id = @id AND expires_ms <= @now",
                    cancellationToken,
                    ("id", session.AccountId),
                    ("now", session.CreatedMs)).ConfigureAwait(false);
                await InsertSession(connection, transaction, session, cancellationToken).ConfigureAwait(false);
                return 0;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));

    public Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = database.DataSource.CreateCommand(
            $"""
            SELECT {PostgresSql.AccountColumns}, s.authenticated_ms, s.expires_ms
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @hash AND s.expires_ms > @now
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("now", nowMs);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // Ordinals 6 and 7 come straight after the six columns of AccountColumns (0 to 5), so a
        // column added there moves both. An unknown hash and an expired session both give null.
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new SessionLookup(PostgresSql.ReadAccount(reader), reader.GetInt64(6), reader.GetInt64(7))
            : null;
    });

    /// <summary>
    /// An unknown hash changes no row and raises no error, and expires_ms stays as it was.
    /// </summary>
    public Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken) =>
        database.Write("UPDATE sessions SET authenticated_ms = @at WHERE token_hash = @hash", cancellationToken, ("at", authenticatedMs), ("hash", tokenHash));

    public Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        database.Write("DELETE FROM sessions WHERE token_hash = @hash", cancellationToken, ("hash", tokenHash));

    /// <summary>
    /// Runs on the caller's transaction, so the session appears only if the rest of that work
    /// commits. Failures are not translated here; the caller wraps the whole in PostgresSql.Run.
    /// </summary>
    internal static Task InsertSession(NpgsqlConnection connection, NpgsqlTransaction transaction, NewSession session, CancellationToken cancellationToken) =>
        PostgresSql.Execute(
            connection,
            transaction,
            """
            INSERT INTO sessions (token_hash, account_id, created_ms, expires_ms, authenticated_ms)
            VALUES (@hash, @account, @created, @expires, @authenticated)
            """,
            cancellationToken,
            ("hash", session.TokenHash),
            ("account", session.AccountId),
            ("created", session.CreatedMs),
            ("expires", session.ExpiresMs),
            ("authenticated", session.AuthenticatedMs));
}
