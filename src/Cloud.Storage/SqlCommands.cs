/*
 * Builds SQLite commands on the caller's connection and transaction, with each value bound as a
 * named parameter; Execute goes through Create and disposes its command.
 */
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>Small helpers that keep every statement parameterised.</summary>
public static class SqlCommands
{
    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    public static SqliteCommand Create(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // The provider refuses a parameter whose value is null, so SQL NULL is passed as
            // DBNull.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Create(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }
}
