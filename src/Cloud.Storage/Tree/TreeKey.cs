using System.Text;

namespace Kartal.Cloud.Tree;

/// <summary>The rules for one key (one path segment) of the tree.</summary>
public static class TreeKey
{
    public const int MaxUtf8Length = 768;

    private const string ForbiddenCharacters = "/.#$[]";

    /// <summary>Null when <paramref name="key"/> is acceptable, otherwise why it is not.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "a key must not be empty";
        }

        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (ForbiddenCharacters.Contains(c, StringComparison.Ordinal))
            {
                return $"a key must not contain '{c}'";
            }

            if (char.IsControl(c))
            {
                return "a key must not contain control characters";
            }

            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return "a key must not contain a broken surrogate pair";
            }
        }

        if (Encoding.UTF8.GetByteCount(key) > MaxUtf8Length)
        {
            return $"a key must not be longer than {MaxUtf8Length} bytes";
        }

        return null;
    }

    public static bool IsValid(string? key) => Problem(key) is null;

    /// <summary>Throws <see cref="ArgumentException"/> naming the bad key; for keys a caller passes in.</summary>
    public static void Check(string? key, string paramName)
    {
        var problem = Problem(key);
        if (problem is not null)
        {
            throw new ArgumentException($"Bad tree key \"{Printable(key)}\": {problem}.", paramName);
        }
    }

    /// <summary>The key with control characters escaped, safe to put into a message or a log.</summary>
    public static string Printable(string? key)
    {
        if (key is null)
        {
            return "(null)";
        }

        var builder = new StringBuilder(key.Length);
        foreach (var c in key.Length > 80 ? key[..80] + "..." : key)
        {
            builder.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return builder.ToString();
    }
}
