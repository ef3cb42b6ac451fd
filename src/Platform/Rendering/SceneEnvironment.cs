using System.Numerics;

namespace Kartal.Platform.Rendering;

/// <summary>The look of a scene's world: sky, fog, the one directional light and the ambient light.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = Color.FromHex(0x4A90D9);
    public Color SkyHorizon { get; set; } = Color.FromHex(0xBFE3F7);
    public Color Background { get; set; } = Color.FromHex(0x1B2838);
    public bool HasSky { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex(0xBFE3F7);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    public bool FogEnabled { get; set; } = true;
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color SunColor { get; set; } = Color.FromHex(0xFFF4E0);
    public Color AmbientColor { get; set; } = Color.FromHex(0x6B7A8F);

    /// <summary>Whether the sky shows the sun as a disc where the light comes from.</summary>
    public bool ShowSun { get; set; }

    public Color SunDiscColor { get; set; } = Color.FromHex(0xFFF6D8);

    /// <summary>How much of the sky's band above the horizon carries clouds, 0 (none) to 1.</summary>
    public float CloudCover { get; set; }

    public Color CloudColor { get; set; } = Color.White;

    /// <summary>Chooses where the clouds stand, so one scene always shows the same sky.</summary>
    public int CloudSeed { get; set; }
}
