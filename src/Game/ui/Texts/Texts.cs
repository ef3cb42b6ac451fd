using System.Text.RegularExpressions;
using Kartal.Game.Config;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui.Texts;

/// <summary>
/// The texts the player reads, by language. The code writes its texts in Turkish, and they stay so in the labels
/// (the race reads its level number back from one, the garage its prices, screens compare them): the Turkish text is
/// the key, and another language is a table from it to that language's text, applied where labels are painted.
/// A text the table does not have is shown in Turkish.
/// </summary>
public static partial class Texts
{
    private static readonly Dictionary<string, string> english = new(EnglishTexts.Table, StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> englishBySpan = english.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly Pattern[] englishPatterns = [.. EnglishTexts.Patterns.Select(p => new Pattern(p.Key, p.Value))];

    /// <summary>The language shown now.</summary>
    public static Language Current { get; private set; } = Language.Turkish;

    /// <summary>Shows every label in <paramref name="language"/> from the next frame on.</summary>
    public static void Use(Language language)
    {
        Current = language;
        ShownText.Use(language == Language.English ? English : null);
    }

    /// <summary>The English text for a Turkish one, or null when the table has none (it is then shown as it is).</summary>
    public static string? English(ReadOnlySpan<char> turkish)
    {
        if (turkish.IsEmpty) return null;
        if (englishBySpan.TryGetValue(turkish, out var exact)) return exact;
        foreach (var pattern in englishPatterns)
            if (pattern.TryFill(turkish, out var filled)) return filled;
        return turkish.Contains('\n') ? ByLine(turkish) : null;
    }

    // A text of several lines that is not in the table whole (the standings, one line a kart) reads line by line.
    private static string? ByLine(ReadOnlySpan<char> text)
    {
        var lines = text.ToString().Split('\n');
        bool changed = false;
        for (int i = 0; i < lines.Length; i++)
        {
            if (English(lines[i]) is not { } shown) continue;
            lines[i] = shown;
            changed = true;
        }
        return changed ? string.Join('\n', lines) : null;
    }

    /// <summary>What the player reads for <paramref name="turkish"/> in the language shown now.</summary>
    public static string Show(string turkish) => ShownText.For(turkish);

    /// <summary>
    /// A text put together in code ("{0} para"): the Turkish template with numbered gaps, and the English one that
    /// takes the same gaps in its own order. A part that fills a gap is itself looked up (it is shorter, so this ends),
    /// so a colour's name or a price in a question reads in English too.
    /// </summary>
    private sealed class Pattern(string turkish, string english)
    {
        private readonly Regex match = new("^" + Gaps().Replace(Regex.Escape(turkish).Replace(@"\{", "{"), m => $"(?<g{m.Groups[1].Value}>.+?)") + "$",
            RegexOptions.CultureInvariant | RegexOptions.Singleline);

        public bool TryFill(ReadOnlySpan<char> text, out string? filled)
        {
            filled = null;
            if (!match.IsMatch(text)) return false;
            var found = match.Match(text.ToString());
            filled = Gaps().Replace(english, m =>
            {
                var part = found.Groups["g" + m.Groups[1].Value].Value;
                return English(part) ?? part;
            });
            return true;
        }
    }

    [GeneratedRegex(@"\{(\d)\}")]
    private static partial Regex Gaps();
}
