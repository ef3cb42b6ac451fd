using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Storage;

/// <summary>Builds the JSON subtree of a path back from its stored leaves, members in key order.</summary>
public static class TreeAssembler
{
    /// <param name="basePath">The path that was read.</param>
    /// <param name="leaves">Full path and JSON text of every leaf at or below <paramref name="basePath"/>.</param>
    public static JsonNode? Assemble(TreePath basePath, IEnumerable<(string Path, string Json)> leaves)
    {
        var skip = basePath.Depth;
        var rows = leaves
            .Select(leaf => (Segments: leaf.Path.Split('/')[skip..], leaf.Json))
            .ToList();
        if (rows.Count == 0)
        {
            return null;
        }

        if (rows.Count == 1 && rows[0].Segments.Length == 0)
        {
            return JsonNode.Parse(rows[0].Json);
        }

        // In segment order each object's members arrive sorted, so appending keeps key order.
        rows.Sort((a, b) => CompareSegments(a.Segments, b.Segments));
        var root = new JsonObject();
        foreach (var (segments, json) in rows)
        {
            if (segments.Length == 0)
            {
                continue; // a plain value beside children cannot be written; ignore it if the file holds one
            }

            var target = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                if (target[segments[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    target[segments[i]] = next;
                }

                target = next;
            }

            target[segments[^1]] = JsonNode.Parse(json);
        }

        return root;
    }

    private static int CompareSegments(string[] a, string[] b)
    {
        var shared = Math.Min(a.Length, b.Length);
        for (var i = 0; i < shared; i++)
        {
            var order = TreeKeyComparer.Instance.Compare(a[i], b[i]);
            if (order != 0)
            {
                return order;
            }
        }

        return a.Length.CompareTo(b.Length);
    }
}
