/*
 * Fixed palettes for the tracks, one of which ForLevel picks by taking level - 1 modulo five;
 * TrackPlanner stores the pick in the layout, and TrackWorld paints sky, ground, kerbs and walls
 * from it.
 */
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>The colours of a track's world: ground, road, kerbs, barriers, sky and fog.</summary>
public sealed record TrackTheme(
    string Name,
    Color Grass,
    Color Road,
    Color KerbA,
    Color KerbB,
    Color Barrier,
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    Color Foliage,
    Color Trunk)
{
    /// <summary>
    /// The colours go in by position and share one type, so two swapped ones still compile and only
    /// show on screen.
    /// </summary>
    public static readonly TrackTheme Meadow = new("Çayır",
        new(92, 158, 72), new(70, 72, 78), new(225, 45, 45), new(245, 245, 245), new(40, 110, 200),
        new(70, 140, 220), new(190, 220, 245), new(200, 225, 240), new(52, 120, 60), new(110, 78, 50));

    public static readonly TrackTheme Autumn = new("Sonbahar",
        new(150, 140, 70), new(74, 70, 70), new(230, 120, 30), new(250, 240, 220), new(150, 50, 40),
        new(110, 130, 190), new(235, 200, 160), new(230, 205, 175), new(205, 100, 40), new(95, 62, 40));

    public static readonly TrackTheme Desert = new("Çöl",
        new(214, 180, 120), new(96, 86, 80), new(200, 40, 40), new(250, 235, 200), new(230, 170, 40),
        new(90, 160, 230), new(250, 225, 180), new(245, 225, 190), new(120, 150, 70), new(140, 100, 60));

    /// <summary>
    /// The name is more than a label: SetLook seeds the clouds with its length times 31 (here 3 *
    /// 31 = 93) plus a part of SkyTop, so changing either can change the sky.
    /// </summary>
    public static readonly TrackTheme Snow = new("Kar",
        new(232, 238, 245), new(64, 68, 80), new(40, 90, 220), new(250, 250, 255), new(200, 40, 70),
        new(120, 150, 200), new(215, 225, 240), new(220, 228, 240), new(40, 90, 70), new(80, 60, 50));

    /// <summary>
    /// Last in the turn: level 20 gives 19 % 5 = 4. Level 0 would give -1 and throw, but
    /// TrackPlanner rejects it first.
    /// </summary>
    public static readonly TrackTheme Dusk = new("Akşam",
        new(60, 100, 70), new(52, 52, 62), new(250, 190, 40), new(30, 30, 40), new(140, 60, 200),
        new(40, 40, 100), new(240, 130, 90), new(150, 100, 110), new(40, 80, 60), new(70, 50, 40));

    /// <summary>Five looks in turn, so neighbouring levels never look alike.</summary>
    public static TrackTheme ForLevel(int level) => ((TrackTheme[])[Meadow, Autumn, Desert, Snow, Dusk])[(level - 1) % 5];
}
