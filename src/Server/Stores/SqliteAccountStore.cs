/*
 * Creates accounts, finds them by email and changes their name, email or password. Writes go
 * through the database's gate and run in one store transaction each, so a check and the change
 * resting on it see the same rows; the lookup by email reads without the gate. Creating an account
 * also writes its first session, and changing an email or password drops the account's reset
 * tokens. Emails are compared and stored as passed, so callers normalise them first.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>Accounts in the server's SQLite file, in the embedded backend's accounts table.</summary>
internal sealed class SqliteAccountStore(SqliteServerStore database) : IAccountStore
{
    public Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken) => database.Serial(cancellationToken, () =>
        database.Store.Write(
            (connection, transaction) =>
            {
                // Checked in the transaction that inserts, so two sign-ups for one email cannot
                // both find it free. The second gets false, and neither its account nor its
                // session is written.
                if (AccountRow.FindByEmail(connection, transaction, account.Email) is not null)
                {
                    return false;
                }

                SqlCommands.Execute(
                    connection,
                    transaction,
                    """
                    INSERT INTO accounts (id, email, display_name, password_salt, password_hash, password_iterations, created_ms)
                    VALUES ($id, $email, $name, $salt, $hash, $iterations, $now)
                    """,
                    ("$id", account.Id),
                    ("$email", account.Email),
                    ("$name", account.DisplayName),
                    ("$salt", account.Password.Salt),
                    ("$hash", account.Password.Hash),
                    ("$iterations", account.Password.Iterations),
                    ("$now", createdMs));
                // The session row's account_id refers to accounts(id), so the account has to go in
                // first. Sharing the transaction means the new account is stored together with its
                // first session.
                SqliteSessionStore.InsertSession(connection, transaction, session);
                return true;
            },
            cancellationToken));

    public Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) => AccountRow.FindByEmail(connection, transaction, normalizedEmail) is { } row
            ? new StoredAccount(row.Id, row.Email, row.DisplayName, new PasswordHash(row.Salt, row.Hash, row.Iterations))
            : null));

    public Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken) =>
        database.Write(cancellationToken, "UPDATE accounts SET display_name = $name WHERE id = $id", ("$name", displayName), ("$id", accountId));

    public Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken) => database.Serial(cancellationToken, () =>
        database.Store.Write(
            (connection, transaction) =>
            {
                var owner = AccountRow.FindByEmail(connection, transaction, normalizedEmail);
                // An account may be given the address it already has: the row found is then its
                // own, and the update goes ahead. Another owner makes the answer false and leaves
                // the reset tokens alone.
                if (owner is not null && owner.Id != accountId)
                {
                    return false;
                }

                SqlCommands.Execute(connection, transaction, "UPDATE accounts SET email = $email WHERE id = $id", ("$email", normalizedEmail), ("$id", accountId));
                ResetTokenRows.DeleteForAccount(connection, transaction, accountId);
                return true;
            },
            cancellationToken));

    public Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken) => database.Serial(cancellationToken, () =>
        database.Store.Write(
            (connection, transaction) =>
            {
                SetPassword(connection, transaction, accountId, password, keepSessionHash);
                return 0;
            },
            cancellationToken));

    /// <summary>
    /// Runs in the caller's transaction, so that a password reset can look up its token and change
    /// the password as one step.
    /// </summary>
    internal static void SetPassword(SqliteConnection connection, SqliteTransaction transaction, string accountId, PasswordHash password, byte[]? keepSessionHash)
    {
        SqlCommands.Execute(
            connection,
            transaction,
            "UPDATE accounts SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations WHERE id = $id",
            ("$salt", password.Salt),
            ("$hash", password.Hash),
            ("$iterations", password.Iterations),
            ("$id", accountId));
        // IS NOT treats null as a plain value: with a null $keep every session of the account
        // goes, while != would compare to NULL and delete none. With a hash, that one session
        // stays signed in.
        SqlCommands.Execute(
            connection,
            transaction,
            "DELETE FROM server_sessions WHERE account_id = $id AND token_hash IS NOT $keep",
            ("$id", accountId),
            ("$keep", keepSessionHash));
        ResetTokenRows.DeleteForAccount(connection, transaction, accountId);
    }
}
