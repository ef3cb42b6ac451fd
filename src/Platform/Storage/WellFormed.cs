namespace Kartal.Platform.Storage;

/// <summary>
/// Texts that can be stored: a half of a surrogate pair on its own has no UTF-8 form, so a file written with one
/// would fail to write, or come back as another text.
/// </summary>
internal static class WellFormed
{
    /// <summary>Throws <see cref="ArgumentException"/> naming <paramref name="name"/> when the text holds an unpaired surrogate.</summary>
    public static void Check(string text, string name)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) throw new ArgumentException("the text holds a broken character (an unpaired surrogate) and cannot be stored", name);
        }
    }
}
