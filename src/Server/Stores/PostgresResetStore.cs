/*
 * Stores reset tokens by hash and trades a valid one for a new password. FindResetAsync only
 * looks, while UseResetAsync deletes the token and sets the password in one transaction through
 * PostgresAccountStore.SetPassword. Both compare the expiry with the time the caller passes in,
 * not the database's clock.
 */
using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>Password-reset tokens in PostgreSQL, kept as their hashes; a token is used once.</summary>
internal sealed class PostgresResetStore(PostgresServerStore database) : IResetTokenStore
{
    /// <summary>
    /// The account must exist, as account_id references it. Earlier tokens of the account are left
    /// alone, so several can be open at once.
    /// </summary>
    public Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken) =>
        database.Write(
            "INSERT INTO password_resets (token_hash, account_id, expires_ms) VALUES (@hash, @account, @expires)",
            cancellationToken,
            ("hash", tokenHash),
            ("account", accountId),
            ("expires", expiresMs));

    public Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        database.Write("DELETE FROM password_resets WHERE token_hash = @hash", cancellationToken, ("hash", tokenHash));

    /// <summary>
    /// The expiry is exclusive: a token with expires_ms 1000 is found at 999 but not at 1000.
    /// Finding it reserves nothing, so UseResetAsync tests it again.
    /// </summary>
    public Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = database.DataSource.CreateCommand("SELECT account_id FROM password_resets WHERE token_hash = @hash AND expires_ms > @now");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("now", nowMs);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    });

    public Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken) => PostgresSql.Run(() =>
        database.InTransaction(
            async (connection, transaction) =>
            {
                // The delete both finds and uses the token: of two requests at once, one gets the row.
                await using var take = PostgresSql.Command(connection, transaction, "DELETE FROM password_resets WHERE token_hash = @hash AND expires_ms > @now RETURNING account_id", ("hash", tokenHash), ("now", nowMs));
                // A second request waits for the first one's row lock, then matches nothing and
                // gets null, unless the first rolled back.
                if (await take.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not string accountId)
                {
                    return false;
                }

                // Sharing the delete's transaction means a failure here brings the token back for
                // another try. The null keeps no session, so every device must sign in again.
                await PostgresAccountStore.SetPassword(connection, transaction, accountId, password, keepSessionHash: null, cancellationToken).ConfigureAwait(false);
                return true;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));
}
