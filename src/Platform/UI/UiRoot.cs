using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.UI;

/// <summary>
/// The top of a tree of controls. Controls are laid out in a reference resolution and scaled to the window:
/// the scale blends the width and height ratios by <see cref="MatchHeight"/> (0 follows the width, 1 the height).
/// Roots with a higher <see cref="SortOrder"/> are drawn over, and receive the pointer before, lower ones.
/// </summary>
public sealed class UiRoot : Component
{
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;
    public float MatchHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFor(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
        // A blend in log space keeps the scale symmetric between widening and narrowing the window.
        float w = MathF.Log2(screenSize.X / ReferenceWidth);
        float h = MathF.Log2(screenSize.Y / ReferenceHeight);
        float match = Math.Clamp(MatchHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * match);
    }

    /// <summary>The screen in reference units: the rectangle the root's children are laid out in.</summary>
    public RectF ReferenceRect(Vector2 screenSize)
    {
        float scale = ScaleFor(screenSize);
        return new RectF(0, 0, screenSize.X / scale, screenSize.Y / scale);
    }

    protected internal override void OnCreate() => UiSystem.For(Engine).Add(this);

    protected internal override void OnDestroyed() => UiSystem.For(Engine).Remove(this);
}
