/*
 * Reads and changes account rows, answering an address clash with false instead of an error.
 * Methods that touch several tables run their statements in one ReadCommitted transaction, so an
 * account change and the sessions or reset tokens it affects commit together. The address rule is
 * left to the database's unique constraint, which TryUnique is given by name. SetPassword does its
 * work on a transaction the caller owns, so the reset store runs the same steps inside its own.
 */
using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>Accounts in PostgreSQL: one row each, the e-mail address unique.</summary>
internal sealed class PostgresAccountStore(PostgresServerStore database) : IAccountStore
{
    /// <summary>
    /// The schema leaves the UNIQUE on accounts.email unnamed, and this is the name PostgreSQL
    /// derives for it from table and column. Renaming either, or naming the constraint, means
    /// changing this string too.
    /// </summary>
    private const string EmailKey = "accounts_email_key";

    /// <summary>
    /// No query looks for the address first: two sign-ups with one address could both find it free,
    /// while the constraint lets only one insert through.
    /// </summary>
    public Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        return await database.TryUnique(
            EmailKey,
            () => database.InTransaction(
                async (connection, transaction) =>
                {
                    await PostgresSql.Execute(
                        connection,
                        transaction,
                        """
                        INSERT INTO accounts (id, email, display_name, password_salt, password_hash, password_iterations, created_ms)
                        VALUES (@id, @email, @name, @salt, @hash, @iterations, @now)
                        """,
                        cancellationToken,
                        ("id", account.Id),
                        ("email", account.Email),
                        ("name", account.DisplayName),
                        ("salt", account.Password.Salt),
                        ("hash", account.Password.Hash),
                        ("iterations", account.Password.Iterations),
                        ("now", createdMs)).ConfigureAwait(false);
                    // Must follow the account's insert, because sessions.account_id references
                    // accounts(id) and the key is checked as the session goes in.
                    await PostgresSessionStore.InsertSession(connection, transaction, session, cancellationToken).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken)).ConfigureAwait(false);
    });

    /// <summary>
    /// Compares the address exactly as given, so the caller must normalize it just as it was when
    /// stored: "Ada@x" does not find "ada@x". The column is unique, so one read is enough.
    /// </summary>
    public Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = database.DataSource.CreateCommand($"SELECT {PostgresSql.AccountColumns} FROM accounts a WHERE a.email = @email");
        command.Parameters.AddWithValue("email", normalizedEmail);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? PostgresSql.ReadAccount(reader) : null;
    });

    public Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken) =>
        database.Write("UPDATE accounts SET display_name = @name WHERE id = @id", cancellationToken, ("name", displayName), ("id", accountId));

    public Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        return await database.TryUnique(
            EmailKey,
            () => database.InTransaction(
                async (connection, transaction) =>
                {
                    await PostgresSql.Execute(connection, transaction, "UPDATE accounts SET email = @email WHERE id = @id", cancellationToken, ("email", normalizedEmail), ("id", accountId)).ConfigureAwait(false);
                    // Open reset tokens were issued while the old address stood, so they go in the
                    // same transaction. An address clash fails the update above first, and then
                    // the tokens stay.
                    await PostgresSql.Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = @id", cancellationToken, ("id", accountId)).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken)).ConfigureAwait(false);
    });

    public Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken) => PostgresSql.Run(() =>
        database.InTransaction(
            async (connection, transaction) =>
            {
                await SetPassword(connection, transaction, accountId, password, keepSessionHash, cancellationToken).ConfigureAwait(false);
                return 0;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));

    /// <summary>
    /// Needs the caller's open transaction and does not commit it. Run outside one, a failure
    /// midway could leave the new password in place with old sessions still valid.
    /// </summary>
    internal static async Task SetPassword(NpgsqlConnection connection, NpgsqlTransaction transaction, string accountId, PasswordHash password, byte[]? keepSessionHash, CancellationToken cancellationToken)
    {
        await PostgresSql.Execute(
            connection,
            transaction,
            "UPDATE accounts SET password_salt = @salt, password_hash = @hash, password_iterations = @iterations WHERE id = @id",
            cancellationToken,
            ("salt", password.Salt),
            ("hash", password.Hash),
            ("iterations", password.Iterations),
            ("id", accountId)).ConfigureAwait(false);
        // IS DISTINCT FROM treats null as a value. With sessions A and B, keeping A deletes B, and
        // a null keep deletes both; a plain <> against null would match no row and end no session.
        await PostgresSql.Execute(
            connection,
            transaction,
            "DELETE FROM sessions WHERE account_id = @id AND token_hash IS DISTINCT FROM @keep",
            cancellationToken,
            ("id", accountId),
            ("keep", (object?)keepSessionHash ?? DBNull.Value)).ConfigureAwait(false);
        await PostgresSql.Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = @id", cancellationToken, ("id", accountId)).ConfigureAwait(false);
    }
}
