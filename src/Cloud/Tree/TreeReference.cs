using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Cloud.Tree;

/// <summary>
/// A path in the tree. Building references costs no traffic; reads and writes complete later, on a worker thread,
/// and fail with a <see cref="CloudException"/>.
/// </summary>
public sealed class TreeReference
{
    private readonly TreeDatabase database;

    internal TreeReference(TreeDatabase database, TreePath path)
    {
        this.database = database;
        Path = path;
    }

    public TreePath Path { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Key;

    /// <summary>The reference one level up; null for the root.</summary>
    public TreeReference? Parent => Path.Parent is { } parent ? new TreeReference(database, parent) : null;

    public TreeReference Root => database.Root;

    /// <summary>The reference below this one (one key or several joined by '/'). Throws <see cref="ArgumentException"/> for a bad key.</summary>
    public TreeReference Child(string path) => new(database, Path.Append(path));

    /// <summary>A child with a new key made here at once: unique and later than every key made before in this process.</summary>
    public TreeReference Push() => new(database, Path.Append(database.Keys.NextKey()));

    /// <summary>Replaces the node with the tree parsed from <paramref name="json"/>; "null" or "{}" removes it.</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(json);

        // Parsing happens on the worker too, so bad text faults the task rather than throwing at the caller.
        return Task.Run(() => database.Backend.SetAsync(Path, ParseJson(json), cancellationToken), cancellationToken);
    }

    public Task SetValueAsync(int value, CancellationToken cancellationToken = default) =>
        database.Backend.SetAsync(Path, JsonValue.Create(value), cancellationToken);

    public Task SetValueAsync(string value, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(value);
        return database.Backend.SetAsync(Path, JsonValue.Create(value), cancellationToken);
    }

    /// <summary>
    /// Writes several nodes below this one together, keyed by their path relative to it ("Para", "a/b"); the values
    /// are JSON nodes, null removing a node. On the embedded backend the writes succeed or fail as one.
    /// </summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode?> children, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(children);
        var update = new TreeUpdate();
        foreach (var (relative, value) in children)
        {
            update.Set(Path.Append(relative), value?.DeepClone());
        }

        return database.Backend.UpdateAsync(update, cancellationToken);
    }

    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        database.Backend.SetAsync(Path, null, cancellationToken);

    /// <summary>Reads the node once; the snapshot exists only when something is stored.</summary>
    public async Task<TreeSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var node = await database.Backend.GetAsync(Path, cancellationToken).ConfigureAwait(false);
        return new TreeSnapshot(Key, node);
    }

    /// <summary>A query over the children ordered by their member <paramref name="member"/>.</summary>
    public TreeQuery OrderByChild(string member)
    {
        TreeKey.Check(member, nameof(member));
        return new TreeQuery(this, member, limit: null);
    }

    internal ITreeBackend Backend => database.Backend;

    public override string ToString() => Path.ToString();

    private static JsonNode? ParseJson(string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException error)
        {
            throw new CloudException(CloudErrorCode.InvalidData, $"not valid JSON: {error.Message}", error);
        }
    }
}
