namespace Kartal.Cloud.Tree;

/// <summary>
/// A validated path of the tree: zero segments for the root, otherwise keys joined by '/'.
/// A path can never leave the tree, since no key may contain '/' or '.'.
/// </summary>
public sealed class TreePath : IEquatable<TreePath>
{
    public const int MaxDepth = 32;

    public static readonly TreePath Root = new([]);

    private readonly string[] segments;

    private TreePath(string[] segments)
    {
        this.segments = segments;
        Text = string.Join('/', segments);
    }

    /// <summary>The segments joined by '/'; empty for the root.</summary>
    public string Text { get; }

    public IReadOnlyList<string> Segments => segments;

    public int Depth => segments.Length;

    public bool IsRoot => segments.Length == 0;

    /// <summary>The last segment; null for the root.</summary>
    public string? Key => IsRoot ? null : segments[^1];

    /// <summary>The path one level up; null for the root.</summary>
    public TreePath? Parent => IsRoot ? null : new TreePath(segments[..^1]);

    /// <summary>
    /// Reads "a/b/c" (one leading or trailing '/' is allowed; "" and "/" are the root).
    /// Throws <see cref="ArgumentException"/> naming the bad path.
    /// </summary>
    public static TreePath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path;
        if (trimmed.StartsWith('/'))
        {
            trimmed = trimmed[1..];
        }

        if (trimmed.EndsWith('/'))
        {
            trimmed = trimmed[..^1];
        }

        if (trimmed.Length == 0)
        {
            return Root;
        }

        var parts = trimmed.Split('/');
        foreach (var part in parts)
        {
            var problem = TreeKey.Problem(part);
            if (problem is not null)
            {
                throw new ArgumentException($"Bad tree path \"{TreeKey.Printable(path)}\": {problem}.", nameof(path));
            }
        }

        CheckDepth(parts.Length, path);
        return new TreePath(parts);
    }

    /// <summary>This path followed by <paramref name="relativePath"/> (one key or several joined by '/').</summary>
    public TreePath Append(string relativePath)
    {
        var relative = Parse(relativePath);
        if (relative.IsRoot)
        {
            throw new ArgumentException("A child path must name at least one key.", nameof(relativePath));
        }

        CheckDepth(segments.Length + relative.segments.Length, relativePath);
        return new TreePath([.. segments, .. relative.segments]);
    }

    /// <summary>Whether <paramref name="other"/> is this path or lies below it.</summary>
    public bool Contains(TreePath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return other.segments.Length >= segments.Length && segments.AsSpan().SequenceEqual(other.segments.AsSpan(0, segments.Length));
    }

    public bool Equals(TreePath? other) => other is not null && Text == other.Text;

    public override bool Equals(object? obj) => obj is TreePath other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;

    private static void CheckDepth(int depth, string path)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"Bad tree path \"{TreeKey.Printable(path)}\": deeper than {MaxDepth} keys.", nameof(path));
        }
    }
}
