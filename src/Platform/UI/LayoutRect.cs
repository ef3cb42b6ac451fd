using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.UI;

/// <summary>
/// Where a control sits: anchors and a pivot as fractions of the parent rectangle (0,0 the top-left, 1,1 the
/// bottom-right), an anchored position from the anchors to the pivot and a size added to the anchors' span
/// (with equal anchors it is the control's size). Units are those of the root's reference resolution;
/// y grows downwards. The parent is the nearest layout rectangle above this object, else the root.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Anchors at one point of the parent, with the pivot at the same point (a common placement).</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = anchoredPosition;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public LayoutRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The root this rectangle is laid out in, or null when it has none above it.</summary>
    public UiRoot? Root => SceneObject.GetComponentInParent<UiRoot>();

    /// <summary>The rectangle in reference units, from the root's top-left corner.</summary>
    public RectF LocalRect(Vector2 screenSize)
    {
        var parent = ParentRect(screenSize);
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var size = anchorMax - anchorMin + Size;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels for a screen of this size.</summary>
    public RectF ScreenRect(Vector2 screenSize)
    {
        float scale = Root?.ScaleFor(screenSize) ?? 1f;
        return LocalRect(screenSize).Scaled(scale);
    }

    private RectF ParentRect(Vector2 screenSize)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<LayoutRect>();
            if (rect is not null) return rect.LocalRect(screenSize);
            var root = t.SceneObject.GetComponent<UiRoot>();
            if (root is not null) return root.ReferenceRect(screenSize);
        }
        var own = SceneObject.GetComponent<UiRoot>();
        return own?.ReferenceRect(screenSize) ?? new RectF(0, 0, screenSize.X, screenSize.Y);
    }
}
