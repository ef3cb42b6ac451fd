/*
 * An immutable four-byte colour value: changing alpha or mixing returns a new colour, so the
 * shared constants stay as they are.
 */
namespace Kartal.Platform.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(220, 50, 47);
    public static readonly Color Green = new(60, 180, 75);
    public static readonly Color Blue = new(38, 139, 210);
    public static readonly Color Yellow = new(250, 200, 40);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Reads 0xRRGGBB and drops the top byte, leaving alpha at 255: 0x268BD2 gives (38, 139, 210),
    /// the same as Blue.
    /// </summary>
    public static Color FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Mixes towards <paramref name="other"/> by t (0 gives this colour, 1 the other).</summary>
    public Color Lerp(Color other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Bytes subtract as int, so a falling channel works too; 0 to 255 at 0.5 gives 127.5,
        // rounded to the even 128.
        static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
        return new Color(Mix(R, other.R, t), Mix(G, other.G, t), Mix(B, other.B, t), Mix(A, other.A, t));
    }
}
