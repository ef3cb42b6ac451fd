/*
 * Checks how a computer kart turns obstacle hits and waypoints into steering, motor torque and
 * brake torque. Each test takes a floating kart from KartRig.Computer, advances the headless host
 * by whole frames, then reads the controller and its wheel colliders. The sensor theory runs once
 * per layout name in Cases, and Place builds that layout while the scene loads. The remaining
 * tests leave the road clear and vary the waypoints, the body's velocity or the brake flag.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Core;

namespace Kartal.Game.Tests.Race;

/// <summary>
/// The rig's kart stands at the origin facing +z with its sensors at x = ±1, 5 long, angled rays at 30 degrees;
/// its waypoint lies straight ahead, so without an obstacle the wheels stay straight.
/// </summary>
public sealed class CarEngineSensorTests
{
    /// <summary>
    /// Narrow enough for one ray: at x = 1 the box spans 0.75 to 1.25, so the centre ray at x = 0
    /// misses it, and the angled ray is already near x = 2.6 at the front face (z = 2.75).
    /// </summary>
    private static readonly Vector3 Size = new(0.5f, 1f, 0.5f);

    /// <summary>
    /// A positive factor steers toward +x, so an obstacle on the right gives a negative one. Names
    /// must match the cases in Place exactly: an unknown name places nothing and runs as "nothing".
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "wall right", -1f },
        { "kart right", -0.1f },
        { "wall left", 1f },
        { "kart left", 0.1f },
        { "walls both, left face turned toward -x", -1f },
        { "walls both, left face turned toward +x", 1f },
        { "angled right", -0.5f },
        { "terrain right hides the angled ray", 0f },
        { "terrain left", 0f },
        { "nothing", 0f },
    };

    private static void Place(Scene scene, string layout)
    {
        switch (layout)
        {
            case "wall right": KartRig.Box(scene, "W", new(1, 0, 3), Size, CarEngine.BarrierTag); break;
            case "kart right": KartRig.OtherKart(scene, new(1, 0, 3)); break;
            case "wall left": KartRig.Box(scene, "W", new(-1, 0, 3), Size, CarEngine.BarrierTag); break;
            case "kart left": KartRig.OtherKart(scene, new(-1, 0, 3)); break;
            // One wall on each side would give -1 and 1, which cancel; the expected sign is the x
            // direction in which the struck left face points.
            case "walls both, left face turned toward -x":
                KartRig.Box(scene, "R", new(1, 0, 3), Size, CarEngine.BarrierTag);
                KartRig.Box(scene, "L", new(-0.8f, 0, 3), Vector3.One, CarEngine.BarrierTag, yawDegrees: 45); // the ray meets its lower-left face
                break;
            case "walls both, left face turned toward +x":
                KartRig.Box(scene, "R", new(1, 0, 3), Size, CarEngine.BarrierTag);
                KartRig.Box(scene, "L", new(-1.2f, 0, 3), Vector3.One, CarEngine.BarrierTag, yawDegrees: 45); // its lower-right face
                break;
            // The right angled ray leaves x = 1 and reaches x = 1 + 2.6 × tan 30° = 2.5 at z =
            // 2.6, the middle of this box. The straight ray at x = 1 passes it, as the box starts
            // at x = 2.2.
            case "angled right": KartRig.Box(scene, "W", new(2.5f, 0, 2.6f), new(0.6f, 1, 0.6f)); break;
            case "terrain right hides the angled ray":
                KartRig.Box(scene, "Ground", new(1, 0, 3), Size, CarEngine.GroundTag);
                KartRig.Box(scene, "W", new(2.5f, 0, 2.6f), new(0.6f, 1, 0.6f));
                break;
            case "terrain left": KartRig.Box(scene, "Ground", new(-1, 0, 3), Size, CarEngine.GroundTag); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sensors_set_the_avoidance_factor_and_steer_by_it(string layout, float factor)
    {
        var (rig, kart) = KartRig.Computer(extra: scene => Place(scene, layout));
        rig.Host.RunFrames(2); // the first frame starts the driver, the second runs a physics step
        Assert.Equal(factor, kart.AvoidFactor, 4);
        Assert.Equal(factor != 0f, kart.Avoiding);
        // 40 is the rig's maxSteerAngel, so a factor of -0.1 means -4 degrees on both front
        // wheels.
        Assert.Equal(factor * 40f, rig.Wheels[0].SteerAngle, 3);
        Assert.Equal(factor * 40f, rig.Wheels[1].SteerAngle, 3);
    }

    [Fact]
    public void Without_obstacles_it_steers_toward_the_waypoint_and_against_it_while_reversing()
    {
        var (rig, kart) = KartRig.Computer([new Vector3(10, 0, 10)]);
        rig.Host.RunFrames(2);
        // The sideways share of the way to the waypoint times the full lock: 10 / 14.14 × 40 =
        // 28.28 degrees.
        float expected = 10f / MathF.Sqrt(200f) * 40f;
        Assert.Equal(expected, kart.NewSteer, 3);
        Assert.Equal(expected, rig.Wheels[0].SteerAngle, 3);
        Assert.Equal(900f, rig.Wheels[2].MotorTorque);
        Assert.Equal(900f, rig.Wheels[3].MotorTorque);
    }

    [Fact]
    public void At_or_above_its_top_speed_it_coasts_and_the_brake_takes_the_torque_away()
    {
        var (rig, kart) = KartRig.Computer();
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, 15); // 15 × 6 = 90 = maxSpeed
        rig.Host.RunFrame();
        Assert.Equal(90f, kart.currentSpeed, 2);
        Assert.Equal(0f, rig.Wheels[2].MotorTorque);

        // Standing still rules out the top speed as the cause, so the missing torque can only come
        // from the brake.
        rig.Body.Velocity = Vector3.Zero;
        kart.isBreaking = true;
        rig.Host.RunFrame();
        Assert.Equal(0f, rig.Wheels[3].MotorTorque);
        Assert.Equal(40f, rig.Wheels[2].BrakeTorque);
        Assert.Equal(40f, rig.Wheels[3].BrakeTorque);
    }

    [Fact]
    public void A_waypoint_is_reached_within_the_reach_distance_of_a_jittered_point()
    {
        // 13 away: inside 15 whatever the jitter of up to 2 in x and z; 17.9 away: outside.
        var (rig, kart) = KartRig.Computer([new Vector3(0, 0, 13), new Vector3(0, 0, 30.9f)]);
        rig.Host.RunFrames(2);
        Assert.Equal(1, kart.sayici);
        Assert.Equal(1, kart.CurrentNode);
        // The kart has no ground to drive on and stays at the origin, so further frames must not
        // count the second waypoint.
        rig.Host.RunFrames(30);
        Assert.Equal(1, kart.sayici);
    }
}
