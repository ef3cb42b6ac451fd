using Kartal.Platform.UI;

namespace Kartal.Game.Race;

/// <summary>An on-screen button that knows whether a pointer is down on it.</summary>
public class JoyButton : UiControl
{
    protected bool Pressed;

    protected override bool WantsPointer => true;

    protected override void OnPointerDown(PointerEvent e) => Pressed = true;

    protected override void OnPointerUp(PointerEvent e) => Pressed = false;
}
