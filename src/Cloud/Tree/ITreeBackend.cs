using System.Text.Json.Nodes;

namespace Kartal.Cloud.Tree;

/// <summary>
/// The JSON tree side of a backend. Every method completes on a worker thread and fails with a
/// <see cref="CloudException"/>. Nodes handed in and out are owned by the receiver.
/// </summary>
public interface ITreeBackend
{
    /// <summary>Replaces the subtree at <paramref name="path"/>; a null value (or an empty object) removes it.</summary>
    Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken);

    /// <summary>The subtree at <paramref name="path"/>, its objects' members in key order; null when nothing is stored.</summary>
    Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken);

    /// <summary>
    /// The children of <paramref name="path"/> with the largest values of their member <paramref name="member"/>,
    /// at most <paramref name="limit"/> (null: all), as one object whose members run in ascending order of that member.
    /// Children without the member come before all others. Null when no child matches.
    /// </summary>
    Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken);

    /// <summary>
    /// Replaces several subtrees, none of them inside another (see <see cref="TreeUpdate"/>). A backend that can keeps
    /// them in one transaction, so a failure or a kill leaves all or none; this default writes them one after another.
    /// </summary>
    async Task UpdateAsync(TreeUpdate update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        foreach (var (path, value) in update.Writes)
        {
            await SetAsync(path, value?.DeepClone(), cancellationToken).ConfigureAwait(false);
        }
    }
}
