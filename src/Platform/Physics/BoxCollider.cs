using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartal.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths along the object's axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var size = Vector3.Abs(Size * scale);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new InvalidOperationException($"Box collider on '{SceneObject.Name}' has a size of zero.");
        into.Add(Offset(new BoxShape(size.X, size.Y, size.Z), scale));
    }
}
