namespace Kartal.Desktop.Ui;

/// <summary>Breaks a text into lines as ranges of its characters, so painting a text makes no strings.</summary>
internal static class TextLines
{
    /// <summary>A line: where it starts in the text, and how many characters it has.</summary>
    public readonly record struct Range(int Start, int Length);

    /// <summary>
    /// Adds the lines of <paramref name="text"/>, one per line break; given a <paramref name="measure"/> (width of a
    /// text at a font size), a line also breaks at the last space that keeps it within <paramref name="width"/>. A
    /// word wider than the width stays whole on its own line.
    /// </summary>
    public static void Break(ReadOnlySpan<char> text, List<Range> lines, Func<ReadOnlySpan<char>, float, float>? measure = null, float size = 0f, float width = 0f)
    {
        int start = 0;
        while (true)
        {
            int end = text[start..].IndexOf('\n');
            int length = end < 0 ? text.Length - start : end;
            if (measure is null) lines.Add(new Range(start, length));
            else Wrap(text, start, start + length, measure, size, width, lines);
            if (end < 0) return;
            start += length + 1;
        }
    }

    private static void Wrap(ReadOnlySpan<char> text, int start, int paragraphEnd, Func<ReadOnlySpan<char>, float, float> measure, float size, float width, List<Range> lines)
    {
        int lineStart = start, lineEnd = start; // the line so far is text[lineStart..lineEnd]
        int wordStart = start;
        while (wordStart <= paragraphEnd)
        {
            int space = text[wordStart..paragraphEnd].IndexOf(' ');
            int wordEnd = space < 0 ? paragraphEnd : wordStart + space;
            if (lineEnd > lineStart && measure(text[lineStart..wordEnd], size) > width)
            {
                lines.Add(new Range(lineStart, lineEnd - lineStart));
                lineStart = wordStart;
            }
            lineEnd = wordEnd;
            wordStart = wordEnd + 1;
        }
        lines.Add(new Range(lineStart, lineEnd - lineStart));
    }
}
