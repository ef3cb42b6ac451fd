using System.Numerics;
using Jitter2.Collision.Shapes;
using Kartal.Platform.Core;

namespace Kartal.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider on an object below a <see cref="RigidBody"/> becomes one part of that
/// body's compound and keeps its own object, name and tag; a collider with no body above it is static.
/// A trigger reports entering bodies instead of pushing them, and ray casts pass through it by default.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre from its object's origin, in the object's own axes.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider is a part of, or null for a static collider (set once it is in the world).</summary>
    public RigidBody? AttachedRigidBody => Entry?.Component;

    /// <summary>Order of creation; contacts are reported in this order so a race replays the same.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The world body that carries this collider's shapes now.</summary>
    internal PhysicsBodyEntry? Entry { get; set; }

    /// <summary>The shapes of this collider in its object's own frame, its world scale applied.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Meshes can only be static: Jitter's triangles have no volume to give a body mass.</summary>
    internal virtual bool CanBeBodyPart => true;

    protected internal override void OnCreate() => PhysicsWorld.For(SceneObject.Scene).ColliderChanged(this);

    protected internal override void OnEnabled() => PhysicsWorld.For(SceneObject.Scene).ColliderChanged(this);

    protected internal override void OnDisabled() => PhysicsWorld.For(SceneObject.Scene).ColliderChanged(this);

    protected internal override void OnDestroyed() => (SceneObject.Scene.Physics as PhysicsWorld)?.ColliderRemoved(this);

    /// <summary>Wraps a shape centred at the origin so it sits at <see cref="Center"/>.</summary>
    private protected RigidBodyShape Offset(RigidBodyShape shape, Vector3 scale) =>
        Center == Vector3.Zero ? shape : new TransformedShape(shape, (Center * scale).ToJ());
}
