using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Cameras;

/// <summary>
/// A camera position that follows a target: an offset in the target's own frame (behind and above), smoothed over
/// time, looking at a point on the target. It draws nothing; a <see cref="StateDrivenCamera"/> puts the real
/// camera where its live virtual camera says.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool _placed;

    /// <summary>The object followed; without one the virtual camera stays where its own object is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Where the camera sits, in the followed object's frame: x right, y up, z forward.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 2.5f, -6f);

    /// <summary>The point looked at, in the followed object's frame.</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 1f, 2f);

    /// <summary>Seconds in which the camera closes about two thirds of the gap to where it should be; 0 snaps.</summary>
    public float PositionDamping { get; set; } = 0.12f;

    /// <summary>How far the camera turns its heading with the target, 0 (keeps the world frame) to 1 (fully).</summary>
    public float HeadingFollow { get; set; } = 1f;

    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// How far the view is clear from the point looked at toward the camera (the two points given, in world space),
    /// or null when nothing is in the way; the camera then comes in front of what blocks it, so it never looks from
    /// inside another body. Without it the camera goes wherever its offset puts it.
    /// </summary>
    public Func<Vector3, Vector3, float?>? Clearance { get; set; }

    /// <summary>How far in front of a blocking body the camera stays, in world units.</summary>
    public float ClearanceMargin { get; set; } = 0.35f;

    /// <summary>The smoothed pose this frame.</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Moves the pose one frame toward the target's; called by the state-driven camera after all movement.</summary>
    internal void UpdatePose(float deltaSeconds)
    {
        var (desired, look) = DesiredPoints();
        if (!_placed || PositionDamping <= 0f)
        {
            Position = desired;
            _placed = true;
        }
        else if (deltaSeconds > 0f)
        {
            float k = 1f - MathF.Exp(-deltaSeconds / PositionDamping);
            Position = Vector3.Lerp(Position, desired, k);
        }

        if (Clearance is { } clearance && clearance(look, Position) is { } clear)
        {
            var back = Position - look;
            float length = back.Length();
            float keep = MathF.Max(clear - ClearanceMargin, 0.5f);
            if (length > keep && length > 1e-4f) Position = look + back * (keep / length);
        }
        Rotation = LookRotation.Toward(look - Position, Vector3.UnitY);
        Transform.SetPositionAndRotation(Position, Rotation);
    }

    /// <summary>Jumps to the target's pose at once, as after a cut.</summary>
    public void Snap() => _placed = false;

    private (Vector3 Position, Vector3 LookAt) DesiredPoints()
    {
        if (Follow is null) return (Transform.Position, Transform.Position + Transform.Forward);
        var heading = HeadingOnly(Follow.Rotation);
        var frame = Quaternion.Slerp(Quaternion.Identity, heading, Math.Clamp(HeadingFollow, 0f, 1f));
        var origin = Follow.Position;
        return (origin + Vector3.Transform(FollowOffset, frame), origin + Vector3.Transform(LookAtOffset, frame));
    }

    // The target's turn about the vertical axis only, so a kart's pitch and roll on kerbs do not shake the view.
    private static Quaternion HeadingOnly(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : LookRotation.Toward(forward, Vector3.UnitY);
    }
}
