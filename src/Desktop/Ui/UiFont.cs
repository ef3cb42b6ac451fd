using System.Numerics;
using Kartal.Platform.Logging;
using Kartal.Platform.UI;
using Raylib_cs;

namespace Kartal.Desktop.Ui;

/// <summary>The font the controls are painted with, loaded once with the Turkish letters; also their text measure.</summary>
internal sealed class UiFont : ITextMeasure, IDisposable
{
    /// <summary>Glyphs are rendered this big into the atlas and scaled down, so text stays sharp when large.</summary>
    private const int AtlasSize = 64;

    private readonly bool _owned;

    private UiFont(Font font, bool owned, string name)
    {
        Font = font;
        _owned = owned;
        Name = name;
    }

    public Font Font { get; }
    public string Name { get; }
    public bool IsFallback => !_owned;

    public static UiFont Load(string? configuredPath, Log log, float dpiScale)
    {
        var (path, note) = FontLocator.Find(configuredPath);
        if (path is not null)
        {
            var codepoints = Codepoints();
            int size = (int)MathF.Ceiling(AtlasSize * MathF.Max(1f, dpiScale));
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                log.Info($"Controls use the font {path} (from {note}).");
                return new UiFont(font, owned: true, Path.GetFileName(path));
            }
            note = $"raylib could not load {path}";
        }
        log.Warning($"Using raylib's own font, which lacks the Turkish letters ş ı ğ İ: {note}. Set FontPath to a TrueType font.");
        return new UiFont(Raylib.GetFontDefault(), owned: false, "raylib default");
    }

    /// <summary>Printable ASCII, Latin-1, the Turkish letters and the punctuation the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F, 0x2013, 0x2014, 0x2022, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x20BA]);
        return [.. list];
    }

    public float Width(string text, float fontSize) => Measure(text, fontSize).X;

    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color) => Draw(text.AsSpan(), position, fontSize, color);

    /// <summary>The size of <paramref name="text"/> at <paramref name="fontSize"/>; no managed memory is taken.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        fixed (byte* utf8 = Utf8(text)) return Raylib.MeasureTextEx(Font, (sbyte*)utf8, fontSize, Spacing(fontSize));
    }

    /// <summary>Draws <paramref name="text"/> with its top-left at <paramref name="position"/>; no managed memory is taken.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        fixed (byte* utf8 = Utf8(text)) Raylib.DrawTextEx(Font, (sbyte*)utf8, position, fontSize, Spacing(fontSize), color);
    }

    // raylib takes zero-terminated UTF-8; the text is encoded into one buffer kept for every call on the frame thread.
    private byte[] _utf8 = new byte[256];

    private ReadOnlySpan<byte> Utf8(ReadOnlySpan<char> text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int written = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        return _utf8;
    }

    /// <summary>raylib's own font is a tight bitmap font that needs a little letter spacing; TrueType fonts need none.</summary>
    private float Spacing(float fontSize) => _owned ? 0f : fontSize / 10f;

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
