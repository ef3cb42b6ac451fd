using System.Numerics;
using System.Runtime.CompilerServices;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text in its rectangle. The pointer passes through a label unless told otherwise.
/// The text lives in a character buffer the label reuses: texts that change every frame (a clock, a speed) are set
/// with <see cref="SetText(ReadOnlySpan{char})"/> or the formatting overload and never make a string; the painter
/// reads <see cref="Characters"/>. Reading <see cref="Text"/> makes the string once per change.
/// </summary>
public sealed class Label : UiControl
{
    private char[] _chars = [];
    private char[] _scratch = [];
    private int _length;
    private string? _text = "";

    /// <summary>The text as a string; set by code that has one, read by code that needs one (tests, saved results).</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            SetText(value.AsSpan());
            _text = value;
        }
    }

    /// <summary>The characters shown now; valid until the text next changes.</summary>
    public ReadOnlySpan<char> Characters => _chars.AsSpan(0, _length);

    /// <summary>
    /// The characters the player reads: the text through <see cref="ShownText"/>, unless <see cref="ShowAsIs"/>.
    /// Worked out again only when the text or the language changes.
    /// </summary>
    public ReadOnlySpan<char> Shown
    {
        get
        {
            if (ShowAsIs) return Characters;
            if (_shownVersion != Version || _shownGeneration != ShownText.Generation)
            {
                _shown = ShownText.Lookup(Characters);
                (_shownVersion, _shownGeneration) = (Version, ShownText.Generation);
            }
            return _shown is null ? Characters : _shown.AsSpan();
        }
    }

    /// <summary>Shows the text as it is, never in another language: a name or an address the player typed.</summary>
    public bool ShowAsIs { get; set; }

    private string? _shown;
    private int _shownVersion = -1;
    private int _shownGeneration = -1;

    /// <summary>Goes up by one whenever the characters change, so a painter can keep what it worked out from them.</summary>
    public int Version { get; private set; }

    /// <summary>Shows a copy of <paramref name="text"/>. The same characters again change nothing; no string is made.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Characters)) return;
        if (text.Length > _chars.Length) _chars = new char[Math.Max(text.Length, 16)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        Version++;
    }

    /// <summary>
    /// Shows a formatted text written straight into the label's buffer, without a string:
    /// <c>label.SetText(CultureInfo.InvariantCulture, $"{speed:0} km/h")</c>.
    /// </summary>
    public void SetText(IFormatProvider? provider, [InterpolatedStringHandlerArgument("", nameof(provider))] ref LabelTextWriter text)
    {
        _ = provider; // used by the writer, which the compiler hands it to
        SetText(_scratch.AsSpan(0, text.Length));
    }

    /// <summary>Shows <paramref name="value"/> formatted (a number, say) without a string.</summary>
    public void SetText<T>(T value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_scratch, out written, format, provider)) GrowScratch(0);
        SetText(_scratch.AsSpan(0, written));
    }

    /// <summary>The buffer formatted text is written into before it is compared with what is shown.</summary>
    internal Span<char> Scratch => _scratch;

    /// <summary>Makes the scratch buffer larger, keeping its first <paramref name="keep"/> characters.</summary>
    internal void GrowScratch(int keep)
    {
        var larger = new char[Math.Max(32, _scratch.Length * 2)];
        _scratch.AsSpan(0, keep).CopyTo(larger);
        _scratch = larger;
    }

    /// <summary>Height of the letters in reference units.</summary>
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Breaks the text into lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A copy of the text drawn beneath it, shifted by <see cref="ShadowOffset"/>, so it reads over a busy
    /// picture; transparent draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>How far the shadow lies from the text, in reference units (y downwards).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    public override bool BlocksPointer { get; set; }
}

/// <summary>Writes an interpolated text into a <see cref="Label"/>'s scratch buffer, growing it when a part does not fit.</summary>
[InterpolatedStringHandler]
public ref struct LabelTextWriter
{
    private readonly Label _label;
    private readonly IFormatProvider? _provider;
    private int _length;

    public LabelTextWriter(int literalLength, int formattedCount, Label label, IFormatProvider? provider)
    {
        ArgumentNullException.ThrowIfNull(label);
        _label = label;
        _provider = provider;
        _length = 0;
        _ = formattedCount;
        while (label.Scratch.Length < literalLength) label.GrowScratch(0);
    }

    /// <summary>Characters written so far.</summary>
    public readonly int Length => _length;

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(scoped ReadOnlySpan<char> value)
    {
        while (!value.TryCopyTo(_label.Scratch[_length..])) _label.GrowScratch(_length);
        _length += value.Length;
    }

    public void AppendFormatted(char value) => AppendFormatted(new ReadOnlySpan<char>(in value));

    // The common numbers get their own overloads: the generic one boxes them in code that is not yet optimised.
    public void AppendFormatted(int value, string? format = null) => Append(value, format);

    public void AppendFormatted(long value, string? format = null) => Append(value, format);

    public void AppendFormatted(float value, string? format = null) => Append(value, format);

    public void AppendFormatted(double value, string? format = null) => Append(value, format);

    private void Append<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_label.Scratch[_length..], out written, format, _provider)) _label.GrowScratch(_length);
        _length += written;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, format: null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // Tested and called through the interface without a box, as the runtime's own string builder does.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_label.Scratch[_length..], out written, format, _provider)) _label.GrowScratch(_length);
            _length += written;
            return;
        }
        AppendFormatted(value is IFormattable formattable ? formattable.ToString(format, _provider) : value?.ToString());
    }
}
