/*
 * Builds and runs parameterised commands, reads the account columns that stores select, and
 * translates failures. Stores put Run around the whole of an operation and call Command or Execute
 * inside it, so opening the connection and committing are covered too.
 */
using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>The statements and error handling that every PostgreSQL store shares.</summary>
internal static class PostgresSql
{
    /// <summary>
    /// ReadAccount reads these by position, so both must change together. The query has to name the
    /// accounts table "a", and its own columns start at ordinal 6.
    /// </summary>
    public const string AccountColumns = "a.id, a.email, a.display_name, a.password_salt, a.password_hash, a.password_iterations";

    public static StoredAccount ReadAccount(NpgsqlDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.GetString(2),
        new PasswordHash((byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));

    public static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            // Byte arrays are sent explicitly as bytea. A null, a null array included, fails this
            // test and goes out as DBNull below.
            if (value is byte[] bytes)
            {
                command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Bytea) { Value = bytes });
            }
            else
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }
        }

        return command;
    }

    /// <summary>
    /// The count of affected rows is dropped, so a caller cannot tell whether a statement matched
    /// anything.
    /// </summary>
    public static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Runs a store call and turns a failure of PostgreSQL or the network into a storage failure.</summary>
    public static async Task<T> Run<T>(Func<Task<T>> work)
    {
        try
        {
            // Awaited inside the try, since a task merely returned would fail outside the catch.
            // Cancellation passes through unchanged, but an InvalidOperationException thrown by a
            // callback within the work also becomes a storage failure.
            return await work().ConfigureAwait(false);
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new CloudException(CloudErrorCode.StorageFailure, $"the store failed: {error.Message}", error);
        }
    }

    public static Task Run(Func<Task> work) => Run<object?>(async () =>
    {
        await work().ConfigureAwait(false);
        return null;
    });
}
