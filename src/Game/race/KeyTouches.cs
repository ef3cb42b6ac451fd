using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Game.Race;

/// <summary>
/// Turns the arrow keys, WASD and the gamepad stick into touches on the player kart's screen zones (see
/// <see cref="TouchZones"/>), so keyboard and gamepad players drive through the same code as a touch screen. The
/// touches are placed in the screen size the kart reads them in, which is the size of its first frame, so they
/// still land in their zones after the window is resized or goes full screen.
/// </summary>
public static class KeyTouches
{
    /// <summary>Touch ids of the made-up touches, far above any real touch id.</summary>
    public const int SteerTouchId = 1000;
    public const int ReverseTouchId = 1001;

    /// <summary>How far the stick must lean before it counts.</summary>
    public const float StickDeadZone = 0.35f;

    /// <summary>
    /// Puts the mapping at its place in the frame; it works only while <paramref name="active"/> says so (the desktop
    /// holds it back while a text field has the keyboard).
    /// </summary>
    public static void Install(Engine engine, Func<bool>? active = null) =>
        engine.SetInputStage(InputStage.KeysToTouches, e =>
        {
            if (active is null || active()) Apply(e.Input, TouchScreen.For(e).Size(e.Input));
        });

    public static void Uninstall(Engine engine) => engine.SetInputStage(InputStage.KeysToTouches, null);

    /// <summary>Adds the touches the held keys and the stick stand for, after the real ones, on a screen of <paramref name="screen"/> pixels.</summary>
    public static void Apply(InputState input, Vector2 screen)
    {
        float w = screen.X, h = screen.Y;
        bool left = input.IsHeld(Key.Left) || input.IsHeld(Key.A) || input.Stick.X <= -StickDeadZone;
        bool right = input.IsHeld(Key.Right) || input.IsHeld(Key.D) || input.Stick.X >= StickDeadZone;
        bool reverse = input.IsHeld(Key.Down) || input.IsHeld(Key.S) || input.Stick.Y <= -StickDeadZone || input.StickReverse;

        // Steering first: a later reverse touch then decides the motor, as it would with two fingers.
        if (left != right) input.AddTouch(new Touch(SteerTouchId, right ? TouchZones.RightPoint(w, h) : TouchZones.LeftPoint(w, h)));
        if (reverse) input.AddTouch(new Touch(ReverseTouchId, TouchZones.ReversePoint(w, h)));
    }
}
