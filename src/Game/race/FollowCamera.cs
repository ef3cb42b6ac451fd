using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>Follows a target smoothly from behind and above, looking a little ahead of it.</summary>
public sealed class FollowCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 7f;
    public float Height { get; set; } = 3f;
    public float LookAhead { get; set; } = 2f;

    /// <summary>How quickly the camera closes on its place, per second; higher is stiffer.</summary>
    public float Stiffness { get; set; } = 6f;

    private bool _placed;

    protected override void OnAfterMovement()
    {
        if (Target is null) return;
        var forward = Target.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var desired = Target.Position - forward * Distance + Vector3.UnitY * Height;
        float blend = _placed ? 1f - MathF.Exp(-Stiffness * MathF.Max(Time.UnscaledDeltaTime, 0f)) : 1f;
        _placed = true;
        var position = Vector3.Lerp(Transform.Position, desired, blend);
        var focus = Target.Position + forward * LookAhead + Vector3.UnitY * 0.8f;
        Transform.SetPositionAndRotation(position, LookRotation(focus - position));
    }

    /// <summary>The rotation whose forward (z) points along <paramref name="direction"/>, with y kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
