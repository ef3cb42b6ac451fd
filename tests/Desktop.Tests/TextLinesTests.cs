/*
 * Tests how TextLines.Break cuts text into ranges, at newlines alone or also at spaces to fit a
 * width. The Break helper turns the ranges back into strings, and Letters replaces a real font so
 * widths can be counted by hand.
 */
using Kartal.Desktop.Ui;

namespace Kartal.Desktop.Tests;

public class TextLinesTests
{
    // Every letter one unit wide at size 1, so a width of 10 holds ten letters.
    private static readonly Func<ReadOnlySpan<char>, float, float> Letters = (text, size) => text.Length * size;

    private static string[] Break(string text, float? width = null)
    {
        var lines = new List<TextLines.Range>();
        if (width is { } w) TextLines.Break(text, lines, Letters, 1f, w);
        else TextLines.Break(text, lines);
        return [.. lines.Select(l => text.Substring(l.Start, l.Length))];
    }

    [Theory]
    [InlineData("", new[] { "" })]
    [InlineData("tek", new[] { "tek" })]
    [InlineData("bir\niki\n", new[] { "bir", "iki", "" })]
    public void Line_breaks_split_the_text(string text, string[] expected) => Assert.Equal(expected, Break(text));

    /// <summary>
    /// "bir iki üç" is exactly ten letters and stays on one line. "uzunbirkelimeburada" has
    /// nineteen and no space, so it is kept whole although it passes the width.
    /// </summary>
    [Theory]
    [InlineData("yarış bitti şimdi", 10, new[] { "yarış", "bitti", "şimdi" })]
    [InlineData("bir iki üç dört", 10, new[] { "bir iki üç", "dört" })]
    [InlineData("uzunbirkelimeburada ve", 10, new[] { "uzunbirkelimeburada", "ve" })]
    [InlineData("a b\nc d", 3, new[] { "a b", "c d" })]
    public void Wrapping_breaks_at_the_last_space_that_fits(string text, float width, string[] expected) =>
        Assert.Equal(expected, Break(text, width));
}
