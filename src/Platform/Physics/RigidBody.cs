using System.Numerics;
using Kartal.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kartal.Platform.Physics;

/// <summary>
/// Makes its object move under forces, gravity and contacts. The colliders on the object and on its children form
/// one compound body; the physics writes the body's pose back to the object's transform after every step, and a
/// pose set by code (a teleport) is taken over before the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    /// <summary>Total mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            if (Entry is not null) Entry.Body.SetMassInertia(value);
        }
    }

    /// <summary>Centre of mass in the object's own axes, relative to its origin; set before the scene is created.</summary>
    public Vector3 CenterOfMass { get; set; }

    private bool _useGravity = true;
    private bool _isKinematic;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private float _friction = 0.2f;

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Entry?.ApplySettings(); }
    }

    /// <summary>Moved only by code: pushes other bodies but is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Entry?.ApplySettings(); }
    }

    /// <summary>Fraction of linear velocity lost per physics step (0 to 1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Entry?.ApplySettings(); }
    }

    /// <summary>Fraction of angular velocity lost per physics step (0 to 1).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Entry?.ApplySettings(); }
    }

    /// <summary>Contact friction of the body's parts against everything else.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(float.IsFinite(value) ? value : 0f, 0f); Entry?.ApplySettings(); }
    }

    /// <summary>Velocity of the centre of mass in world axes, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Entry is null ? _pendingVelocity : Entry.Body.Velocity.ToV();
        set
        {
            if (Entry is null) _pendingVelocity = value;
            else Entry.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Velocity expressed in the object's own axes (z forward, x right, y up).</summary>
    public Vector3 LocalVelocity => Transform.InverseTransformDirection(Velocity);

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is null ? _pendingAngular : Entry.Body.AngularVelocity.ToV();
        set
        {
            if (Entry is null) _pendingAngular = value;
            else Entry.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Entry is null ? Transform.TransformPoint(CenterOfMass) : Entry.Body.Position.ToV();

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Adds a force through the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Entry is null) return;
        var f = force.ToJ();
        Entry.Body.AddForce(f);
    }

    /// <summary>Adds a force at a world point for the next step (it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Entry is null) return;
        var f = force.ToJ();
        var p = worldPoint.ToJ();
        Entry.Body.AddForce(f, p);
    }

    internal PhysicsBodyEntry? Entry { get; set; }

    internal JBody? JitterBody => Entry?.Body;

    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocity()
    {
        var v = (_pendingVelocity, _pendingAngular);
        _pendingVelocity = _pendingAngular = Vector3.Zero;
        return v;
    }

    protected internal override void OnCreate() => PhysicsWorld.For(SceneObject.Scene).BodyChanged(this);

    protected internal override void OnEnabled() => PhysicsWorld.For(SceneObject.Scene).BodyChanged(this);

    protected internal override void OnDisabled() => PhysicsWorld.For(SceneObject.Scene).BodyChanged(this);

    protected internal override void OnDestroyed() => (SceneObject.Scene.Physics as PhysicsWorld)?.BodyRemoved(this);
}
