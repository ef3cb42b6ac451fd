using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>
/// The graphics level the player chose in the settings, kept as an engine service. A race sets the engine's own
/// level when it starts; this one says what the player asked for, and the race's effects follow it.
/// </summary>
public sealed record GraphicsChoice(GraphicsQuality Seviye)
{
    /// <summary>Whether the smoke, skid marks and sparks show: not at the lowest level.</summary>
    public static bool EfektlerAcik(Engine engine) => (engine.GetService<GraphicsChoice>()?.Seviye ?? engine.GraphicsQuality) > GraphicsQuality.Low;
}
