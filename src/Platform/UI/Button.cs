using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

/// <summary>
/// A pressable control: a release over the button that was pressed raises <see cref="Clicked"/>. Its look is the
/// <see cref="Image"/> on the same object tinted by the state colours, with its label as a child.
/// </summary>
public sealed class Button : UiControl
{
    public event Action? Clicked;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(235, 235, 235);
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>The ring the painter draws round the button while the keyboard or gamepad has selected it.</summary>
    public Color SelectedRingColor { get; set; } = Color.White;

    /// <summary>True while the keyboard or gamepad has selected the button (<see cref="UiSystem.Select"/>).</summary>
    public bool IsSelected => IsAttached && ReferenceEquals(Ui.Selected, this);

    /// <summary>The tint the painter applies now; a selected button looks hovered.</summary>
    public Color CurrentTint =>
        !IsInteractableInHierarchy ? DisabledTint : IsPressed ? PressedTint : IsHovered || IsSelected ? HoverTint : NormalTint;

    protected internal override bool WantsPointer => true;

    protected internal override void OnClick(PointerEvent e) => Click();

    /// <summary>Raises <see cref="Clicked"/> as a press would (for code and the keyboard); does nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy) return;
        Clicked?.Invoke();
    }
}
