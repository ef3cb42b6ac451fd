/*
 * Stores password-reset tokens by their hash, with an account and an expiry, and exchanges one for
 * a new password. Adding, deleting and using a token pass the writer's gate; finding one only
 * reads and does not use it up. Using a token hands over to SqliteAccountStore.SetPassword in the
 * same transaction.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>Password-reset tokens in the SQLite file, through the rows the embedded backend uses too.</summary>
internal sealed class SqliteResetStore(SqliteServerStore database) : IResetTokenStore
{
    public Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => database.Store.Write(
            (connection, transaction) =>
            {
                ResetTokenRows.Add(connection, transaction, tokenHash, accountId, expiresMs);
                return 0;
            },
            cancellationToken));

    public Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => database.Store.Write(
            (connection, transaction) =>
            {
                ResetTokenRows.Delete(connection, transaction, tokenHash);
                return 0;
            },
            cancellationToken));

    public Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => SqliteServerStore.Run(() =>
        database.Store.Read((connection, transaction) => ResetTokenRows.FindAccount(connection, transaction, tokenHash, nowMs)));

    /// <summary>
    /// Looks the token up again instead of relying on an earlier FindResetAsync, as it may have
    /// been used or deleted since. False means no account was found for it, and nothing is changed.
    /// </summary>
    public Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken) => database.Serial(cancellationToken, () =>
        database.Store.Write(
            (connection, transaction) =>
            {
                var accountId = ResetTokenRows.FindAccount(connection, transaction, tokenHash, nowMs);
                if (accountId is null)
                {
                    return false;
                }

                // SetPassword also deletes the account's reset tokens, which is what makes this
                // one work only once. The null hash ends all of the account's sessions, since a
                // reset has no current session to keep.
                SqliteAccountStore.SetPassword(connection, transaction, accountId, password, keepSessionHash: null);
                return true;
            },
            cancellationToken));
}
