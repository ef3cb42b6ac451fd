using System.Numerics;

namespace Kartal.Platform.Physics;

/// <summary>What a ray cast hit: the collider, the point and surface normal in world space, and the distance from the origin.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The hit collider's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
