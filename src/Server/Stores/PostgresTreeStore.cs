/*
 * Stores a JSON tree as one row per leaf in tree_leaves, keyed by the full path with its keys
 * joined by slashes. A write takes its locks, deletes what stood at and below the path and any
 * value on an ancestor, then inserts the flattened leaves. A read selects the path and the range
 * of text below it and assembles the rows into JSON. A ranked query first finds the child keys in
 * order and then loads their subtrees. The locks hold only between writers that call LockForWrite;
 * plain reads and queries take none of them.
 */
using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>
/// The JSON tree in PostgreSQL. Writes lock the player's node (the first two keys of the path) for the transaction,
/// with shared locks on the nodes above, so two writes that overlap go one after the other while writes of different
/// players run side by side. Reads that take several statements run in one repeatable-read snapshot.
/// </summary>
internal sealed class PostgresTreeStore(PostgresServerStore database) : ITreeStore
{
    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return PostgresSql.Run(async () =>
        {
            // Flattened before the transaction opens, so a value that cannot be flattened fails
            // without a lock being taken.
            var leaves = TreeFlattener.Flatten(path, value);
            await database.InTransaction(
                async (connection, transaction) =>
                {
                    // The lock comes first because Replace deletes and inserts in separate
                    // statements. With read committed, each statement after the wait sees what the
                    // previous holder committed; a snapshot fixed before the wait could miss it.
                    await LockForWrite(connection, transaction, path, cancellationToken).ConfigureAwait(false);
                    await Replace(connection, transaction, path, leaves, cancellationToken).ConfigureAwait(false);
                    return 0;
                },
                IsolationLevel.ReadCommitted,
                cancellationToken).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Hands the change the values in the order of the reads, with null where the assembler finds
    /// none, and applies its writes in the same transaction. The change runs once, with the locks
    /// held and a connection in use, so it should be quick. If it throws, nothing is written.
    /// </summary>
    public Task<T> TransactAsync<T>(IReadOnlyList<TreePath> reads, Func<IReadOnlyList<JsonNode?>, (IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, T Result)> change, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reads);
        ArgumentNullException.ThrowIfNull(change);
        return PostgresSql.Run(() => database.InTransaction(
            async (connection, transaction) =>
            {
                // The players' nodes locked before anything is read, always in path order, so two operations never
                // wait on each other the wrong way round; the reads then see every write committed before.
                foreach (var node in reads.Select(path => string.Join('/', path.Segments.Take(2))).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
                {
                    // Reads of "players/a/x" and "players/a/y" both cut to "players/a", which is
                    // locked once.
                    await LockForWrite(connection, transaction, TreePath.Parse(node), cancellationToken).ConfigureAwait(false);
                }

                var found = new List<JsonNode?>();
                foreach (var path in reads)
                {
                    found.Add(TreeAssembler.Assemble(path, await ReadSubtree(connection, transaction, path, cancellationToken).ConfigureAwait(false)));
                }

                var (writes, result) = change(found);
                foreach (var (path, value) in writes)
                {
                    // A node that the reads already locked is taken again without waiting, as
                    // advisory locks stack within a session. The writes run in list order, so a
                    // later one at the same path replaces an earlier one.
                    await LockForWrite(connection, transaction, path, cancellationToken).ConfigureAwait(false);
                    await Replace(connection, transaction, path, TreeFlattener.Flatten(path, value), cancellationToken).ConfigureAwait(false);
                }

                return result;
            },
            IsolationLevel.ReadCommitted,
            cancellationToken));
    }

    /// <summary>
    /// Puts the leaves in place of everything at and below the path. The caller must already hold
    /// the path's lock on this transaction. The old rows go first, since removing them after the
    /// insert would take the new ones too. An empty list leaves the path deleted.
    /// </summary>
    internal static async Task Replace(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, List<TreeLeaf> leaves, CancellationToken cancellationToken)
    {
        await RemoveSubtree(connection, transaction, path, cancellationToken).ConfigureAwait(false);

        // A plain value stored at an ancestor gives way to the object that now holds this path.
        var ancestors = new List<string>();
        // For "a/b/c" this collects "a/b" and "a", and stops at the root. A path of one key has
        // only the root above it, so the list stays empty and no delete is sent.
        for (var ancestor = path.Parent; ancestor is { IsRoot: false }; ancestor = ancestor.Parent)
        {
            ancestors.Add(ancestor.Text);
        }

        if (ancestors.Count > 0)
        {
            // Matches the ancestors' exact paths only, so siblings stored below them are kept.
            await PostgresSql.Execute(connection, transaction, "DELETE FROM tree_leaves WHERE path = ANY(@paths)", cancellationToken, ("paths", ancestors.ToArray())).ConfigureAwait(false);
        }

        await InsertLeaves(connection, transaction, leaves, cancellationToken).ConfigureAwait(false);
    }

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return PostgresSql.Run(async () =>
        {
            await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            // The read is a single statement and so sees a single snapshot; no transaction is
            // needed.
            return TreeAssembler.Assemble(path, await ReadSubtree(connection, null, path, cancellationToken).ConfigureAwait(false));
        });
    }

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        Query(path, member, limit, PostgresSchema.RankedChildren, cancellationToken);

    public Task<JsonObject?> QueryLeaderboardAsync(TreePath path, string member, int limit, CancellationToken cancellationToken) =>
        Query(path, member, limit, PostgresSchema.RankedNumbers, cancellationToken);

    /// <summary>
    /// Both public queries run through here and differ in the ranking statement, which must return
    /// child keys in its first column, best order first as ResultOrder expects them. The ranking,
    /// the key list and the subtrees are separate statements, so repeatable read is what keeps a
    /// ranked child and its leaves from the same moment.
    /// </summary>
    private Task<JsonObject?> Query(TreePath path, string member, int? limit, string rankedSql, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        TreeKey.Check(member, nameof(member));
        return PostgresSql.Run(() => database.InTransaction(
            async (connection, transaction) =>
            {
                var ranked = new List<string>();
                // A null limit is sent as a database null. The reader and command are disposed at
                // the end of this block because the connection cannot run the next statement while
                // a reader is open.
                await using (var command = PostgresSql.Command(connection, transaction, rankedSql, ("parent", path.Text), ("member", member), ("limit", (object?)limit ?? DBNull.Value)))
                await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
                {
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        ranked.Add(reader.GetString(0));
                    }
                }

                // Listing every child key goes over the whole subtree, so it is done only when the
                // ranked keys and the limit call for it.
                var all = RankedChildren.NeedsAllChildKeys(ranked.Count, limit)
                    ? await ReadChildKeys(connection, transaction, path, cancellationToken).ConfigureAwait(false)
                    : null;
                var order = RankedChildren.ResultOrder(ranked, limit, all);
                var subtrees = await ReadChildSubtrees(connection, transaction, path, order, cancellationToken).ConfigureAwait(false);
                var result = new JsonObject();
                foreach (var key in order)
                {
                    // A child with no leaves, or one that assembles to null, is left out.
                    // JsonObject keeps insertion order, so the result lists its children in the
                    // order decided above.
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
        // Only adds rows: it takes no tree locks and removes nothing already stored at these
        // paths. It also runs outside PostgresSql.Run, so failures reach the caller as they were
        // raised.
        await using var connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (var import = await connection.BeginBinaryImportAsync(
            "COPY tree_leaves (path, value_json, parent_path, child_key, member, kind, num_value, text_value) FROM STDIN (FORMAT BINARY)",
            cancellationToken).ConfigureAwait(false))
        {
            foreach (var leaf in leaves)
            {
                // The writes below must follow the column order of the COPY statement, and their
                // types must match the columns exactly, since binary COPY converts nothing; hence
                // the cast of the kind to short.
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

            // Disposing the importer without this call cancels the COPY, so a failure halfway
            // through leaves no rows behind.
            await import.CompleteAsync(cancellationToken).ConfigureAwait(false);
        }

        // Runs after the importer is disposed, as the connection is busy until then. It refreshes
        // the planner's statistics, which a bulk load leaves out of date.
        await using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE tree_leaves";
        await analyze.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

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

    /// <summary>
    /// Splits the sort value over num_value and text_value, at most one of them set; any other kind
    /// of value leaves both null. Whole numbers beyond 2^53 may be rounded as doubles, but only in
    /// the sort column, as trees are assembled from value_json.
    /// </summary>
    private static (double? Number, string? Text) SortColumns(TreeLeaf leaf) => leaf.SortValue switch
    {
        long whole => (whole, null),
        double real => (real, null),
        string text => (null, text),
        _ => (null, null),
    };

    /// <summary>
    /// Locks the node the write belongs to (its path cut to two keys, a player's node) for the transaction, and the
    /// nodes above it shared, so that writes overlap only one at a time.
    /// </summary>
    internal static async Task LockForWrite(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, CancellationToken cancellationToken)
    {
        // For "a/b/c" the shared locks are on the root (the empty string) and "a", and the
        // exclusive one is on "a/b". For "a" they are the root and "a", so that write waits for
        // every writer below "a". For the root nothing is shared and the exclusive lock holds off
        // all other writers.
        var depth = Math.Min(path.Depth, 2);
        var shared = new List<string>();
        for (var i = 0; i < depth; i++)
        {
            shared.Add(string.Join('/', path.Segments.Take(i)));
        }

        var exclusive = string.Join('/', path.Segments.Take(depth));
        // The locks belong to the transaction and are let go at its commit or rollback, so there
        // is no unlock call. The prefix keeps node names apart from other advisory locks, such as
        // the schema's. Two nodes whose names hash alike would share one lock.
        await PostgresSql.Execute(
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
        // The root has no text to build a range from, so its subtree is the whole table.
        if (path.IsRoot)
        {
            await PostgresSql.Execute(connection, transaction, "DELETE FROM tree_leaves", cancellationToken).ConfigureAwait(false);
            return;
        }

        // The character "0" comes right after "/", so for "a/b" the range from "a/b/" up to "a/b0"
        // holds just the paths that start with "a/b/". Siblings such as "a/bc" and "a/b-c" fall
        // outside it, and "a/b" itself sorts before it, hence the separate equality. This relies
        // on paths comparing in byte order.
        await PostgresSql.Execute(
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
        // Element i of every array describes leaf i, so all the arrays must keep the same length
        // and order.
        var texts = new string?[leaves.Count];
        for (var i = 0; i < leaves.Count; i++)
        {
            (numbers[i], texts[i]) = SortColumns(leaves[i]);
        }

        // SELECT * fills the columns by position, so the arrays in unnest must stay in the order
        // of the column list.
        await PostgresSql.Execute(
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

    /// <summary>
    /// Returns the rows in no set order. The two halves cannot overlap, because the path itself
    /// sorts below its own range, so UNION ALL gives no duplicates. The transaction may be null
    /// when this one statement is all the caller reads.
    /// </summary>
    internal static async Task<List<(string Path, string Json)>> ReadSubtree(NpgsqlConnection connection, NpgsqlTransaction? transaction, TreePath path, CancellationToken cancellationToken)
    {
        await using var command = path.IsRoot
            ? PostgresSql.Command(connection, transaction, "SELECT path, value_json FROM tree_leaves")
            : PostgresSql.Command(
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
        // A key without leaves gets no entry, so callers must look keys up rather than index them.
        var byKey = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        if (keys.Count == 0)
        {
            return byKey;
        }

        var paths = keys.Select(key => parent.Append(key).Text).ToArray();
        // The lateral part runs once per path with the same bounds as ReadSubtree, and the
        // ordinality n tells which path a row belongs to.
        await using var command = PostgresSql.Command(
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
            // Ordinality counts from 1 and the list from 0, so rows with n = 1 belong to keys[0].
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

    /// <summary>
    /// Finds the distinct keys directly below the path from the leaves themselves, as inner nodes
    /// have no rows of their own. The keys come in no set order.
    /// </summary>
    private static async Task<List<string>> ReadChildKeys(NpgsqlConnection connection, NpgsqlTransaction transaction, TreePath path, CancellationToken cancellationToken)
    {
        // For "a/b" this is 4, the length with its slash. The query adds 1 because substr counts
        // from 1, so "a/b/c/d" is cut from position 5 to "c/d", and split_part then gives "c".
        var skip = path.IsRoot ? 0 : path.Text.Length + 1;
        await using var command = path.IsRoot
            ? PostgresSql.Command(connection, transaction, "SELECT DISTINCT split_part(path, '/', 1) FROM tree_leaves")
            : PostgresSql.Command(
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
}
