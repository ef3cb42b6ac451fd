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
}
