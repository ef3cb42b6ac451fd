using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Input;

/// <summary>
/// Turns the arrow keys, WASD and the gamepad stick into touches on the player kart's screen zones, so keyboard
/// and gamepad players drive through the same code as a touch screen: a touch in the left or right half above
/// the bottom fifth steers; one in the bottom fifth reverses. Each made-up touch sits well inside its zone, clear
/// of the dividing lines. Runs as an input stage after the device has read the real touches.
/// </summary>
public static class KeyboardTouches
{
    /// <summary>Touch ids of the made-up touches, far above any real touch id.</summary>
    public const int SteerTouchId = 1000;
    public const int ReverseTouchId = 1001;

    /// <summary>How far the stick must lean before it counts.</summary>
    public const float StickDeadZone = 0.35f;

    /// <summary>
    /// Registers the stage on <paramref name="engine"/>; it works only while <paramref name="active"/> says so
    /// (the desktop holds it back while a text field has the keyboard, or after its window closed).
    /// </summary>
    public static void Install(Engine engine, Func<bool>? active = null) =>
        engine.AddInputStage(e =>
        {
            if (active is null || active()) Apply(e.Input);
        });

    /// <summary>Adds the touches the held keys and the stick stand for, after the real ones.</summary>
    public static void Apply(InputState input)
    {
        float w = input.ScreenWidth, h = input.ScreenHeight;
        bool left = input.IsHeld(Key.Left) || input.IsHeld(Key.A) || input.Stick.X <= -StickDeadZone;
        bool right = input.IsHeld(Key.Right) || input.IsHeld(Key.D) || input.Stick.X >= StickDeadZone;
        bool reverse = input.IsHeld(Key.Down) || input.IsHeld(Key.S) || input.Stick.Y <= -StickDeadZone || input.StickReverse;

        // Steering first: a later reverse touch then decides the motor, as it would with two fingers.
        float steerY = h * 0.6f;
        if (left != right) input.AddTouch(new Touch(SteerTouchId, new Vector2(right ? w * 0.75f : w * 0.25f, steerY)));
        if (reverse) input.AddTouch(new Touch(ReverseTouchId, new Vector2(w * 0.5f, h * 0.1f)));
    }
}
