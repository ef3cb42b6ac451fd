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
}
