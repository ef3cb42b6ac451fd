using System.Numerics;
using Kartal.Game.Race;

namespace Kartal.Game.Tests.Race;

public sealed class CarEngineRecoveryTests
{
    // The rig's kart faces +z with a full lock of 40 degrees.
    [Theory]
    [InlineData(0.1f, -50f, 40f)]     // straight behind, a hair to the right: full lock right, not next to nothing
    [InlineData(-0.1f, -50f, -40f)]
    [InlineData(30f, -1f, 40f)]       // just behind the side
    [InlineData(10f, 10f, 28.28f)]    // ahead: steered in proportion, as before
    public void A_waypoint_behind_turns_the_kart_at_full_lock(float x, float z, float steer)
    {
        var (rig, kart) = KartRig.Computer([new Vector3(x, 0, z)]);
        rig.Host.RunFrames(2);
        Assert.Equal(steer, rig.Wheels[0].SteerAngle, 1);
        Assert.False(kart.Avoiding);
    }

    // The kart drives along z at 20 m/s past a waypoint beside the road, toward the next one further on.
    [Theory]
    [InlineData(20f, true)]   // passed 20 m off, out of its 15 m reach: given up once it draws away
    [InlineData(29f, true)]
    [InlineData(31f, false)]  // never came within two reaches: not passed, it was missed by a mile
    public void A_waypoint_passed_out_of_reach_is_given_up_for_the_next_one(float off, bool givenUp)
    {
        var (rig, kart) = KartRig.Computer([new Vector3(off, 0, 30), new Vector3(0, 0, 120), new Vector3(0, 0, 300)]);
        rig.Kart.AddComponent(new Pusher { Velocity = new Vector3(0, 0, 20) });
        rig.Host.RunSeconds(1.5); // at z = 30, level with it: not yet
        Assert.Equal(0, kart.CurrentNode);
        rig.Host.RunSeconds(1.5);
        Assert.Equal(givenUp ? 1 : 0, kart.CurrentNode);
        Assert.Equal(givenUp ? 1 : 0, kart.sayici);
    }

    [Fact]
    public void A_waypoint_left_behind_by_backing_away_is_not_given_up()
    {
        // Backing away from a waypoint it came near moves the kart away from the next one too.
        var (rig, kart) = KartRig.Computer([new Vector3(20, 0, 30), new Vector3(0, 0, 120)]);
        rig.Kart.Transform.Position = new Vector3(0, 0, 25);
        rig.Kart.AddComponent(new Pusher { Velocity = new Vector3(0, 0, -20) });
        rig.Host.RunSeconds(2);
        Assert.Equal(0, kart.CurrentNode);
    }

    // The rig's kart: top speed 90 at 6 per metre per second, 15 m/s; it turns round slowly below 35 % of that.
    [Theory]
    [InlineData(10f, true)]
    [InlineData(4f, false)]
    public void A_kart_whose_waypoint_is_behind_brakes_until_it_is_slow_enough_to_turn(float speed, bool braking)
    {
        var (rig, kart) = KartRig.Computer([new Vector3(1, 0, -50)]);
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, speed);
        rig.Host.RunFrame();
        Assert.Equal(braking, kart.TurningRound);
        Assert.Equal(braking ? 0f : 900f, rig.Wheels[2].MotorTorque);
        Assert.Equal(braking ? kart.maxBreakeTorque : 0f, rig.Wheels[2].BrakeTorque);
    }
}
