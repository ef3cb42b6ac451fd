/*
 * Tests wheel colliders from the friction curve alone up to whole cars that settle, drive, steer
 * and brake. The first class uses BuildCar for a car with a low centre of mass. The second has its
 * own Car helper, which also sets the world's gravity and lets the car settle before a test feeds
 * it extreme torques, brakes or angles. Both helpers add the front wheels first, and the tests
 * rely on that order when they slice the array into steered and driven pairs.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

public sealed class WheelColliderTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1f)]     // the extremum
    [InlineData(0.8f, 0.5f)]   // the asymptote
    [InlineData(3f, 0.5f)]     // flat beyond it
    [InlineData(-0.4f, 1f)]    // the sign of the slip does not matter
    public void The_friction_curve_rises_to_the_extremum_and_settles_on_the_asymptote(float slip, float expected)
    {
        // The first two pairs are the points checked above: value 1 at slip 0.4 and 0.5 at slip
        // 0.8. The last argument must not scale the result, or the case at 0.4 would give 1.4.
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1.4f);
        Assert.Equal(expected, curve.Evaluate(slip), 3);
    }

    [Fact]
    public void The_friction_curve_is_smooth_and_never_leaves_the_range_between_zero_and_the_extremum()
    {
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        float previous = 0f;
        for (float s = 0.01f; s <= 0.2f; s += 0.01f)
        {
            float v = curve.Evaluate(s);
            // Only a drop of more than 1e-5 counts as falling, so rounding on a nearly flat
            // stretch does not fail the test.
            Assert.True(v >= previous - 1e-5f, $"rises up to the extremum ({s})");
            previous = v;
        }
        // Sampling runs to four times the asymptote's slip of 0.5, so an overshoot on the falling
        // side or beyond it would show as well.
        for (float s = 0f; s <= 2f; s += 0.05f) Assert.InRange(curve.Evaluate(s), 0f, 1f);
    }

    /// <summary>
    /// Wheels keeps the order in which BuildCar adds them: 0 and 1 in front at z = 0.8, 2 and 3
    /// behind at z = -0.8.
    /// </summary>
    private sealed record Car(RigidBody Body, WheelCollider[] Wheels);

    /// <summary>A 400 kg box on four wheels at its corners.</summary>
    private static Car BuildCar(Scene scene, Vector3 at)
    {
        PhysicsScene.Ground(scene);
        var root = scene.CreateObject("Car");
        root.Transform.Position = at;
        var body = root.AddComponent(new RigidBody { Mass = 400, CenterOfMass = new Vector3(0, -0.2f, 0) });
        var shell = root.CreateChild("Shell");
        // The shell sits on a child so that it can be raised without moving the body's origin. Its
        // underside is at 0.1 - 0.2 = -0.1, while the wheels reach further down and touch the
        // ground first.
        shell.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        shell.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.4f, 2f) });
        var wheels = new List<WheelCollider>();
        // Front pair first, then rear: [..2] and [2..] in the tests depend on this order.
        foreach (var (x, z) in new[] { (-0.6f, 0.8f), (0.6f, 0.8f), (-0.6f, -0.8f), (0.6f, -0.8f) })
        {
            var mount = root.CreateChild("Wheel");
            mount.Transform.LocalPosition = new Vector3(x, 0, z);
            wheels.Add(mount.AddComponent(new WheelCollider { Radius = 0.3f, SuspensionDistance = 0.2f, SuspensionSpring = new(20000, 2500), ForceAppPointDistance = 0.2f }));
        }
        return new Car(body, [.. wheels]);
    }

    [Fact]
    public void A_car_settles_on_its_springs_with_the_weight_shared_by_its_four_grounded_wheels()
    {
        Car? car = null;
        var host = PhysicsScene.Start(scene => car = BuildCar(scene, new Vector3(0, 0.8f, 0)));
        host.RunSeconds(3);
        Assert.All(car!.Wheels, w => Assert.True(w.IsGrounded));
        float total = car.Wheels.Sum(w => w.Load);
        // The springs must hold up the whole car: 400 × 9.81 = 3924, with ten percent either way
        // for what is left of the bouncing.
        Assert.InRange(total, 400 * 9.81f * 0.9f, 400 * 9.81f * 1.1f);
        // Stays clear of both ends of the 0.2 travel, so it is the spring that carries the weight
        // and not a stop. A quarter of the weight, 981, on a spring of 20000 moves it by about
        // 0.05.
        Assert.All(car.Wheels, w => Assert.InRange(w.SuspensionLength, 0.01f, 0.19f));
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.05f);

        car.Wheels[0].GetWorldPose(out var position, out _);
        Assert.InRange(position.Y, 0.28f, 0.34f); // the wheel's centre one radius above the ground
    }

    [Fact]
    public void Motor_torque_drives_forward_steering_turns_right_and_brakes_stop_the_spin()
    {
        Car? car = null;
        var host = PhysicsScene.Start(scene => car = BuildCar(scene, new Vector3(0, 0.6f, 0)));
        // The car settles first, so the driven wheels are loaded and have grip when the torque
        // comes on.
        host.RunSeconds(1);
        foreach (var w in car!.Wheels[2..]) w.MotorTorque = 300;
        host.RunSeconds(2);
        Assert.True(car.Body.LocalVelocity.Z > 3f, $"drives forward, {car.Body.LocalVelocity}");
        Assert.True(car.Wheels[2].Rpm > 0);

        foreach (var w in car.Wheels[..2]) w.SteerAngle = 20;
        // The car has driven along +Z so far, which makes +X its right. The turn is measured from
        // here, so any earlier sideways drift does not count.
        float startX = car.Body.Transform.Position.X;
        host.RunSeconds(1.5);
        Assert.True(car.Body.Transform.Position.X > startX + 0.5f, "a positive steer angle turns right");
        Assert.True(car.Body.Transform.Up.Y > 0.9f, "and the car stays on its wheels");

        foreach (var w in car.Wheels)
        {
            // Motor torque is cleared along with the braking, so the brakes only have to take up
            // the speed already there.
            w.MotorTorque = 0;
            w.SteerAngle = 0;
            w.BrakeTorque = 600;
        }
        host.RunSeconds(4);
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.3f);
    }

    [Fact]
    public void A_lifted_wheel_is_not_grounded_and_shows_at_the_end_of_its_travel()
    {
        WheelCollider? wheel = null;
        var host = PhysicsScene.Start(scene =>
        {
            var root = scene.CreateObject("Hanging");
            root.Transform.Position = new Vector3(0, 5, 0);
            // Without gravity the body stays at y = 5, so the wheel hangs clear of the ground and
            // its height can be predicted exactly.
            root.AddComponent(new RigidBody { Mass = 50, UseGravity = false });
            root.AddComponent(new BoxCollider());
            var mount = root.CreateChild("Wheel");
            wheel = mount.AddComponent(new WheelCollider { Radius = 0.3f, SuspensionDistance = 0.25f });
        });
        host.RunFrames(3);
        Assert.False(wheel!.IsGrounded);
        wheel.SteerAngle = 90;
        // No frame runs after the steer angle is set, so the pose must be worked out from the
        // current angle and not from the last step.
        wheel.GetWorldPose(out var position, out var rotation);
        // With nothing under it the wheel hangs the full travel below its mount: 5 - 0.25 = 4.75.
        Assert.Equal(4.75f, position.Y, 3);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, rotation).X, 3); // steered a quarter turn right
    }
}

/// <summary>
/// Feeds settled cars values that a simulation can easily spread into NaN, and worlds with no, weak
/// or strong gravity.
/// </summary>
public sealed class WheelColliderRobustnessTests
{
    /// <summary>A 300 kg box on four wheels resting on the ground, in a world of <paramref name="gravity"/>.</summary>
    private static (Hosting.HeadlessHost Host, RigidBody Body, WheelCollider[] Wheels) Car(float gravity = 9.81f)
    {
        RigidBody? body = null;
        var wheels = new List<WheelCollider>();
        var host = PhysicsScene.Start(scene =>
        {
            // Gravity is set before anything is built, so the settling second below already runs
            // under it. The argument is a strength, negated here to point down.
            PhysicsWorld.For(scene).Gravity = new Vector3(0, -gravity, 0);
            PhysicsScene.Ground(scene);
            var root = scene.CreateObject("Car");
            root.Transform.Position = new Vector3(0, 0.6f, 0);
            body = root.AddComponent(new RigidBody { Mass = 300 });
            root.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.4f, 2f) });
            foreach (var (x, z) in new[] { (-0.6f, 0.8f), (0.6f, 0.8f), (-0.6f, -0.8f), (0.6f, -0.8f) })
            {
                var mount = root.CreateChild("Wheel");
                mount.Transform.LocalPosition = new Vector3(x, 0, z);
                wheels.Add(mount.AddComponent(new WheelCollider { Radius = 0.3f, SuspensionSpring = new(20000, 2500) }));
            }
        });
        // Tests get the car after it has had a second to settle, so what they change acts on
        // wheels already in contact.
        host.RunSeconds(1);
        return (host, body!, [.. wheels]);
    }

    private static void AssertFinite(RigidBody body, WheelCollider[] wheels)
    {
        var p = body.Transform.Position;
        var v = body.Velocity;
        // NaN carries through later arithmetic, so a check at the end of a run also catches one
        // that entered the pose or velocity earlier.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"velocity {v}");
        Assert.All(wheels, w => Assert.True(float.IsFinite(w.Rpm) && float.IsFinite(w.ForwardSlip) && float.IsFinite(w.SidewaysSlip) && float.IsFinite(w.Load)));
    }

    /// <summary>
    /// Each row spoils one input. 3e38 is finite but close to the largest float, so merely doubling
    /// it overflows to infinity. 1e30 is finite too, but neighbouring floats there lie far more
    /// than a full turn apart. The steer rows keep a motor torque of 400, so the bad angle meets a
    /// driven wheel.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(3e38f, 0f, 0f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(400f, 0f, float.NaN)]
    [InlineData(400f, 0f, float.PositiveInfinity)]
    [InlineData(400f, 0f, 1e30f)]
    public void Torques_and_steer_angles_out_of_range_leave_the_body_finite(float motor, float brake, float steer)
    {
        var (host, body, wheels) = Car();
        foreach (var w in wheels)
        {
            w.MotorTorque = motor;
            w.BrakeTorque = brake;
            w.SteerAngle = steer;
        }
        host.RunSeconds(2);
        AssertFinite(body, wheels);
        // The brake is checked only for NaN because infinity is a valid brake torque; motor torque
        // and steer angle must read back finite.
        Assert.All(wheels, w => Assert.True(float.IsFinite(w.MotorTorque) && !float.IsNaN(w.BrakeTorque) && float.IsFinite(w.SteerAngle)));
        Assert.All(wheels, w => Assert.True(w.IsGrounded, "still on its wheels"));
    }

    [Fact]
    public void An_infinite_brake_holds_the_wheels()
    {
        var (host, body, wheels) = Car();
        // Two seconds of driving give the brakes real motion to stop; a car at rest would pass
        // without them.
        foreach (var w in wheels[2..]) w.MotorTorque = 400;
        host.RunSeconds(2);
        foreach (var w in wheels)
        {
            w.MotorTorque = 0;
            w.BrakeTorque = float.PositiveInfinity;
        }
        host.RunSeconds(3);
        AssertFinite(body, wheels);
        Assert.InRange(body.Velocity.Length(), 0f, 0.3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.62f)]
    [InlineData(25f)]
    public void The_wheels_carry_the_weight_of_the_worlds_gravity_and_drive_under_it(float gravity)
    {
        var (host, body, wheels) = Car(gravity);
        host.RunSeconds(2);
        // The extra 1 on each side keeps the range usable at zero gravity, where both products are
        // 0. At 1.62 the weight is 486 and the range is 436.4 to 535.6.
        Assert.InRange(wheels.Sum(w => w.Load), 300 * gravity * 0.9f - 1f, 300 * gravity * 1.1f + 1f);
        foreach (var w in wheels[2..]) w.MotorTorque = 300;
        host.RunSeconds(2);
        AssertFinite(body, wheels);
        // Without gravity the wheels carry no load and so have no grip to drive with; only
        // finiteness is checked then.
        if (gravity > 0f) Assert.True(body.LocalVelocity.Z > 0.5f, $"drives forward under gravity {gravity}: {body.LocalVelocity}");
    }
}
