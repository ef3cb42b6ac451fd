using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Cloud.Tree;

/// <summary>
/// What a read found at one path: immutable, also when nothing was stored there.
/// Children run in key order for plain reads and in the query's order for query results.
/// </summary>
public sealed class TreeSnapshot
{
    private static readonly JsonSerializerOptions RawJsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonNode? node;

    /// <param name="key">The key of the read path; null for the root.</param>
    /// <param name="node">The stored subtree, owned by the snapshot from now on; null when nothing is stored.</param>
    internal TreeSnapshot(string? key, JsonNode? node)
    {
        Key = key;
        this.node = node;
    }

    /// <summary>The key of the path that was read; null for the root.</summary>
    public string? Key { get; }

    public bool Exists => node is not null;

    /// <summary>
    /// The stored value as plain objects: <see cref="long"/> or <see cref="double"/> for numbers, <see cref="string"/>,
    /// <see cref="bool"/>, or a read-only dictionary of the members for an object; null when nothing is stored.
    /// </summary>
    public object? Value => ToPlainValue(node);

    public bool HasChildren => node is JsonObject { Count: > 0 };

    public int ChildrenCount => node is JsonObject members ? members.Count : 0;

    public IEnumerable<TreeSnapshot> Children => node is JsonObject members
        ? members.Select(member => new TreeSnapshot(member.Key, member.Value))
        : [];

    /// <summary>The snapshot of a child path (one key or several joined by '/'); it exists even when the child does not.</summary>
    public TreeSnapshot Child(string path)
    {
        var relative = TreePath.Parse(path);
        var current = node;
        foreach (var segment in relative.Segments)
        {
            current = current is JsonObject members && members.TryGetPropertyValue(segment, out var child) ? child : null;
        }

        return new TreeSnapshot(relative.Key ?? Key, relative.IsRoot ? node : current);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The stored value as JSON text; null when nothing is stored.</summary>
    public string? GetRawJsonValue() => node?.ToJsonString(RawJsonOptions);

    public override string ToString() => $"{nameof(TreeSnapshot)}({Key ?? "/"}: {GetRawJsonValue() ?? "none"})";

    private static object? ToPlainValue(JsonNode? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonObject members:
                var dictionary = new Dictionary<string, object?>(members.Count, StringComparer.Ordinal);
                foreach (var member in members)
                {
                    dictionary[member.Key] = ToPlainValue(member.Value);
                }

                return new ReadOnlyDictionary<string, object?>(dictionary);
            default:
                return value.GetValueKind() switch
                {
                    JsonValueKind.String => value.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => ToNumber(value.ToJsonString()),
                    _ => null,
                };
        }
    }

    // Boxed per branch: a plain conditional would widen the long to double.
    private static object ToNumber(string json) =>
        long.TryParse(json, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
            ? (object)whole
            : double.Parse(json, NumberStyles.Float, CultureInfo.InvariantCulture);
}
