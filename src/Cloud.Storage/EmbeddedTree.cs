using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>
/// The JSON tree of the embedded backend, stored one row per leaf. A subtree is the rows whose path is the node's
/// path or starts with it and '/'; since no key contains '/', that is the range [P + "/", P + "0") of the primary key.
/// </summary>
public sealed class EmbeddedTree
{
    private const string InsertLeaf = """
        INSERT INTO tree_leaves (path, value_json, parent_path, child_key, member, kind, sort_value)
        VALUES ($path, $json, $parent, $child, $member, $kind, $sort)
        """;

    /// <summary>The children with the largest values of a member: one range of tree_leaves_by_child_member.</summary>
    public const string RankedChildrenSql = """
        SELECT child_key FROM tree_leaves
        WHERE parent_path = $parent AND member = $member
        ORDER BY kind DESC, sort_value DESC, child_key DESC
        LIMIT $limit
        """;

    /// <summary>As <see cref="RankedChildrenSql"/>, ranking numbers only: a text or a boolean never ranks above them.</summary>
    public const string RankedNumbersSql = """
        SELECT child_key FROM tree_leaves
        WHERE parent_path = $parent AND member = $member AND kind = 3
        ORDER BY sort_value DESC, child_key DESC
        LIMIT $limit
        """;

    private readonly SqliteStore store;

    public EmbeddedTree(SqliteStore store)
    {
        this.store = store;
    }

    public void Set(TreePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        var leaves = TreeFlattener.Flatten(path, value);
        store.Write(
            (connection, transaction) =>
            {
                Replace(connection, transaction, path, leaves);
                return 0;
            },
            cancellationToken);
    }

    /// <summary>Replaces every subtree of <paramref name="update"/> in one transaction.</summary>
    public void Update(TreeUpdate update, CancellationToken cancellationToken)
    {
        // Flattened first, so a value that cannot be stored refuses the whole update before anything is written.
        var flattened = update.Writes.Select(w => (w.Key, TreeFlattener.Flatten(w.Key, w.Value))).ToList();
        store.Write(
            (connection, transaction) =>
            {
                foreach (var (path, leaves) in flattened)
                {
                    Replace(connection, transaction, path, leaves);
                }

                return 0;
            },
            cancellationToken);
    }

    /// <summary>
    /// Reads the nodes at <paramref name="reads"/> and makes the writes that <paramref name="change"/> returns for
    /// them, in one transaction: nothing else writes in between, and a change that throws writes nothing.
    /// </summary>
    public T Transact<T>(IReadOnlyList<TreePath> reads, Func<IReadOnlyList<JsonNode?>, (IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, T Result)> change, CancellationToken cancellationToken) =>
        Transact(reads, (_, _, found) => change(found), cancellationToken);

    /// <summary>
    /// As the other overload, with the transaction handed to <paramref name="change"/>: the rows of other tables it
    /// reads and writes there are committed, or rolled back, with the tree's.
    /// </summary>
    public T Transact<T>(IReadOnlyList<TreePath> reads, Func<SqliteConnection, SqliteTransaction, IReadOnlyList<JsonNode?>, (IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, T Result)> change, CancellationToken cancellationToken) =>
        store.Write(
            (connection, transaction) =>
            {
                cancellationToken.ThrowIfCancellationRequested();
                var found = reads.Select(path => TreeAssembler.Assemble(path, ReadSubtree(connection, transaction, path))).ToList();
                var (writes, result) = change(connection, transaction, found);
                foreach (var (path, value) in writes)
                {
                    Replace(connection, transaction, path, TreeFlattener.Flatten(path, value));
                }

                return result;
            },
            cancellationToken);

    private static void Replace(SqliteConnection connection, SqliteTransaction transaction, TreePath path, IReadOnlyCollection<TreeLeaf> leaves)
    {
        RemoveSubtree(connection, transaction, path);

        // A plain value stored at an ancestor gives way to the object that now holds this path.
        for (var ancestor = path.Parent; ancestor is { IsRoot: false }; ancestor = ancestor.Parent)
        {
            SqlCommands.Execute(connection, transaction, "DELETE FROM tree_leaves WHERE path = $path", ("$path", ancestor.Text));
        }

        InsertLeaves(connection, transaction, leaves);
    }

