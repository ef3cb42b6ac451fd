namespace Kartal.Platform.Rendering;

/// <summary>
/// How much a frame may cost to draw. Levels change only the look (smoothing, shadows, texture filtering,
/// drawing distance), never what the game does.
/// </summary>
public enum GraphicsQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}
