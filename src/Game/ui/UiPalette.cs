using Kartal.Platform.Rendering;

namespace Kartal.Game.Ui;

/// <summary>The game's colours, in one place so every screen looks like the same game.</summary>
public static class UiPalette
{
    public static readonly Color Ink = new(24, 28, 38);
    public static readonly Color Panel = new(20, 24, 36, 220);
    public static readonly Color PanelLight = new(44, 52, 74, 235);
    public static readonly Color Accent = new(255, 176, 32);
    public static readonly Color AccentDark = new(214, 120, 16);
    public static readonly Color Positive = new(72, 190, 110);
    public static readonly Color Danger = new(226, 72, 64);
    public static readonly Color Text = new(246, 246, 250);
    public static readonly Color TextMuted = new(176, 184, 204);
    public static readonly Color Shade = new(0, 0, 0, 150);

    // The menus' cards: a deep navy that fades downwards, a faint light edge and a soft shadow.
    public static readonly Color CardTop = new(34, 42, 66, 236);
    public static readonly Color CardBottom = new(18, 22, 36, 240);
    public static readonly Color CardEdge = new(255, 255, 255, 38);
    public static readonly Color CardShadow = new(0, 0, 0, 90);

    // Button faces, top and bottom of their fade.
    public static readonly Color AccentLight = new(255, 204, 84);
    public static readonly Color Secondary = new(70, 84, 118);
    public static readonly Color SecondaryDark = new(46, 56, 82);
    public static readonly Color PositiveDark = new(44, 148, 84);
    public static readonly Color DangerDark = new(176, 46, 42);

    public static readonly Color Gold = new(255, 200, 61);
    public static readonly Color Sky = new(110, 170, 255);
    public static readonly Color Locked = new(120, 128, 150);

    // Input fields: dark wells with light text.
    public static readonly Color Field = new(12, 15, 26, 230);
    public static readonly Color FieldEdge = new(255, 255, 255, 50);

    /// <summary>The shadow under texts that lie over the 3D backdrop.</summary>
    public static readonly Color TextShadow = new(0, 0, 0, 140);
}