    public JsonNode? Get(TreePath path, CancellationToken cancellationToken) =>
        store.Read((connection, transaction) =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            return TreeAssembler.Assemble(path, ReadSubtree(connection, transaction, path));
        });

    public JsonObject? QueryLastByChild(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        QueryLastByChild(path, member, limit, numbersOnly: false, cancellationToken);

    /// <param name="numbersOnly">
    /// Rank only children whose member is a number; the others count as lacking it, so they come below every number
    /// and only when fewer children than the limit have one.
    /// </param>
    public JsonObject? QueryLastByChild(TreePath path, string member, int? limit, bool numbersOnly, CancellationToken cancellationToken)
    {
        TreeKey.Check(member, nameof(member));
        return store.Read((connection, transaction) =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            var ranked = ReadRankedChildren(connection, transaction, numbersOnly ? RankedNumbersSql : RankedChildrenSql, path, member, limit);
            var all = RankedChildren.NeedsAllChildKeys(ranked.Count, limit) ? ReadChildKeys(connection, transaction, path) : null;
            var result = new JsonObject();
            foreach (var key in RankedChildren.ResultOrder(ranked, limit, all))
            {
                var childPath = path.Append(key);
                var child = TreeAssembler.Assemble(childPath, ReadSubtree(connection, transaction, childPath));
                if (child is not null)
                {
                    result[key] = child;
                }
            }

            return result.Count == 0 ? null : result;
        });
    }

    /// <summary>Writes many leaves in one transaction; the seeding path of benchmarks and tests.</summary>
    public static void InsertLeaves(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyCollection<TreeLeaf> leaves)
    {
        if (leaves.Count == 0)
        {
            return;
        }

        using var insert = SqlCommands.Create(
            connection,
            transaction,
            InsertLeaf,
            ("$path", null),
            ("$json", null),
            ("$parent", null),
            ("$child", null),
            ("$member", null),
            ("$kind", null),
            ("$sort", null));
        insert.Prepare();
        foreach (var leaf in leaves)
        {
            insert.Parameters["$path"].Value = leaf.Path;
            insert.Parameters["$json"].Value = leaf.ValueJson;
            insert.Parameters["$parent"].Value = (object?)leaf.ParentPath ?? DBNull.Value;
            insert.Parameters["$child"].Value = (object?)leaf.ChildKey ?? DBNull.Value;
            insert.Parameters["$member"].Value = leaf.Member;
            insert.Parameters["$kind"].Value = (int)leaf.Kind;
            insert.Parameters["$sort"].Value = leaf.SortValue ?? DBNull.Value;
            insert.ExecuteNonQuery();
        }
    }

    private static void RemoveSubtree(SqliteConnection connection, SqliteTransaction transaction, TreePath path)
    {
        if (path.IsRoot)
        {
            SqlCommands.Execute(connection, transaction, "DELETE FROM tree_leaves");
            return;
        }

        SqlCommands.Execute(connection, transaction, "DELETE FROM tree_leaves WHERE path = $path", ("$path", path.Text));
        SqlCommands.Execute(
            connection,
            transaction,
            "DELETE FROM tree_leaves WHERE path >= $low AND path < $high",
            ("$low", path.Text + "/"),
            ("$high", path.Text + "0"));
    }

    private static List<(string Path, string Json)> ReadSubtree(SqliteConnection connection, SqliteTransaction transaction, TreePath path)
    {
        using var command = path.IsRoot
            ? SqlCommands.Create(connection, transaction, "SELECT path, value_json FROM tree_leaves")
            : SqlCommands.Create(
                connection,
                transaction,
                """
                SELECT path, value_json FROM tree_leaves WHERE path = $path
                UNION ALL
                SELECT path, value_json FROM tree_leaves WHERE path >= $low AND path < $high
                """,
                ("$path", path.Text),
                ("$low", path.Text + "/"),
                ("$high", path.Text + "0"));
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }

        return rows;
    }

    /// <summary>Keys of the children that have <paramref name="member"/> as a plain value, largest value first.</summary>
    private static List<string> ReadRankedChildren(SqliteConnection connection, SqliteTransaction transaction, string sql, TreePath path, string member, int? limit)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            sql,
            ("$parent", path.Text),
            ("$member", member),
            ("$limit", limit ?? -1));
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }

        return keys;
    }

    private static HashSet<string> ReadChildKeys(SqliteConnection connection, SqliteTransaction transaction, TreePath path)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var skip = path.IsRoot ? 0 : path.Text.Length + 1;
        foreach (var (leafPath, _) in ReadSubtree(connection, transaction, path))
        {
            if (leafPath.Length <= skip)
            {
                continue; // the node itself holds a plain value: it has no children
            }

            var end = leafPath.IndexOf('/', skip);
            keys.Add(end < 0 ? leafPath[skip..] : leafPath[skip..end]);
        }

        return keys;
    }
}
