namespace Kartal.Game.Config;

/// <summary>What a key or a gamepad button can be bound to in a race.</summary>
public enum DriveAction
{
    SteerLeft,
    SteerRight,
    Throttle,
    Brake,
}
