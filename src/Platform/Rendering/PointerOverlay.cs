using System.Numerics;
using Kartal.Platform.Input;

namespace Kartal.Platform.Rendering;

/// <summary>
/// The overlay's button logic on the frame's pointer: a button is clicked in the frame the pointer is released
/// over it, when it also went down over it. Painting is left to <see cref="DrawButton"/> and <see cref="DrawLabel"/>,
/// which a desktop overlay overrides; as it is, this class is the headless overlay.
/// </summary>
public class PointerOverlay(InputState input) : IOverlay
{
    private Vector2 _pressPosition = new(float.NaN, float.NaN);

    public bool Button(float x, float y, float width, float height, string text)
    {
        // Remembering the press here needs no per-frame hook: within a frame it is the same every call.
        if (input.PointerPressed) _pressPosition = input.PointerPosition;
        bool over = Inside(input.PointerPosition, x, y, width, height);
        bool held = input.PointerDown && over && Inside(_pressPosition, x, y, width, height);
        DrawButton(x, y, width, height, text, over, held);
        return input.PointerReleased && over && Inside(_pressPosition, x, y, width, height);
    }

    public void Label(float x, float y, string text, float size = 20f, Color? color = null) =>
        DrawLabel(x, y, text, size, color ?? Color.White);

    public void Panel(float x, float y, float width, float height, Color color) => DrawPanel(x, y, width, height, color);

    /// <summary>An estimate from the text's length; a painting overlay measures with its font.</summary>
    public virtual float MeasureLabel(string text, float size) => text.Length * size * 0.55f;

    protected virtual void DrawPanel(float x, float y, float width, float height, Color color) { }

    protected virtual void DrawButton(float x, float y, float width, float height, string text, bool hovered, bool held) { }

    protected virtual void DrawLabel(float x, float y, string text, float size, Color color) { }

    private static bool Inside(Vector2 p, float x, float y, float w, float h) =>
        p.X >= x && p.Y >= y && p.X < x + w && p.Y < y + h;
}
