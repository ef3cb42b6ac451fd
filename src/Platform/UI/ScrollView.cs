using System.Numerics;

namespace Kartal.Platform.UI;

/// <summary>
/// A window onto a larger <see cref="Content"/> rectangle that the player drags (and scrolls with the wheel);
/// its children are clipped to it. <see cref="BeginDrag"/> and <see cref="EndDrag"/> tell when a drag starts
/// and ends. The content moves by changing its anchored position; code may also move it (a glide to a panel).
/// </summary>
public sealed class ScrollView : UiControl
{
    public event Action? BeginDrag;
    public event Action? EndDrag;

    /// <summary>Raised with the content's anchored position whenever a drag or scroll moves it.</summary>
    public event Action<Vector2>? Scrolled;

    public LayoutRect? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Keeps the content from being dragged past its edges.</summary>
    public bool ClampToContent { get; set; } = true;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public bool IsDragging { get; private set; }

    protected internal override bool WantsPointer => false;
    protected internal override bool WantsDrag => true;

    protected internal override void OnBeginDrag(PointerEvent e)
    {
        IsDragging = true;
        BeginDrag?.Invoke();
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        float scale = Rect?.Root?.ScaleFor(Ui.ScreenSize) ?? 1f;
        Move(e.Delta / scale);
    }

    protected internal override void OnEndDrag(PointerEvent e)
    {
        IsDragging = false;
        EndDrag?.Invoke();
    }

    protected internal override void OnScroll(PointerEvent e, float delta)
    {
        // The wheel scrolls vertically when it can, else sideways.
        var step = Vertical ? new Vector2(0, delta * ScrollSensitivity) : new Vector2(delta * ScrollSensitivity, 0);
        Move(step);
    }

    private void Move(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        var position = Content.AnchoredPosition + delta;
        if (ClampToContent) position = Clamp(position);
        Content.AnchoredPosition = position;
        Scrolled?.Invoke(position);
    }

    /// <summary>Limits a content position so the view never shows past the content's edges.</summary>
    private Vector2 Clamp(Vector2 position)
    {
        if (Content is null || Rect is null) return position;
        var screen = Ui.ScreenSize;
        var view = Rect.LocalRect(screen);
        var old = Content.AnchoredPosition;
        var content = Content.LocalRect(screen);
        // Shift the content's current rectangle by the change and keep it covering the view where it is larger.
        var moved = new RectF(content.X + position.X - old.X, content.Y + position.Y - old.Y, content.Width, content.Height);
        float dx = ClampAxis(moved.X, moved.Width, view.X, view.Width);
        float dy = ClampAxis(moved.Y, moved.Height, view.Y, view.Height);
        return position + new Vector2(dx, dy);
    }

    private static float ClampAxis(float min, float size, float viewMin, float viewSize)
    {
        if (size <= viewSize) return 0f; // smaller content may sit anywhere inside; leave it
        float max = min + size, viewMax = viewMin + viewSize;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }
}
