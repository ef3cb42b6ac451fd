using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartal.Platform.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (r <= 0) throw new InvalidOperationException($"Sphere collider on '{SceneObject.Name}' has a radius of zero.");
        into.Add(Offset(new SphereShape(r), scale));
    }
}
