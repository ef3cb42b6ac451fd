using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>
/// The store of a server farm: PostgreSQL, shared by every server process. Writes to the tree lock the player's
/// node (the first two keys of the path) for the transaction, with shared locks on the nodes above, so two writes
/// that overlap go one after the other while writes of different players run side by side. Reads that take several
/// statements run in one repeatable-read snapshot.
/// </summary>
public sealed class PostgresServerStore : IServerStore
{
    private const string AccountColumns = "a.id, a.email, a.display_name, a.password_salt, a.password_hash, a.password_iterations";
    private const string UniqueViolation = "23505";

    private readonly NpgsqlDataSource dataSource;

    public PostgresServerStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Kind => "postgresql";

    public Task InitializeAsync(CancellationToken cancellationToken) => Run(async () =>
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

        // Several servers may start at once: one creates the tables, the others wait for it.
        await Execute(connection, transaction, "SELECT pg_advisory_xact_lock(hashtextextended('kartal_schema', 0))", cancellationToken).ConfigureAwait(false);
        await Execute(connection, transaction, PostgresSchema.CreateTables, cancellationToken).ConfigureAwait(false);
        await using (var read = Command(connection, transaction, "SELECT max(version) FROM kartal_schema"))
        {
            var found = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is int version ? version : 0;
            if (found > PostgresSchema.Version)
            {
                throw new CloudException(CloudErrorCode.StorageFailure, $"the store was written by a newer server (schema {found}, this one knows {PostgresSchema.Version})");
            }

            if (found < PostgresSchema.Version)
            {
                await Execute(connection, transaction, "DELETE FROM kartal_schema", cancellationToken).ConfigureAwait(false);
                await Execute(connection, transaction, $"INSERT INTO kartal_schema (version) VALUES ({PostgresSchema.Version})", cancellationToken).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    });

    public Task CheckAsync(CancellationToken cancellationToken) => Run(async () =>
    {
        await using var command = dataSource.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    });

    public Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken) => Run(async () =>
    {
        try
        {
            await InTransaction(
                async (connection, transaction) =>
                {
                    await Execute(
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
                    await InsertSession(connection, transaction, session, cancellationToken).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (PostgresException error) when (error.SqlState == UniqueViolation && error.ConstraintName == "accounts_email_key")
        {
            return false;
        }
    });

    public Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken) => Run(async () =>
    {
        await using var command = dataSource.CreateCommand($"SELECT {AccountColumns} FROM accounts a WHERE a.email = @email");
        command.Parameters.AddWithValue("email", normalizedEmail);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadAccount(reader) : null;
    });

    public Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken) =>
        Write("UPDATE accounts SET display_name = @name WHERE id = @id", cancellationToken, ("name", displayName), ("id", accountId));

    public Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken) => Run(async () =>
    {
        try
        {
            await InTransaction(
                async (connection, transaction) =>
                {
                    await Execute(connection, transaction, "UPDATE accounts SET email = @email WHERE id = @id", cancellationToken, ("email", normalizedEmail), ("id", accountId)).ConfigureAwait(false);
                    await Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = @id", cancellationToken, ("id", accountId)).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (PostgresException error) when (error.SqlState == UniqueViolation && error.ConstraintName == "accounts_email_key")
        {
            return false;
        }
    });

    public Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken) => Run(() =>
        InTransaction(
            async (connection, transaction) =>
            {
                await SetPassword(connection, transaction, accountId, password, keepSessionHash, cancellationToken).ConfigureAwait(false);
                return 0;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));

    public Task AddSessionAsync(NewSession session, CancellationToken cancellationToken) => Run(() =>
        InTransaction(
            async (connection, transaction) =>
            {
                await Execute(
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

    public Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => Run(async () =>
    {
        await using var command = dataSource.CreateCommand(
            $"""
            SELECT {AccountColumns}, s.authenticated_ms, s.expires_ms
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @hash AND s.expires_ms > @now
            """);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("now", nowMs);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new SessionLookup(ReadAccount(reader), reader.GetInt64(6), reader.GetInt64(7))
            : null;
    });

    public Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken) =>
        Write("UPDATE sessions SET authenticated_ms = @at WHERE token_hash = @hash", cancellationToken, ("at", authenticatedMs), ("hash", tokenHash));

    public Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Write("DELETE FROM sessions WHERE token_hash = @hash", cancellationToken, ("hash", tokenHash));

    public Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken) =>
        Write(
            "INSERT INTO password_resets (token_hash, account_id, expires_ms) VALUES (@hash, @account, @expires)",
            cancellationToken,
            ("hash", tokenHash),
            ("account", accountId),
            ("expires", expiresMs));

    public Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Write("DELETE FROM password_resets WHERE token_hash = @hash", cancellationToken, ("hash", tokenHash));

    public Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => Run(async () =>
    {
        await using var command = dataSource.CreateCommand("SELECT account_id FROM password_resets WHERE token_hash = @hash AND expires_ms > @now");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("now", nowMs);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    });

    public Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken) => Run(() =>
        InTransaction(
            async (connection, transaction) =>
            {
                // The delete both finds and uses the token: of two requests at once, one gets the row.
                await using var take = Command(connection, transaction, "DELETE FROM password_resets WHERE token_hash = @hash AND expires_ms > @now RETURNING account_id", ("hash", tokenHash), ("now", nowMs));
                if (await take.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not string accountId)
                {
                    return false;
                }

                await SetPassword(connection, transaction, accountId, password, keepSessionHash: null, cancellationToken).ConfigureAwait(false);
                return true;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));

    public Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken) => Run(async () =>
    {
        await using var command = dataSource.CreateCommand("SELECT window_start_ms, failures FROM sign_in_failures WHERE throttle_key = @key");
        command.Parameters.AddWithValue("key", key);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? new FailureWindow(reader.GetInt64(0), reader.GetInt32(1)) : (FailureWindow?)null;
    });

    public Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken) =>
        Write(
            """
            INSERT INTO sign_in_failures AS f (throttle_key, window_start_ms, failures) VALUES (@key, @now, 1)
            ON CONFLICT (throttle_key) DO UPDATE SET
                failures = CASE WHEN f.window_start_ms > @now - @window THEN f.failures + 1 ELSE 1 END,
                window_start_ms = CASE WHEN f.window_start_ms > @now - @window THEN f.window_start_ms ELSE @now END
            """,
            cancellationToken,
            ("key", key),
            ("now", nowMs),
            ("window", windowMs));

    public Task ClearFailuresAsync(string key, CancellationToken cancellationToken) =>
        Write("DELETE FROM sign_in_failures WHERE throttle_key = @key", cancellationToken, ("key", key));

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Run(async () =>
        {
            var leaves = TreeFlattener.Flatten(path, value);
            await InTransaction(
                async (connection, transaction) =>
                {
                    await LockForWrite(connection, transaction, path, cancellationToken).ConfigureAwait(false);
                    await RemoveSubtree(connection, transaction, path, cancellationToken).ConfigureAwait(false);

                    // A plain value stored at an ancestor gives way to the object that now holds this path.
                    var ancestors = new List<string>();
                    for (var ancestor = path.Parent; ancestor is { IsRoot: false }; ancestor = ancestor.Parent)
                    {
                        ancestors.Add(ancestor.Text);
                    }

                    if (ancestors.Count > 0)
                    {
                        await Execute(connection, transaction, "DELETE FROM tree_leaves WHERE path = ANY(@paths)", cancellationToken, ("paths", ancestors.ToArray())).ConfigureAwait(false);
                    }

                    await InsertLeaves(connection, transaction, leaves, cancellationToken).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken).ConfigureAwait(false);
        });
    }

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Run(async () =>
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            return TreeAssembler.Assemble(path, await ReadSubtree(connection, null, path, cancellationToken).ConfigureAwait(false));
        });
    }

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        TreeKey.Check(member, nameof(member));
        return Run(() => InTransaction(
            async (connection, transaction) =>
            {
                var ranked = new List<string>();
                await using (var command = Command(connection, transaction, PostgresSchema.RankedChildren, ("parent", path.Text), ("member", member), ("limit", (object?)limit ?? DBNull.Value)))
                await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
                {
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        ranked.Add(reader.GetString(0));
                    }
                }

                var all = RankedChildren.NeedsAllChildKeys(ranked.Count, limit)
                    ? await ReadChildKeys(connection, transaction, path, cancellationToken).ConfigureAwait(false)
                    : null;
                var order = RankedChildren.ResultOrder(ranked, limit, all);
                var subtrees = await ReadChildSubtrees(connection, transaction, path, order, cancellationToken).ConfigureAwait(false);
                var result = new JsonObject();
                foreach (var key in order)
                {
                    if (subtrees.TryGetValue(key, out var leaves) && TreeAssembler.Assemble(path.Append(key), leaves) is { } child)
                    {
                        result[key] = child;
                    }
                }

                return result.Count == 0 ? null : result;
            },
            IsolationLevel.RepeatableRead,
            cancellationToken));
    }

