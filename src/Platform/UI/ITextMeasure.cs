namespace Kartal.Platform.UI;

/// <summary>Measures the width of a text at a font size, in the same units as the size.</summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize);
}

/// <summary>Half the font size per letter: close enough for headless caret placement.</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public float Width(string text, float fontSize) => text.Length * fontSize * 0.5f;
}
