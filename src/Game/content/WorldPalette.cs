/*
 * Turns hex literals into colours once, when the type is initialised, and holds them in fields
 * that cannot be reassigned, so a new literal here reaches all code that reads the field.
 */
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>The colours of the low-poly look: warm kart paints on a cool, soft landscape.</summary>
public static class WorldPalette
{
    public static readonly Color Grass = Color.FromHex(0x6FA84B);
    public static readonly Color GrassDark = Color.FromHex(0x4E8A3A);
    public static readonly Color Asphalt = Color.FromHex(0x3D4048);
    public static readonly Color RoadLine = Color.FromHex(0xE9E4D4);
    /// <summary>
    /// Red sits in the top byte: 0xD9433B is red 217, green 67, blue 59.
    /// </summary>
    public static readonly Color KerbRed = Color.FromHex(0xD9433B);
    public static readonly Color KerbWhite = Color.FromHex(0xF2F0EA);
    public static readonly Color Barrier = Color.FromHex(0x2F6FB5);
    /// <summary>
    /// Equal to KerbWhite but set on its own, so changing one leaves the other as it was.
    /// </summary>
    public static readonly Color BarrierStripe = Color.FromHex(0xF2F0EA);
    public static readonly Color Tyre = Color.FromHex(0x22252B);
    public static readonly Color Rim = Color.FromHex(0xB8BEC8);
    public static readonly Color Seat = Color.FromHex(0x2A2D34);
    public static readonly Color Skin = Color.FromHex(0xE8B08A);
    public static readonly Color Suit = Color.FromHex(0xF5F5F5);
    public static readonly Color Helmet = Color.FromHex(0xF4C430);
    public static readonly Color TreeLeaf = Color.FromHex(0x3F7D3A);
    public static readonly Color TreeTrunk = Color.FromHex(0x7A5234);
    /// <summary>
    /// Off-black, 17 in each channel.
    /// </summary>
    public static readonly Color Checker = Color.FromHex(0x111111);
}
