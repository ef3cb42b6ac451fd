using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Physics;

/// <summary>Spring (newtons per metre of compression) and damper (newtons per metre per second) of a wheel's suspension.</summary>
public record struct SuspensionSpring(float Spring, float Damper);

/// <summary>
/// A wheel of a <see cref="RigidBody"/> found above it. Every physics step it casts a ray down from its object
/// (the top of the suspension), pushes the body up with a spring and damper, spins under motor and brake torque and
/// passes grip to the ground through its forward and sideways friction curves. It has no shape of its own.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _angularVelocity;
    private float _rotationAngle;
    private float _previousLength = -1f;
    private RigidBody? _body;

    public float Radius { get; set; } = 0.35f;

    /// <summary>Mass of the wheel, for its spin (kilograms).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Travel of the suspension below the object, in world units.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    public SuspensionSpring SuspensionSpring { get; set; } = new(35000f, 4500f);

    /// <summary>
    /// How far above the contact point the grip forces act, in world units: raising it toward the centre of mass
    /// keeps a kart from rolling over in hard turns.
    /// </summary>
    public float ForceAppPointDistance { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    // A torque or angle that is not a number would turn the body's state into NaN within a step and never recover;
    // it counts as none. An infinite torque is the most there is; an infinite angle has no direction and counts as none.
    private float _motorTorque, _brakeTorque, _steerAngle;

    /// <summary>Torque driving the wheel, newton metres; negative drives backwards. NaN counts as 0.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set => _motorTorque = float.IsNaN(value) ? 0f : Math.Clamp(value, -float.MaxValue, float.MaxValue);
    }

    /// <summary>Torque slowing the wheel's spin, newton metres (its sign is ignored); infinite holds the wheel, NaN counts as 0.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Steering angle in degrees about the body's up axis; positive steers right. A value that is not finite counts as 0.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Fastest spin allowed, radians per second, so an unloaded wheel under torque cannot run away.</summary>
    public float MaximumSpin { get; set; } = 300f;

    public bool IsGrounded { get; private set; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>Spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity => _angularVelocity;

    /// <summary>Length of the suspension now, 0 (fully pressed) to <see cref="SuspensionDistance"/>.</summary>
    public float SuspensionLength { get; private set; }

    /// <summary>Force of the suspension in the last step, newtons: the load on the tyre.</summary>
    public float Load { get; private set; }

    public float ForwardSlip { get; private set; }

    public float SidewaysSlip { get; private set; }

    /// <summary>Where the tyre touched the ground in the last step, when grounded.</summary>
    public RayHit GroundHit { get; private set; }

    /// <summary>The wheel's centre and its rotation (body, steer and spin) in world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.Position - up * SuspensionLength;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rotationAngle);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    protected internal override void OnCreate()
    {
        SuspensionLength = SuspensionDistance;
        PhysicsWorld.For(SceneObject.Scene).AddWheel(this);
    }

    protected internal override void OnDestroyed() => (SceneObject.Scene.Physics as PhysicsWorld)?.RemoveWheel(this);

    /// <summary>One physics step of the wheel, before the world steps: suspension, spin and grip as impulses on the body.</summary>
    internal void Simulate(PhysicsWorld world, float dt)
    {
        _body ??= SceneObject.GetComponentInParent<RigidBody>();
        var body = _body;
        if (body?.Entry is null || !body.IsActiveAndEnabled || body.IsKinematic) return;

        var t = Transform;
        var mount = t.Position;
        var up = t.Up;
        float reach = SuspensionDistance + Radius;
        float inertia = MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);

        IsGrounded = world.RayCast(mount, -up, reach, out var hit, hitTriggers: false, ignore: body);
        if (!IsGrounded)
        {
            SuspensionLength = SuspensionDistance;
            _previousLength = SuspensionDistance;
            Load = ForwardSlip = SidewaysSlip = 0f;
            SpinFree(inertia, dt);
            return;
        }
        GroundHit = hit;
        float length = Math.Clamp(hit.Distance - Radius, 0f, SuspensionDistance);
        float previous = _previousLength < 0f ? length : _previousLength;
        _previousLength = length;
        SuspensionLength = length;

        // Suspension: spring on the compression, damper on its rate.
        var spring = SuspensionSpring;
        float compression = SuspensionDistance - length;
        float compressionSpeed = (previous - length) / dt;
        float load = spring.Spring * compression + spring.Damper * compressionSpeed;
        load = MathF.Max(load, 0f);
        Load = load;

        var normal = hit.Normal;
        var contact = hit.Point;
        body.Entry.Body.ApplyImpulse((up * (load * dt)).ToJ(), contact.ToJ());

        // Tyre axes on the ground plane.
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathF.PI / 180f);
        var forward = Vector3.Transform(t.Forward, steer);
        forward -= normal * Vector3.Dot(forward, normal);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(normal, forward);

        var velocity = body.GetPointVelocity(contact);
        float vForward = Vector3.Dot(velocity, forward);
        float vSide = Vector3.Dot(velocity, side);

        // Motor and brake change the spin first; the brake never turns the spin round.
        _angularVelocity += MotorTorque / inertia * dt;
        float brake = MathF.Abs(BrakeTorque) / inertia * dt;
        _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0f : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
        // A huge (finite) torque must not overflow the spin to infinity before the slip is read from it.
        if (!float.IsFinite(_angularVelocity)) _angularVelocity = MathF.CopySign(MaximumSpin, _angularVelocity);

        // A share of the body's mass rides on this wheel; it bounds each impulse so no step overshoots the slip. The
        // weight it is measured against is the world's, so a scene with another gravity keeps the same bound.
        float weight = body.Mass * world.Gravity.Length();
        float massShare = body.Mass * MathF.Min(load / MathF.Max(weight, 1e-3f), 1f);
        massShare = MathF.Max(massShare, body.Mass * 0.05f);

        float slipSpeed = _angularVelocity * Radius - vForward;
        float reference = MathF.Max(MathF.Max(MathF.Abs(vForward), MathF.Abs(_angularVelocity * Radius)), 1f);
        ForwardSlip = slipSpeed / reference;
        var fwdCurve = ForwardFriction;
        float longitudinal = MathF.Sign(slipSpeed) * fwdCurve.Evaluate(ForwardSlip) * fwdCurve.Stiffness * load;
        float closeSlip = MathF.Abs(slipSpeed) / (dt * (Radius * Radius / inertia + 1f / massShare));
        longitudinal = Math.Clamp(longitudinal, -closeSlip, closeSlip);
        _angularVelocity -= longitudinal * Radius / inertia * dt;
        _angularVelocity = Math.Clamp(_angularVelocity, -MaximumSpin, MaximumSpin);

        SidewaysSlip = MathF.Atan2(MathF.Abs(vSide), MathF.Max(MathF.Abs(vForward), 0.5f));
        var sideCurve = SidewaysFriction;
        float lateral = -MathF.Sign(vSide) * sideCurve.Evaluate(SidewaysSlip) * sideCurve.Stiffness * load;
        float stopSide = massShare * MathF.Abs(vSide) / dt;
        lateral = Math.Clamp(lateral, -stopSide, stopSide);

        var at = contact + up * ForceAppPointDistance;
        body.Entry.Body.ApplyImpulse((forward * (longitudinal * dt) + side * (lateral * dt)).ToJ(), at.ToJ());
        _rotationAngle = WrapAngle(_rotationAngle + _angularVelocity * dt);
    }

    private void SpinFree(float inertia, float dt)
    {
        _angularVelocity += MotorTorque / inertia * dt;
        if (!float.IsFinite(_angularVelocity)) _angularVelocity = MathF.CopySign(MaximumSpin, _angularVelocity);
        float brake = (MathF.Abs(BrakeTorque) + 0.5f) / inertia * dt;
        _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0f : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
        _angularVelocity = Math.Clamp(_angularVelocity, -MaximumSpin, MaximumSpin);
        _rotationAngle = WrapAngle(_rotationAngle + _angularVelocity * dt);
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);
}
