/*
 * Walks a JSON value depth first and turns each scalar in it into one row to store. Visit and
 * VisitChild call each other, sharing one list with the keys from the root to the current node and
 * one list that collects the leaves. At a scalar, MakeLeaf reads the place from the first list,
 * and Scalar supplies the JSON text, kind and sort value. Data that cannot be stored throws
 * InvalidData, so a caller gets the complete list or none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Storage;

/// <summary>
/// Turns a JSON tree written at a path into the leaves to store. JSON nulls and empty objects store nothing;
/// arrays are stored as objects keyed "0", "1", ...; every key is checked like a path key.
/// </summary>
public static class TreeFlattener
{
    public static List<TreeLeaf> Flatten(TreePath path, JsonNode? value)
    {
        var leaves = new List<TreeLeaf>();
        // A copy, since the walk adds and removes keys in it; starting with the path's own keys
        // makes them count towards the depth limit.
        var segments = new List<string>(path.Segments);
        Visit(value, segments, leaves);
        return leaves;
    }

    private static void Visit(JsonNode? value, List<string> segments, List<TreeLeaf> leaves)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject members:
                foreach (var member in members)
                {
                    VisitChild(member.Key, member.Value, segments, leaves);
                }

                return;
            case JsonArray items:
                for (var i = 0; i < items.Count; i++)
                {
                    // A null item still uses up its index: ["a", null, "b"] gives the keys 0 and
                    // 2.
                    VisitChild(i.ToString(CultureInfo.InvariantCulture), items[i], segments, leaves);
                }

                return;
            default:
                leaves.Add(MakeLeaf(value, segments));
                return;
        }
    }

    private static void VisitChild(string key, JsonNode? value, List<string> segments, List<TreeLeaf> leaves)
    {
        var problem = TreeKey.Problem(key);
        if (problem is not null)
        {
            throw new CloudException(CloudErrorCode.InvalidData, $"cannot store key \"{TreeKey.Printable(key)}\": {problem}");
        }

        // Checked before the key is added, so 32 keys pass and a 33rd is refused, even above a
        // null. This also bounds the recursion.
        if (segments.Count >= TreePath.MaxDepth)
        {
            throw new CloudException(CloudErrorCode.InvalidData, $"cannot store a tree deeper than {TreePath.MaxDepth} keys");
        }

        segments.Add(key);
        Visit(value, segments, leaves);
        // Restores the parent's path for the next sibling.
        segments.RemoveAt(segments.Count - 1);
    }

    private static TreeLeaf MakeLeaf(JsonNode value, List<string> segments)
    {
        // No keys means a scalar written at the root itself, which would have no member name.
        if (segments.Count == 0)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the root of the tree can hold only an object");
        }

        var (json, kind, sortValue) = Scalar(value);
        var depth = segments.Count;
        // For a/b/c the parent path is "a", the child key "b" and the member "c". A single key has
        // no child above it, so both are null.
        return new TreeLeaf(
            string.Join('/', segments),
            json,
            depth >= 2 ? string.Join('/', segments.Take(depth - 2)) : null,
            depth >= 2 ? segments[depth - 2] : null,
            segments[depth - 1],
            kind,
            sortValue);
    }

    private static (string Json, TreeLeafKind Kind, object? SortValue) Scalar(JsonNode value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                var text = value.GetValue<string>();
                if (HasLoneSurrogate(text))
                {
                    throw new CloudException(CloudErrorCode.InvalidData, "cannot store a text with a broken character (an unpaired surrogate)");
                }

                return (JsonSerializer.Serialize(text, StorageJson.Default.String), TreeLeafKind.Text, text);
            case JsonValueKind.True:
                return ("true", TreeLeafKind.True, null);
            case JsonValueKind.False:
                return ("false", TreeLeafKind.False, null);
            case JsonValueKind.Number:
                var number = value.ToJsonString();
                // Integers that fit a long stay exact, where a double loses digits beyond 2^53.
                // Forms such as 1.0 or 1e3 fail here and are read as doubles.
                if (long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                {
                    return (whole.ToString(CultureInfo.InvariantCulture), TreeLeafKind.Number, whole);
                }

                var real = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
                // Parsing 1e400 yields infinity instead of throwing, and JSON has no number for
                // that.
                if (!double.IsFinite(real))
                {
                    throw new CloudException(CloudErrorCode.InvalidData, $"cannot store the number {number}: it is too large");
                }

                return (real.ToString("R", CultureInfo.InvariantCulture), TreeLeafKind.Number, real);
            default:
                throw new CloudException(CloudErrorCode.InvalidData, $"cannot store a JSON {value.GetValueKind()}");
        }
    }

    /// <summary>A half of a surrogate pair on its own has no UTF-8 form: such a text would come back as another.</summary>
    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A proper pair is skipped whole, so a surrogate reaching the second test has no
            // partner.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }

        return false;
    }
}
