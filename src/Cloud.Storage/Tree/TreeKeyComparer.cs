using System.Globalization;

namespace Kartal.Cloud.Tree;

/// <summary>
/// The order of keys among siblings: keys that are 32-bit integers in plain form ("0", "7", "-3") first, by value;
/// then every other key by ordinal comparison (which keeps generated keys in time order).
/// </summary>
public sealed class TreeKeyComparer : IComparer<string>
{
    public static readonly TreeKeyComparer Instance = new();

    private TreeKeyComparer()
    {
    }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        if (y is null)
        {
            return 1;
        }

        var xIsNumber = TryReadInteger(x, out var xValue);
        var yIsNumber = TryReadInteger(y, out var yValue);
        if (xIsNumber && yIsNumber)
        {
            return xValue.CompareTo(yValue);
        }

        if (xIsNumber != yIsNumber)
        {
            return xIsNumber ? -1 : 1;
        }

        return string.CompareOrdinal(x, y);
    }

    private static bool TryReadInteger(string key, out int value)
    {
        // Only the plain form counts: "007" or "+7" are names, not numbers.
        value = 0;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && value.ToString(CultureInfo.InvariantCulture) == key;
    }
}
