using Kartal.Game.Config;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>
/// The graphics level the player chose, kept as an engine service by the window host at start. The settings screen
/// changes it through <see cref="DisplaySettings"/>, which then speaks for the choice; a race draws at it, and its
/// effects show above the lowest level.
/// </summary>
public sealed record GraphicsChoice(GraphicsQuality Seviye)
{
    /// <summary>The level the player asked for: the display settings' now, or the one chosen at start, or the engine's.</summary>
    public static GraphicsQuality Secilen(Engine engine) =>
        engine.GetService<DisplaySettings>() is { } goruntu ? (GraphicsQuality)goruntu.GraphicsQuality
        : engine.GetService<GraphicsChoice>()?.Seviye ?? engine.GraphicsQuality;

    /// <summary>Whether the smoke, skid marks and sparks show: not at the lowest level.</summary>
    public static bool EfektlerAcik(Engine engine) => Secilen(engine) > GraphicsQuality.Low;
}
