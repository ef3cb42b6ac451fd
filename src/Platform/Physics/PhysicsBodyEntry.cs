using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kartal.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kartal.Platform.Physics;

/// <summary>One Jitter body and what it stands for: a <see cref="RigidBody"/> with its parts, or one static collider.</summary>
internal sealed class PhysicsBodyEntry(JBody body, SceneObject receiver, RigidBody? component, int id)
{
    public JBody Body { get; } = body;

    /// <summary>Order of making; keys of contact pairs.</summary>
    public int Id { get; } = id;

    /// <summary>The object told about contacts and triggers: the body's object, or the static collider's own.</summary>
    public SceneObject Receiver { get; } = receiver;

    public RigidBody? Component { get; } = component;

    public List<Collider> Colliders { get; } = [];

    /// <summary>The body's shapes with the collider each stands for, in the order they were added.</summary>
    public List<BodyPart> Parts { get; } = [];

    /// <summary>Copies the body component's settings (motion, gravity, damping, friction) onto the Jitter body.</summary>
    public void ApplySettings()
    {
        if (Component is not { } rb) return;
        Body.MotionType = rb.IsKinematic ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
        Body.AffectedByGravity = rb.UseGravity;
        Body.Damping = (rb.LinearDamping, rb.AngularDamping);
        Body.Friction = rb.Friction;
    }

    /// <summary>The parts' bounds together (grown by the rays' margin), as of the body pose numbered <see cref="BoundsPose"/>.</summary>
    public JBoundingBox Bounds;
    public int BoundsPose = -1;

    /// <summary>Makes <see cref="Bounds"/> those of the parts now, for the body pose numbered <paramref name="pose"/>.</summary>
    public void RefreshBounds(int pose)
    {
        var all = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue)); // empty until a part is added
        for (int i = 0; i < Parts.Count; i++)
        {
            var box = Parts[i].Shape.WorldBoundingBox;
            all.Min = JVector.Min(all.Min, box.Min);
            all.Max = JVector.Max(all.Max, box.Max);
        }
        all.Min -= new JVector(StaticRayIndex.Margin);
        all.Max += new JVector(StaticRayIndex.Margin);
        Bounds = all;
        BoundsPose = pose;
    }

    /// <summary>The transform pose last written by the physics, to notice a pose set by code.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
}

/// <summary>
/// One shape of a body and the collider it stands for. A box placed in a moving body keeps its half size and its place
/// in the body, so a ray can be turned away from it cheaply before Jitter's general ray test of the placed shape runs.
/// </summary>
internal readonly struct BodyPart
{
    public BodyPart(RigidBodyShape shape, Collider owner)
    {
        Shape = shape;
        Owner = owner;
        if (shape is TransformedShape { OriginalShape: BoxShape box } placed)
        {
            IsPlacedBox = true;
            HalfSize = box.Size * 0.5f;
            Offset = placed.Translation;
            Turn = placed.Transformation;
        }
    }

    public RigidBodyShape Shape { get; }
    public Collider Owner { get; }
    public bool IsPlacedBox { get; }
    public JVector HalfSize { get; }
    public JVector Offset { get; }
    public JMatrix Turn { get; }
}
