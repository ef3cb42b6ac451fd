using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>
/// The password_resets table, which the embedded backend and the game server's SQLite store share: a token is kept
/// only as its hash, with its account and when it stops working.
/// </summary>
public static class ResetTokenRows
{
    public static void Add(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash, string accountId, long expiresMs) =>
        SqlCommands.Execute(
            connection,
            transaction,
            "INSERT INTO password_resets (token_hash, account_id, expires_ms) VALUES ($hash, $account, $expires)",
            ("$hash", tokenHash),
            ("$account", accountId),
            ("$expires", expiresMs));

    /// <summary>The account of a token that has not expired at <paramref name="nowMs"/>, or null.</summary>
    public static string? FindAccount(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash, long nowMs)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            "SELECT account_id FROM password_resets WHERE token_hash = $hash AND expires_ms > $now",
            ("$hash", tokenHash),
            ("$now", nowMs));
        return command.ExecuteScalar() as string;
    }

    public static void Delete(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash) =>
        SqlCommands.Execute(connection, transaction, "DELETE FROM password_resets WHERE token_hash = $hash", ("$hash", tokenHash));

    /// <summary>Ends every open token of the account, as a new password or a new address must.</summary>
    public static void DeleteForAccount(SqliteConnection connection, SqliteTransaction transaction, string accountId) =>
        SqlCommands.Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = $id", ("$id", accountId));
}
