using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>Keeps a visible wheel model on the pose of its wheel collider.</summary>
public sealed class CarWheel : Component
{
    public WheelCollider? targetWheel;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (targetWheel is null) return;
        targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.Position = wheelPosition;
        Transform.Rotation = wheelRotation;
    }
}
