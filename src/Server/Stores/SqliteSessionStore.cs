/*
 * Keeps sign-in sessions under the hash of their token and resolves a hash to its account. Adding
 * a session also clears the account's expired ones, so old rows go at the next sign-in without a
 * separate clean-up. Lookups check the expiry themselves and so do not depend on that clearing.
 * Writes pass the database's gate, lookups do not.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>Sign-in sessions in the server's own table of the SQLite file, with an expiry.</summary>
internal sealed class SqliteSessionStore(SqliteServerStore database) : IServerSessionStore
{
    public Task AddSessionAsync(NewSession session, CancellationToken cancellationToken) => database.Serial(cancellationToken, () =>
        database.Store.Write(
            (connection, transaction) =>
            {
                // The new session's creation time serves as the current time. The bound matches
                // the lookup's: a session with expires_ms 5000 is found at 4999, but at 5000 it is
                // no longer found and may be deleted.
                SqlCommands.Execute(
                    connection,
                    transaction,
                    "DELETE FROM server_sessions WHERE account_id = $id AND expires_ms <= $now",
                    ("$id", session.AccountId),
                    ("$now", session.CreatedMs));
                InsertSession(connection, transaction, session);
                return 0;
            },
            cancellationToken));

    public Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) =>
        {
            // AccountColumns names its columns with the prefix a., so accounts must keep that
            // alias here. An unknown token and an expired one both give no row, and the caller
            // gets null for either.
            using var command = SqlCommands.Create(
                connection,
                transaction,
                $"""
                SELECT {SqliteServerStore.AccountColumns}, s.authenticated_ms, s.expires_ms
                FROM server_sessions s JOIN accounts a ON a.id = s.account_id
                WHERE s.token_hash = $hash AND s.expires_ms > $now
                """,
                ("$hash", tokenHash),
                ("$now", nowMs));
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            // Columns are read by position: 0 to 5 follow the order of AccountColumns, then come
            // authenticated_ms at 6 and expires_ms at 7. A column added to that constant shifts
            // the last two.
            var account = new StoredAccount(
                reader.GetString(0),
                reader.GetString(1),
                reader.GetString(2),
                new PasswordHash((byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));
            return new SessionLookup(account, reader.GetInt64(6), reader.GetInt64(7));
        }));

    /// <summary>
    /// Changes the time of the last authentication but not expires_ms, so it does not lengthen the
    /// session. A hash without a row changes nothing.
    /// </summary>
    public Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken) =>
        database.Write(cancellationToken, "UPDATE server_sessions SET authenticated_ms = $at WHERE token_hash = $hash", ("$at", authenticatedMs), ("$hash", tokenHash));

    public Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        database.Write(cancellationToken, "DELETE FROM server_sessions WHERE token_hash = $hash", ("$hash", tokenHash));

    /// <summary>
    /// Runs in the caller's transaction, so that account creation can store the first session along
    /// with the account. The token hash is the primary key, so inserting the same one twice fails.
    /// </summary>
    internal static void InsertSession(SqliteConnection connection, SqliteTransaction transaction, NewSession session) =>
        SqlCommands.Execute(
            connection,
            transaction,
            """
            INSERT INTO server_sessions (token_hash, account_id, created_ms, expires_ms, authenticated_ms)
            VALUES ($hash, $account, $created, $expires, $authenticated)
            """,
            ("$hash", session.TokenHash),
            ("$account", session.AccountId),
            ("$created", session.CreatedMs),
            ("$expires", session.ExpiresMs),
            ("$authenticated", session.AuthenticatedMs));
}
