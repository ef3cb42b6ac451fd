/*
 * Looks up one account by e-mail, id or session token hash, inside the caller's transaction. The
 * three finders differ only in their WHERE clause; FindOne runs the query and maps the first row,
 * or returns null when there is none. ToUser leaves out the salt, hash and iteration count, so its
 * result carries no password data.
 */
using Kartal.Cloud.Accounts;
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>One row of the accounts table, with the stored password hash.</summary>
public sealed record AccountRow(string Id, string Email, string DisplayName, byte[] Salt, byte[] Hash, int Iterations)
{
    /// <summary>
    /// FindOne reads these columns by position, 0 to 5, so a change of order here must be made
    /// there too.
    /// </summary>
    private const string Columns = "id, email, display_name, password_salt, password_hash, password_iterations";

    public AccountUser ToUser() => new(Id, Email, DisplayName);

    public static AccountRow? FindByEmail(SqliteConnection connection, SqliteTransaction transaction, string normalizedEmail) =>
        FindOne(connection, transaction, $"SELECT {Columns} FROM accounts WHERE email = $email", ("$email", normalizedEmail));

    public static AccountRow? FindById(SqliteConnection connection, SqliteTransaction transaction, string id) =>
        FindOne(connection, transaction, $"SELECT {Columns} FROM accounts WHERE id = $id", ("$id", id));

    /// <summary>
    /// For an unknown token hash the subquery yields NULL, and id = NULL matches no row, so the
    /// result is null.
    /// </summary>
    public static AccountRow? FindBySession(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash) =>
        FindOne(
            connection,
            transaction,
            $"SELECT {Columns} FROM accounts WHERE id = (SELECT account_id FROM sessions WHERE token_hash = $hash)",
            ("$hash", tokenHash));

    private static AccountRow? FindOne(SqliteConnection connection, SqliteTransaction transaction, string sql, (string, object?) parameter)
    {
        using var command = SqlCommands.Create(connection, transaction, sql, parameter);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new AccountRow(
            reader.GetString(0),
            reader.GetString(1),
            reader.GetString(2),
            (byte[])reader.GetValue(3),
            (byte[])reader.GetValue(4),
            reader.GetInt32(5));
    }
}
