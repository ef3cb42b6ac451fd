using Kartal.Game.Config;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Game.Race;

/// <summary>
/// The player's controls from the live devices, one fixed step at a time. The device the player used last drives:
/// <list type="bullet">
/// <item>touches (and the mouse) on the screen zones of <see cref="TouchZones"/>, in the on-screen-buttons mode; no
///   input at all drives ahead at full power, straight, as the zones say;</item>
/// <item>the on-screen wheel (<see cref="SteeringWheel"/>), in the steering-wheel mode: it steers in proportion to its
///   turn, the kart drives ahead, and its brake pedal brakes and then reverses;</item>
/// <item>the keys (any mode): the bound left and right keys steer progressively (<see cref="KeySteering"/>), the
///   throttle key drives, the brake key brakes and then reverses, nothing held lets the kart roll;</item>
/// <item>the gamepad (any mode; in the tilt-sensor mode it is the only thing besides the keys): the left stick steers
///   in proportion, the bound throttle and brake buttons drive (a trigger's travel gives part throttle).</item>
/// </list>
/// </summary>
public sealed class LiveKartControls(Engine engine) : IKartControlSource
{
    /// <summary>How far the stick must lean before it steers; the rest of its travel maps onto the whole lock.</summary>
    public const float StickDeadZone = 0.12f;

    /// <summary>Below this forward speed (metres per second) the brake reverses instead of braking.</summary>
    public const float StopSpeed = 1f;

    /// <summary>A trigger or stick past this counts as the player taking up the pad.</summary>
    private const float PadWake = 0.15f;

    private readonly KeySteering keySteering = new();

    /// <summary>The device that drives now.</summary>
    public ControlDevice Device { get; private set; }

    public KartControls Next(ArabaKontrol kart, float dt)
    {
        var input = engine.Input;
        var bindings = engine.GetService<ControlBindings>() ?? ControlBindings.Default;
        int mode = kart.Secim;
        var wheel = mode == ControlModes.Direksiyon ? SteeringWheel.For(engine) : null;
        float speed = kart.KartBody?.LocalVelocity.Z ?? 0f;

        var now = Woken(input, bindings, mode, wheel);
        if (now != ControlDevice.None && now != Device)
        {
            Device = now;
            keySteering.Reset();
        }

        switch (Device)
        {
            case ControlDevice.Keys:
            {
                int target = (bindings.Held(input, DriveAction.SteerRight) ? 1 : 0) - (bindings.Held(input, DriveAction.SteerLeft) ? 1 : 0);
                float steer = keySteering.Step(target, speed, dt);
                float gas = bindings.Held(input, DriveAction.Throttle) ? 1f : 0f;
                float brake = bindings.Held(input, DriveAction.Brake) ? 1f : 0f;
                return Pedals(steer, gas, brake, speed);
            }
            case ControlDevice.Pad:
            {
                float x = input.Stick.X;
                float lean = MathF.Abs(x) <= StickDeadZone ? 0f : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
                float cross = bindings.PadAmount(input, DriveAction.SteerRight) - bindings.PadAmount(input, DriveAction.SteerLeft);
                float steer = Math.Clamp(lean + cross, -1f, 1f) * KeySteering.LockAt(speed);
                return Pedals(steer, bindings.PadAmount(input, DriveAction.Throttle), bindings.PadAmount(input, DriveAction.Brake), speed);
            }
            case ControlDevice.Wheel when wheel is not null:
                return Pedals(wheel.Value * KeySteering.LockAt(speed), 1f, wheel.Braking ? 1f : 0f, speed);
            default:
                // Nothing used yet: ahead, straight; the zones read the touches only in the buttons mode.
                return mode is ControlModes.Direksiyon or ControlModes.Sensor ? KartControls.Ahead : Zones(input, kart);
        }
    }

    // The device the player has just used, or None when nothing was touched this step.
    private ControlDevice Woken(InputState input, ControlBindings bindings, int mode, SteeringWheel? wheel)
    {
        if (mode == ControlModes.Direksiyon)
        {
            if (wheel is { InUse: true }) return ControlDevice.Wheel;
        }
        else if (mode != ControlModes.Sensor && TouchesTheRoad(input))
        {
            return ControlDevice.Touch;
        }
        // By index: a foreach over the list's interface would allocate its enumerator every step.
        var actions = ControlBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            if (bindings.Held(input, actions[i])) return ControlDevice.Keys;
        }
        if (input.PadConnected)
        {
            if (MathF.Abs(input.Stick.X) > PadWake) return ControlDevice.Pad;
            for (int i = 0; i < actions.Count; i++)
            {
                if (bindings.PadAmount(input, actions[i]) > PadWake) return ControlDevice.Pad;
            }
        }
        return ControlDevice.None;
    }

    // A touch on a button (the horn, the camera) does not take the driving from the keys; a touch anywhere else does.
    private bool TouchesTheRoad(InputState input)
    {
        var touches = input.Touches;
        if (touches.Count == 0) return false;
        var ui = Platform.UI.UiSystem.For(engine);
        for (int i = 0; i < touches.Count; i++)
        {
            var p = touches[i].Position;
            if (ui.HitTest(new System.Numerics.Vector2(p.X, input.ScreenHeight - p.Y)) is null) return true;
        }
        return false;
    }

    /// <summary>
    /// Throttle and brake pedals as the kart takes them: the brake, while the kart still rolls forward, drives the
    /// wheels backwards and holds the brakes; once it has (nearly) stopped it reverses. The brake wins over the throttle.
    /// </summary>
    public static KartControls Pedals(float steer, float throttle, float brake, float forwardSpeed)
    {
        if (brake > 0f) return new KartControls(steer, -brake, forwardSpeed > StopSpeed ? brake : 0f);
        return new KartControls(steer, throttle, 0f);
    }

    /// <summary>The screen zones of the touches, as the kart has always read them: the later touch decides.</summary>
    public static KartControls Zones(InputState input, ArabaKontrol kart)
    {
        var size = kart.ScreenSize;
        float steer = 0f, throttle = 1f;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var p = touches[i].Position;
            if (TouchZones.SteersRight(p, size.X, size.Y)) steer = 1f;
            else if (TouchZones.SteersLeft(p, size.X, size.Y)) steer = -1f;
            throttle = TouchZones.Reverses(p, size.Y) ? -1f : 1f;
        }
        return new KartControls(steer, throttle, 0f);
    }
}

/// <summary>The device that drives the player's kart.</summary>
public enum ControlDevice
{
    None,
    Touch,
    Wheel,
    Keys,
    Pad,
}

/// <summary>The screen zones alone, in any control mode: what a program that drives by touches (the race bot) needs.</summary>
public sealed class ScreenZoneControls : IKartControlSource
{
    public static ScreenZoneControls Instance { get; } = new();

    public KartControls Next(ArabaKontrol kart, float dt) => LiveKartControls.Zones(kart.Engine.Input, kart);
}
