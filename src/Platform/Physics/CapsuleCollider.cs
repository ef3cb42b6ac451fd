/*
 * Turns a capsule's radius, height, axis and the object's scale into one Jitter shape, sized along
 * y first and then turned and moved into place.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartal.Platform.Physics;

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        float along = Direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        // The larger cross scale wins, since a capsule's section stays round.
        float across = Direction switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float radius = Radius * across;
        if (radius <= 0) throw new InvalidOperationException($"Capsule collider on '{SceneObject.Name}' has a radius of zero.");
        // Jitter's capsule runs along its y axis, its length without the caps.
        float length = MathF.Max(Height * along - 2f * radius, 0f);
        // With the defaults and scale (3, 1, 1), the radius is 1.5 and 2 - 3 clamps to length 0: a
        // sphere 3 high, taller than Height.
        var capsule = new CapsuleShape(radius, length);
        var turn = Direction switch
        {
            CapsuleAxis.X => JMatrix.CreateRotationZ(MathF.PI / 2f),
            CapsuleAxis.Z => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        // Center takes the signed scale, so mirroring moves the capsule though its size uses
        // absolute values.
        into.Add(new TransformedShape(capsule, (Center * scale).ToJ(), turn));
    }
}
