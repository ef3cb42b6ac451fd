namespace Kartal.Cloud.Storage;

/// <summary>
/// One plain value of the tree as it is stored: its full path, its JSON text and its sort key.
/// <see cref="ParentPath"/>, <see cref="ChildKey"/> and <see cref="Member"/> place it as a member of a child,
/// which is what the order-by-child index serves.
/// </summary>
public readonly record struct TreeLeaf(
    string Path,
    string ValueJson,
    string? ParentPath,
    string? ChildKey,
    string Member,
    TreeLeafKind Kind,
    object? SortValue);

/// <summary>The order of plain values of different types; numbers sort above booleans, text above numbers.</summary>
public enum TreeLeafKind
{
    False = 1,
    True = 2,
    Number = 3,
    Text = 4,
}
