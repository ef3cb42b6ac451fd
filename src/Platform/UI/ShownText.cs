namespace Kartal.Platform.UI;

/// <summary>Gives the text a player reads for a text the code holds, or null to show it as held.</summary>
public delegate string? ShownTextLookup(ReadOnlySpan<char> text);

/// <summary>
/// The language the player reads. Code keeps its own texts in its labels (and reads them back, compares them,
/// parses numbers out of them); only what is painted goes through the lookup set here, so a change of language
/// reaches every label on the screen at once and no code that reads a label back has to know about it.
/// </summary>
public static class ShownText
{
    private static ShownTextLookup? _lookup;

    /// <summary>Goes up by one whenever the lookup changes, so a painter knows to work its texts out again.</summary>
    public static int Generation { get; private set; }

    /// <summary>Shows texts through <paramref name="lookup"/> from now on; null shows them as the code holds them.</summary>
    public static void Use(ShownTextLookup? lookup)
    {
        _lookup = lookup;
        Generation++;
    }

    /// <summary>What the player reads for <paramref name="text"/>.</summary>
    public static string For(string text) => _lookup?.Invoke(text) ?? text;

    /// <summary>What the player reads for <paramref name="text"/>, as a string when it differs, else null.</summary>
    public static string? Lookup(ReadOnlySpan<char> text) => _lookup?.Invoke(text);
}
