using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Server.Stores;

/// <summary>The JSON tree that players share.</summary>
public interface ITreeStore
{
    /// <summary>As <see cref="ITreeBackend.SetAsync"/>.</summary>
    Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken);

    /// <summary>As <see cref="ITreeBackend.GetAsync"/>.</summary>
    Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken);

    /// <summary>As <see cref="ITreeBackend.QueryLastByChildAsync"/>.</summary>
    Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken);

    /// <summary>
    /// As <see cref="QueryLastByChildAsync"/>, ranking only children whose member is a number, so a record holding a
    /// text there can never push itself above every player's points.
    /// </summary>
    Task<JsonObject?> QueryLeaderboardAsync(TreePath path, string member, int limit, CancellationToken cancellationToken);

    /// <summary>
    /// Reads the nodes at <paramref name="reads"/> and makes the writes <paramref name="change"/> returns, in one
    /// transaction that holds the players' nodes it reads: two operations on one player's records go one after the
    /// other, so each works from what the other left (an increment, never a stale total). A change that throws
    /// writes nothing. Every path read or written must lie at or below a player's node.
    /// </summary>
    Task<T> TransactAsync<T>(IReadOnlyList<TreePath> reads, Func<IReadOnlyList<JsonNode?>, (IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes, T Result)> change, CancellationToken cancellationToken);
}
