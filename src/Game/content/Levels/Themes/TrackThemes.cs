/*
 * Holds the five track looks as shared, read-only records and picks one by level number. Each
 * theme pairs its colours with a tree kind and a list of props, whose mesh methods from
 * SceneryMeshes are stored uncalled and get the theme when a mesh is wanted. All must stay below
 * the themes, because static fields are initialised in textual order and it would otherwise
 * collect nulls.
 */
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>The looks of the twenty levels, taken in turn so neighbouring levels never look alike.</summary>
public static class TrackThemes
{
    /// <summary>
    /// KerbA, KerbB and Barrier also colour props: here they make the flags' bands, and KerbA and
    /// Barrier dress the grandstand's crowd. Changing a kerb colour repaints those too.
    /// </summary>
    public static readonly TrackTheme Meadow = new("Çayır",
        Grass: new(92, 158, 72), GrassDark: new(70, 132, 58), Road: new(70, 72, 78), KerbA: new(225, 45, 45), KerbB: new(245, 245, 245),
        RunOff: new(200, 190, 160), Barrier: new(40, 110, 200),
        SkyTop: new(70, 140, 220), SkyHorizon: new(190, 220, 245), Fog: new(200, 225, 240), Foliage: new(52, 120, 60), Trunk: new(110, 78, 50),
        Sun: new(255, 246, 216), Clouds: 0.6f, CloudColor: new(255, 255, 255),
        Trees: TreeKind.Pine,
        Props: [new("Tribun", SceneryMeshes.Grandstand, PropPlace.Trackside, 140f), new("Bayrak", SceneryMeshes.Flag, PropPlace.Trackside, 45f)]);

    /// <summary>
    /// KerbA is also the middle band of the tyre stacks, while the cones keep their own orange in
    /// every theme.
    /// </summary>
    public static readonly TrackTheme Autumn = new("Sonbahar",
        Grass: new(150, 140, 70), GrassDark: new(128, 112, 58), Road: new(74, 70, 70), KerbA: new(230, 120, 30), KerbB: new(250, 240, 220),
        RunOff: new(176, 150, 110), Barrier: new(150, 50, 40),
        SkyTop: new(110, 130, 190), SkyHorizon: new(235, 200, 160), Fog: new(230, 205, 175), Foliage: new(205, 100, 40), Trunk: new(95, 62, 40),
        Sun: new(255, 226, 180), Clouds: 0.9f, CloudColor: new(244, 232, 222),
        Trees: TreeKind.Round,
        Props: [new("LastikYigini", SceneryMeshes.TyreStack, PropPlace.Trackside, 30f), new("Koni", SceneryMeshes.TrafficCone, PropPlace.Trackside, 22f)]);

    /// <summary>
    /// The cactus is drawn from Foliage alone; Trunk shows up in the rocks, which mix it with grey.
    /// </summary>
    public static readonly TrackTheme Desert = new("Çöl",
        Grass: new(214, 180, 120), GrassDark: new(196, 158, 100), Road: new(96, 86, 80), KerbA: new(200, 40, 40), KerbB: new(250, 235, 200),
        RunOff: new(232, 206, 150), Barrier: new(230, 170, 40),
        SkyTop: new(90, 160, 230), SkyHorizon: new(250, 225, 180), Fog: new(245, 225, 190), Foliage: new(96, 140, 70), Trunk: new(140, 100, 60),
        Sun: new(255, 250, 225), Clouds: 0.15f, CloudColor: new(255, 250, 240),
        Trees: TreeKind.Cactus,
        Props: [new("Kaya", SceneryMeshes.Rock, PropPlace.Landscape, 14f), new("LastikYigini", SceneryMeshes.TyreStack, PropPlace.Trackside, 60f)]);

    /// <summary>
    /// KerbA doubles as the snowman's scarf, so it needs to stand out from white.
    /// </summary>
    public static readonly TrackTheme Snow = new("Kar",
        Grass: new(232, 238, 245), GrassDark: new(208, 218, 232), Road: new(64, 68, 80), KerbA: new(40, 90, 220), KerbB: new(250, 250, 255),
        RunOff: new(190, 200, 215), Barrier: new(200, 40, 70),
        SkyTop: new(120, 150, 200), SkyHorizon: new(215, 225, 240), Fog: new(220, 228, 240), Foliage: new(40, 90, 70), Trunk: new(80, 60, 50),
        Sun: new(250, 250, 255), Clouds: 1f, CloudColor: new(236, 240, 248),
        Trees: TreeKind.Pine,
        Props: [new("KardanAdam", SceneryMeshes.Snowman, PropPlace.Landscape, 40f), new("Lamba", SceneryMeshes.Lamp, PropPlace.Trackside, 36f)]);

    /// <summary>
    /// The same prop can return with another spacing: lamps stand every 28 m here and every 36 m in
    /// Snow.
    /// </summary>
    public static readonly TrackTheme Dusk = new("Akşam",
        Grass: new(60, 100, 70), GrassDark: new(46, 82, 58), Road: new(52, 52, 62), KerbA: new(250, 190, 40), KerbB: new(30, 30, 40),
        RunOff: new(120, 110, 100), Barrier: new(140, 60, 200),
        SkyTop: new(40, 40, 100), SkyHorizon: new(240, 130, 90), Fog: new(150, 100, 110), Foliage: new(40, 80, 60), Trunk: new(70, 50, 40),
        Sun: new(255, 170, 110), Clouds: 0.5f, CloudColor: new(235, 150, 140),
        Trees: TreeKind.Round,
        Props: [new("Lamba", SceneryMeshes.Lamp, PropPlace.Trackside, 28f), new("Tribun", SceneryMeshes.Grandstand, PropPlace.Trackside, 180f), new("Koni", SceneryMeshes.TrafficCone, PropPlace.Trackside, 40f)]);

    /// <summary>Every look, in the order the levels take them.</summary>
    public static readonly IReadOnlyList<TrackTheme> All = [Meadow, Autumn, Desert, Snow, Dusk];

    /// <summary>
    /// Levels count from 1 and wrap after the last look: level 5 gets Dusk, 6 gets Meadow again and
    /// 20 gets Dusk. Level 0 or below can give a negative index, which throws. Inserting a theme or
    /// reordering All changes the look of existing levels, and the last entry is followed by the
    /// first, so those two should differ as well.
    /// </summary>
    public static TrackTheme ForLevel(int level) => All[(level - 1) % All.Count];
}
