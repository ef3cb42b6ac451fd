namespace Kartal.Game.Names;

/// <summary>The driver's animation states: the driver model makes them and the karts' controllers cross-fade to them.</summary>
public static class AnimationStates
{
    public const string TurnLeft = "turnleft";
    public const string TurnRight = "turnright";
    public const string RaiseHand = "raisehand";
}
