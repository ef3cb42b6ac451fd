using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// Everything that makes one look of a track: the colours of the ground, road, kerbs, run-off, walls, sky and fog;
/// the trees (or what stands in their place) and the theme's own things beside the track. Every member is read by
/// the track builders; a new look is a new entry in <see cref="TrackThemes.All"/>.
/// </summary>
public sealed record TrackTheme(
    string Name,
    Color Grass,
    Color GrassDark,
    Color Road,
    Color KerbA,
    Color KerbB,
    Color RunOff,
    Color Barrier,
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    Color Foliage,
    Color Trunk,
    Color Sun,
    float Clouds,
    Color CloudColor,
    TreeKind Trees,
    IReadOnlyList<Prop> Props);

/// <summary>What grows beside a track.</summary>
public enum TreeKind
{
    Pine,
    Round,
    Cactus,
}

/// <summary>Where a prop stands: just behind the wall, looking at the road, or out in the landscape.</summary>
public enum PropPlace
{
    Trackside,
    Landscape,
}

/// <summary>One kind of thing beside the track: its mesh (in the theme's colours), where it stands, metres between two.</summary>
public sealed record Prop(string Name, Func<TrackTheme, Mesh> Mesh, PropPlace Place, float Every);
