using Kartal.Platform.Input;

namespace Kartal.Platform.Core;

/// <summary>Fills the frame's input from a real device (keyboard, mouse, touch screen, gamepad).</summary>
public interface IInputDevice
{
    void Poll(InputState input);
}

/// <summary>Draws a frame: the 3D scene, the controls and the overlay pass.</summary>
public interface IFrameRenderer
{
    void Draw(Engine engine);
}
