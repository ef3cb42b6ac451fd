using Kartal.Platform.Numerics;
using System.Numerics;
using Kartal.Platform.Cameras;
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
        var position = StableMath.Lerp(Transform.Position, desired, blend);
        var focus = Target.Position + forward * LookAhead + Vector3.UnitY * 0.8f;
        Transform.SetPositionAndRotation(position, LookRotation.Toward(focus - position, Vector3.UnitY));
    }
}
