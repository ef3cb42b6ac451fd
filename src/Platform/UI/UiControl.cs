using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.UI;

/// <summary>
/// Base of the controls: something drawn in a <see cref="LayoutRect"/> that the pointer may hit. The logic lives
/// here; a desktop painter only draws the state. Controls that react to the pointer override the pointer steps.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>False greys the control out and makes it ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the pointer stops at this control; a label lets it through to what lies below.</summary>
    public virtual bool BlocksPointer { get; set; } = true;

    public LayoutRect? Rect => IsAttached ? SceneObject.GetComponent<LayoutRect>() : null;

    /// <summary>The rectangle on the current screen, in pixels from the top-left.</summary>
    public RectF ScreenRect => Rect?.ScreenRect(Ui.ScreenSize) ?? default;

    protected UiSystem Ui => UiSystem.For(Engine);

    /// <summary>True while the pointer is over the control (for the painter's hover look).</summary>
    public bool IsHovered => IsAttached && ReferenceEquals(Ui.Hovered, this);

    /// <summary>True while the pointer went down on this control and has not been released.</summary>
    public bool IsPressed => IsAttached && ReferenceEquals(Ui.Pressed, this);

    /// <summary>True while the keyboard or gamepad has chosen this control (<see cref="UiSystem.Select"/>).</summary>
    public bool IsKeySelected => IsAttached && ReferenceEquals(Ui.Selected, this);

    /// <summary>Interactable and every control above it interactable, so a greyed-out panel disables its children.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                foreach (var c in t.SceneObject.Components)
                {
                    if (c is UiControl control && !control.Interactable) return false;
                }
            }
            return true;
        }
    }

    protected internal virtual bool WantsPointer => false;
    protected internal virtual bool WantsDrag => false;
    protected internal virtual bool WantsFocus => false;

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    protected internal virtual void OnClick(PointerEvent e) { }
    protected internal virtual void OnBeginDrag(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnEndDrag(PointerEvent e) { }
    protected internal virtual void OnScroll(PointerEvent e, float delta) { }
    protected internal virtual void OnFocusLost() { }
    protected internal virtual void OnKeyboard(Input.InputState input) { }
}

/// <summary>A pointer event: where the pointer is, where it went down and how far it moved since the last event.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);