    /// <summary>Writes many leaves at once with COPY; the seeding path of the benchmark.</summary>
    internal async Task SeedLeavesAsync(IReadOnlyCollection<TreeLeaf> leaves, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (var import = await connection.BeginBinaryImportAsync(
            "COPY tree_leaves (path, value_json, parent_path, child_key, member, kind, num_value, text_value) FROM STDIN (FORMAT BINARY)",
            cancellationToken).ConfigureAwait(false))
        {
            foreach (var leaf in leaves)
            {
                var (number, text) = SortColumns(leaf);
                await import.StartRowAsync(cancellationToken).ConfigureAwait(false);
                await import.WriteAsync(leaf.Path, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
                await import.WriteAsync(leaf.ValueJson, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
                await WriteNullable(import, leaf.ParentPath, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
                await WriteNullable(import, leaf.ChildKey, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
                await import.WriteAsync(leaf.Member, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
                await import.WriteAsync((short)leaf.Kind, NpgsqlDbType.Smallint, cancellationToken).ConfigureAwait(false);
                await WriteNullable(import, number, NpgsqlDbType.Double, cancellationToken).ConfigureAwait(false);
                await WriteNullable(import, text, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            }

            await import.CompleteAsync(cancellationToken).ConfigureAwait(false);
        }

        await using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE tree_leaves";
        await analyze.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    private static async Task WriteNullable<T>(NpgsqlBinaryImporter import, T? value, NpgsqlDbType type, CancellationToken cancellationToken)
    {
        if (value is null)
        {
            await import.WriteNullAsync(cancellationToken).ConfigureAwait(false);
        }
        else
        {
            await import.WriteAsync(value, type, cancellationToken).ConfigureAwait(false);
        }
    }

    private static (double? Number, string? Text) SortColumns(TreeLeaf leaf) => leaf.SortValue switch
    {
        long whole => (whole, null),
        double real => (real, null),
        string text => (null, text),
        _ => (null, null),
    };

    private static StoredAccount ReadAccount(NpgsqlDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.GetString(2),
        new PasswordHash((byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));

    /// <summary>
    /// Locks the node the write belongs to (its path cut to two keys, a player's node) for the transaction, and the
    /// nodes above it shared, so that writes overlap only one at a time.
    /// </summary>
    private static async Task LockForWrite(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, CancellationToken cancellationToken)
    {
        var depth = Math.Min(path.Depth, 2);
        var shared = new List<string>();
        for (var i = 0; i < depth; i++)
        {
            shared.Add(string.Join('/', path.Segments.Take(i)));
        }

        var exclusive = string.Join('/', path.Segments.Take(depth));
        await Execute(
            connection,
            transaction,
            """
            SELECT pg_advisory_xact_lock_shared(hashtextextended('kartal_tree:' || p, 0)) FROM unnest(@shared::text[]) AS p;
            SELECT pg_advisory_xact_lock(hashtextextended('kartal_tree:' || @exclusive, 0));
            """,
            cancellationToken,
            ("shared", shared.ToArray()),
            ("exclusive", exclusive)).ConfigureAwait(false);
    }

    private static async Task RemoveSubtree(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, CancellationToken cancellationToken)
    {
        if (path.IsRoot)
        {
            await Execute(connection, transaction, "DELETE FROM tree_leaves", cancellationToken).ConfigureAwait(false);
            return;
        }

        await Execute(
            connection,
            transaction,
            "DELETE FROM tree_leaves WHERE path = @path OR (path >= @low AND path < @high)",
            cancellationToken,
            ("path", path.Text),
            ("low", path.Text + "/"),
            ("high", path.Text + "0")).ConfigureAwait(false);
    }

    private static async Task InsertLeaves(NpgsqlConnection connection, NpgsqlTransaction transaction, List<TreeLeaf> leaves, CancellationToken cancellationToken)
    {
        if (leaves.Count == 0)
        {
            return;
        }

        // One statement for the whole subtree: arrays of the columns, unnested into rows.
        var numbers = new double?[leaves.Count];
        var texts = new string?[leaves.Count];
        for (var i = 0; i < leaves.Count; i++)
        {
            (numbers[i], texts[i]) = SortColumns(leaves[i]);
        }

        await Execute(
            connection,
            transaction,
            """
            INSERT INTO tree_leaves (path, value_json, parent_path, child_key, member, kind, num_value, text_value)
            SELECT * FROM unnest(@paths::text[], @jsons::text[], @parents::text[], @children::text[], @members::text[], @kinds::smallint[], @numbers::double precision[], @texts::text[])
            """,
            cancellationToken,
            ("paths", leaves.Select(l => l.Path).ToArray()),
            ("jsons", leaves.Select(l => l.ValueJson).ToArray()),
            ("parents", leaves.Select(l => l.ParentPath).ToArray()),
            ("children", leaves.Select(l => l.ChildKey).ToArray()),
            ("members", leaves.Select(l => l.Member).ToArray()),
            ("kinds", leaves.Select(l => (short)l.Kind).ToArray()),
            ("numbers", numbers),
            ("texts", texts)).ConfigureAwait(false);
    }

    private static async Task<List<(string Path, string Json)>> ReadSubtree(NpgsqlConnection connection, NpgsqlTransaction? transaction, TreePath path, CancellationToken cancellationToken)
    {
        await using var command = path.IsRoot
            ? Command(connection, transaction, "SELECT path, value_json FROM tree_leaves")
            : Command(
                connection,
                transaction,
                """
                SELECT path, value_json FROM tree_leaves WHERE path = @path
                UNION ALL
                SELECT path, value_json FROM tree_leaves WHERE path >= @low AND path < @high
                """,
                ("path", path.Text),
                ("low", path.Text + "/"),
                ("high", path.Text + "0"));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<(string, string)>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }

        return rows;
    }

    /// <summary>The leaves of several children in one round trip, by child key.</summary>
    private static async Task<Dictionary<string, List<(string Path, string Json)>>> ReadChildSubtrees(
        NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath parent, List<string> keys, CancellationToken cancellationToken)
    {
        var byKey = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        if (keys.Count == 0)
        {
            return byKey;
        }

        var paths = keys.Select(key => parent.Append(key).Text).ToArray();
        await using var command = Command(
            connection,
            transaction,
            """
            SELECT p.n, s.path, s.value_json
            FROM unnest(@paths::text[]) WITH ORDINALITY AS p(path, n)
            CROSS JOIN LATERAL (
                SELECT path, value_json FROM tree_leaves WHERE path = p.path
                UNION ALL
                SELECT path, value_json FROM tree_leaves WHERE path >= p.path || '/' AND path < p.path || '0'
            ) AS s
            """,
            ("paths", paths));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var key = keys[(int)reader.GetInt64(0) - 1];
            if (!byKey.TryGetValue(key, out var leaves))
            {
                leaves = [];
                byKey[key] = leaves;
            }

            leaves.Add((reader.GetString(1), reader.GetString(2)));
        }

        return byKey;
    }

    private static async Task<List<string>> ReadChildKeys(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, CancellationToken cancellationToken)
    {
        var skip = path.IsRoot ? 0 : path.Text.Length + 1;
        await using var command = path.IsRoot
            ? Command(connection, transaction, "SELECT DISTINCT split_part(path, '/', 1) FROM tree_leaves")
            : Command(
                connection,
                transaction,
                "SELECT DISTINCT split_part(substr(path, @skip), '/', 1) FROM tree_leaves WHERE path >= @low AND path < @high",
                ("skip", skip + 1),
                ("low", path.Text + "/"),
                ("high", path.Text + "0"));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var keys = new List<string>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            keys.Add(reader.GetString(0));
        }

        return keys;
    }

    private static async Task SetPassword(NpgsqlConnection connection, NpgsqlTransaction transaction, string accountId, PasswordHash password, byte[]? keepSessionHash, CancellationToken cancellationToken)
    {
        await Execute(
            connection,
            transaction,
            "UPDATE accounts SET password_salt = @salt, password_hash = @hash, password_iterations = @iterations WHERE id = @id",
            cancellationToken,
            ("salt", password.Salt),
            ("hash", password.Hash),
            ("iterations", password.Iterations),
            ("id", accountId)).ConfigureAwait(false);
        await Execute(
            connection,
            transaction,
            "DELETE FROM sessions WHERE account_id = @id AND token_hash IS DISTINCT FROM @keep",
            cancellationToken,
            ("id", accountId),
            ("keep", (object?)keepSessionHash ?? DBNull.Value)).ConfigureAwait(false);
        await Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = @id", cancellationToken, ("id", accountId)).ConfigureAwait(false);
    }

    private static Task InsertSession(NpgsqlConnection connection, NpgsqlTransaction transaction, NewSession session, CancellationToken cancellationToken) =>
        Execute(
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

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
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

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Runs a store call and turns a failure of PostgreSQL or the network into a storage failure.</summary>
    private static async Task<T> Run<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new CloudException(CloudErrorCode.StorageFailure, $"the store failed: {error.Message}", error);
        }
    }

    private static Task Run(Func<Task> work) => Run<object?>(async () =>
    {
        await work().ConfigureAwait(false);
        return null;
    });

    private async Task<T> InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, IsolationLevel isolation, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(isolation, cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return result;
    }

    private Task Write(string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters) => Run(async () =>
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await Execute(connection, null, sql, cancellationToken, parameters).ConfigureAwait(false);
    });
}
