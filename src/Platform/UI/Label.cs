using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A text in its rectangle. The pointer passes through a label unless told otherwise.</summary>
public sealed class Label : UiControl
{
    public string Text { get; set; } = "";

    /// <summary>Height of the letters in reference units.</summary>
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Breaks the text into lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A copy of the text drawn beneath it, shifted by <see cref="ShadowOffset"/>, so it reads over a busy
    /// picture; transparent draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>How far the shadow lies from the text, in reference units (y downwards).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    public override bool BlocksPointer { get; set; }
}
