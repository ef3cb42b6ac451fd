namespace Kartal.Platform.Input;

/// <summary>
/// The buttons of a gamepad, named by place (raylib's convention): the face buttons on the right, the cross on the
/// left, the shoulder buttons and the two analog triggers, which count as held once pressed a third of the way.
/// </summary>
public enum PadButton
{
    None,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    CrossUp, CrossDown, CrossLeft, CrossRight,
    LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger,
    Select, Start,
    LeftStickPress, RightStickPress,
}
