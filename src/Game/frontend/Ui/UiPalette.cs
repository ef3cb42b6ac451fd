/*
 * Holds the fixed colours that the screens pass to UiKit, so a change here reaches each control
 * built with that colour.
 */
using Kartal.Platform.Rendering;

namespace Kartal.Game.Frontend.Ui;

/// <summary>The game's colours, in one place so every screen looks like the same game.</summary>
public static class UiPalette
{
    public static readonly Color Ink = new(24, 28, 38);
    /// <summary>
    /// The fourth number is opacity out of 255.
    /// </summary>
    public static readonly Color Panel = new(20, 24, 36, 220);
    public static readonly Color PanelLight = new(44, 52, 74, 235);
    public static readonly Color Accent = new(255, 176, 32);
    public static readonly Color AccentDark = new(214, 120, 16);
    public static readonly Color Positive = new(72, 190, 110);
    public static readonly Color Danger = new(226, 72, 64);
    public static readonly Color Text = new(246, 246, 250);
    public static readonly Color TextMuted = new(176, 184, 204);
    /// <summary>
    /// Black at 150 of 255 dims what lies behind to about 41 percent.
    /// </summary>
    public static readonly Color Shade = new(0, 0, 0, 150);
}
