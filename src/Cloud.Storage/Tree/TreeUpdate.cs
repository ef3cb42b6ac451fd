using System.Text.Json.Nodes;

namespace Kartal.Cloud.Tree;

/// <summary>
/// Several nodes written together: each path's subtree is replaced by its value (null removes it). No path may lie
/// inside another, or the result would depend on the order of the writes.
/// </summary>
public sealed class TreeUpdate
{
    private readonly List<KeyValuePair<TreePath, JsonNode?>> writes = [];

    public IReadOnlyList<KeyValuePair<TreePath, JsonNode?>> Writes => writes;

    /// <summary>Adds a write. Throws <see cref="ArgumentException"/> when the path lies inside, or holds, one already added.</summary>
    public TreeUpdate Set(TreePath path, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var (other, _) in writes)
        {
            if (other.Contains(path) || path.Contains(other))
            {
                throw new ArgumentException($"The writes to \"{other}\" and \"{path}\" overlap.", nameof(path));
            }
        }

        writes.Add(new(path, value));
        return this;
    }
}
