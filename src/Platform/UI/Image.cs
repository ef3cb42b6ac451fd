using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

/// <summary>A coloured rectangle, with a texture when one is given (the colour tints it).</summary>
public sealed class Image : UiControl
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Corner rounding as a fraction of the shorter side, 0 to 1.</summary>
    public float Roundness { get; set; }
}
