using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>The JSON tree in the SQLite file: the embedded backend's own tree storage, so the tree behaves exactly alike.</summary>
internal sealed class SqliteTreeStore(SqliteServerStore database) : ITreeStore
{
    private readonly EmbeddedTree tree = new(database.Store);

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => tree.Set(path, value, cancellationToken));

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken) =>
        SqliteServerStore.Run(() => tree.Get(path, cancellationToken));

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        SqliteServerStore.Run(() => tree.QueryLastByChild(path, member, limit, cancellationToken));

    public Task<JsonObject?> QueryLeaderboardAsync(TreePath path, string member, int limit, CancellationToken cancellationToken) =>
        SqliteServerStore.Run(() => tree.QueryLastByChild(path, member, limit, numbersOnly: true, cancellationToken));

    public Task<T> TransactAsync<T>(IReadOnlyList<TreePath> reads, Func<IReadOnlyList<JsonNode?>, (IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, T Result)> change, CancellationToken cancellationToken) =>
        database.Serial(cancellationToken, () => tree.Transact(reads, change, cancellationToken));

    /// <summary>Writes many user records at once, straight into the file; the seeding path of the benchmark.</summary>
    internal void SeedLeaves(IReadOnlyCollection<TreeLeaf> leaves) =>
        database.Store.Write(
            (connection, transaction) =>
            {
                EmbeddedTree.InsertLeaves(connection, transaction, leaves);
                return 0;
            },
            CancellationToken.None);
}
