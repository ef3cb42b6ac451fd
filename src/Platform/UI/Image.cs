using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

/// <summary>A coloured rectangle, with a texture when one is given (the colour tints it).</summary>
public sealed class Image : UiControl
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Corner rounding as a fraction of the shorter side, 0 to 1.</summary>
    public float Roundness { get; set; }

    /// <summary>A line drawn just inside the rectangle's edge; transparent draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Thickness of the outline in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>A second colour towards the bottom edge: the fill fades from <see cref="Color"/> at the top to it.
    /// Transparent keeps the fill flat. Ignored when a texture is set.</summary>
    public Color GradientBottom { get; set; } = Color.Transparent;

    /// <summary>A soft copy of the shape drawn beneath it, shifted by <see cref="ShadowOffset"/>; transparent draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>How far the shadow lies from the shape, in reference units (y downwards).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
}
