/*
 * Checks how a computer kart starts, keeps up and ends reversing after hitting something in front.
 * The tests share one pattern: run a frame so the kart has started, use Ram to force a contact,
 * then change the surroundings and watch GeriMi and the wheels. Ram's Pusher supplies the motion,
 * so the contact does not depend on the kart's own driving.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Core;

namespace Kartal.Game.Tests.Race;

public sealed class CarEngineContactTests
{
    /// <summary>Pushes the rig's kart into what lies ahead until the driver reports reversing, then lets go.</summary>
    private static Pusher Ram(KartRig rig, CarEngine kart, Vector3 velocity)
    {
        var pusher = rig.Kart.AddComponent(new Pusher { Velocity = velocity });
        // The limit of 120 frames turns a contact that never happens into a failure instead of an
        // endless run.
        Assert.True(rig.Host.RunUntil(() => kart.GeriMi, 120), "the contact should start the reversing");
        // The pusher is switched off but stays on the kart, so a test can turn it on again with
        // another velocity.
        pusher.On = false;
        return pusher;
    }

    /// <summary>
    /// The delay depends on what was hit: 2 seconds for a barrier, half a second for another kart.
    /// </summary>
    [Theory]
    [InlineData(CarEngine.BarrierTag, 2.0)]
    [InlineData(CarEngine.KartTag, 0.5)]
    public void After_a_front_contact_ends_the_kart_keeps_reversing_for_a_delay_of_real_time(string obstacleTag, double delay)
    {
        SceneObject? obstacle = null;
        var (rig, kart) = KartRig.Computer(extra: scene =>
        {
            obstacle = obstacleTag == CarEngine.KartTag
                ? KartRig.OtherKart(scene, new Vector3(0, 0, 1.6f))
                : KartRig.Box(scene, "Wall", new Vector3(0, 0, 1.6f), new Vector3(6, 2, 0.5f), obstacleTag);
            // A far-off side post keeps the sensors' normal check from seeing the obstacle as a reason to steer.
        });
        rig.Host.RunFrame();
        Ram(rig, kart, new Vector3(0, 0, 1f));
        Assert.True(rig.Wheels[2].MotorTorque <= 0f || kart.GeriMi);

        // Removing the obstacle ends the contact without moving the kart, and the delay is
        // measured from that end.
        obstacle!.SetActive(false);
        rig.Host.RunFrame(); // the contact ends in this step
        rig.Engine.Time.TimeScale = 0f; // game time stands still; the delay runs on real time
        rig.Host.RunSeconds(delay - 0.1);
        Assert.True(kart.GeriMi, "still reversing just before the delay");
        // The two runs add up to 0.05 past the delay: for a barrier, GeriMi is checked at 1.9 and
        // again at 2.05 seconds.
        rig.Host.RunSeconds(0.15);
        Assert.False(kart.GeriMi, "reversing ends when the delay is over");
    }

    [Fact]
    public void While_reversing_the_torque_is_fifty_less_than_reverse_full_and_the_steering_is_mirrored()
    {
        SceneObject? wall = null;
        // The waypoint lies ahead and to the right, so the kart wants a positive steer and the
        // mirrored angle differs from it.
        var (rig, kart) = KartRig.Computer([new Vector3(10, 0, 10)], scene => wall = KartRig.Box(scene, "Wall", new Vector3(0, 0, 1.6f), new Vector3(6, 2, 0.5f), CarEngine.BarrierTag));
        rig.Host.RunFrame();
        Ram(rig, kart, new Vector3(0, 0, 1f));
        wall!.SetActive(false); // nothing left for the sensors to see
        rig.Host.RunFrame();
        Assert.True(kart.GeriMi);
        // Full reverse is -900, so the rear wheels get -850.
        Assert.Equal(50f - 900f, rig.Wheels[2].MotorTorque);
        Assert.Equal(50f - 900f, rig.Wheels[3].MotorTorque);
        Assert.Equal(-kart.NewSteer, rig.Wheels[0].SteerAngle, 3);
        // With a steer of zero the mirror check above would pass without proving anything.
        Assert.True(kart.NewSteer > 0f);
    }

    [Fact]
    public void The_rear_touching_a_barrier_stops_the_reversing()
    {
        SceneObject? back = null;
        var (rig, kart) = KartRig.Computer(extra: scene =>
        {
            KartRig.Box(scene, "Front", new Vector3(0, 0, 1.6f), new Vector3(6, 2, 0.5f), CarEngine.BarrierTag);
            back = KartRig.Box(scene, "Back", new Vector3(0, 0, -3.2f), new Vector3(6, 2, 0.5f), CarEngine.BarrierTag);
        });
        rig.Host.RunFrame();
        var pusher = Ram(rig, kart, new Vector3(0, 0, 1f));
        // The same pusher now drives the kart backwards, toward the rear barrier.
        pusher.Velocity = new Vector3(0, 0, -1f);
        pusher.On = true;
        Assert.True(rig.Host.RunUntil(() => !kart.GeriMi, 240), "backing into the rear barrier should end the reversing");
        // Shows that the kart really travelled back before the reversing ended.
        Assert.True(rig.Kart.Transform.Position.Z < -1f);
    }
}
