using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Input;

namespace Kartal.Game.Tests.Race;

public sealed class ArabaKontrolTests
{
    // The rig's screen is 1280 x 720: the middle line is x = 640, the bottom-fifth line y = 144.
    public static TheoryData<float[], float, float> TouchCases => new()
    {
        { [], 0f, 1000f },                       // no touch: full forward, straight
        { [900, 400], 20f, 1000f },              // right half
        { [300, 400], -20f, 1000f },             // left half
        { [640, 400], 0f, 1000f },               // exactly on the middle line: neither way
        { [900, 144], 0f, 1000f },               // exactly on the bottom-fifth line: forward, no steer
        { [900, 143], 0f, -1000f },              // just inside the bottom fifth
        { [10, 5], 0f, -1000f },                 // bottom fifth anywhere across
        { [300, 400, 900, 50], -20f, -1000f },   // left first, then the bottom fifth: left and backwards
        { [300, 400, 900, 400], 20f, 1000f },    // two steering touches: the later decides
        { [900, 50, 300, 400], -20f, 1000f },    // the last touch decides the torque
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void Touch_zones_set_the_steering_and_the_torque(float[] touches, float steer, float torque)
    {
        var (rig, kart) = KartRig.Player();
        rig.Host.RunFrame();
        var list = new List<Touch>();
        for (int i = 0; i < touches.Length; i += 2) list.Add(new Touch(i, new Vector2(touches[i], touches[i + 1])));
        rig.Engine.Input.SetTouches([.. list]);
        rig.Host.RunFrame();

        Assert.Equal(steer, kart.Donus);
        Assert.Equal(torque, kart.Motor);
        Assert.Equal(steer, rig.Wheels[0].SteerAngle);
        Assert.Equal(steer, rig.Wheels[1].SteerAngle);
        Assert.Equal(torque, rig.Wheels[2].MotorTorque);
        Assert.Equal(torque, rig.Wheels[3].MotorTorque);
    }

    [Theory]
    [InlineData(19.9f, 1000f)]
    [InlineData(20f, 0f)]     // hiz = 20 × 5 = maxHiz: no torque
    [InlineData(30f, 0f)]
    [InlineData(-10f, 1000f)] // rolling backwards
    public void At_or_above_the_speed_limit_the_rear_wheels_get_no_torque_but_steering_still_works(float forwardSpeed, float torque)
    {
        var (rig, kart) = KartRig.Player();
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, forwardSpeed);
        rig.Engine.Input.SetTouches(new Touch(1, new Vector2(1000, 500)));
        rig.Host.RunFrame();
        Assert.Equal(forwardSpeed * 5f, kart.hiz, 2);
        Assert.Equal(torque, rig.Wheels[2].MotorTorque);
        Assert.Equal(torque, rig.Wheels[3].MotorTorque);
        Assert.Equal(20f, rig.Wheels[0].SteerAngle);
    }

    // maxHiz 100 at hizAyar 5: a third of the top speed backwards is 6.67 m/s.
    [Theory]
    [InlineData(10f, -1000f)]  // rolling forward: reverse brakes
    [InlineData(-5f, -1000f)]
    [InlineData(-6.6f, -1000f)]
    [InlineData(-6.7f, 0f)]    // a third of the top speed backwards: no more pull
    [InlineData(-40f, 0f)]
    public void Reverse_pulls_until_the_kart_goes_backwards_at_a_third_of_its_top_speed(float velocity, float torque)
    {
        var (rig, _) = KartRig.Player();
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, velocity);
        rig.Engine.Input.SetTouches(new Touch(1, new Vector2(640, 20)));
        rig.Host.RunFrame();
        Assert.Equal(torque, rig.Wheels[2].MotorTorque);
    }

    [Fact]
    public void Steering_touches_switch_the_driver_at_once_and_the_turn_stays_after_the_touch()
    {
        var (rig, _) = KartRig.Player();
        rig.Host.RunFrame();
        rig.Engine.Input.SetTouches(new Touch(1, new Vector2(1000, 500)));
        rig.Host.RunFrame();
        Assert.Equal("turnright", rig.Animation.CurrentState);
        Assert.False(rig.Animation.IsInTransition);
        rig.Engine.Input.SetTouches(new Touch(1, new Vector2(100, 500)));
        rig.Host.RunFrame();
        Assert.Equal("turnleft", rig.Animation.CurrentState);
        rig.Engine.Input.ClearTouches();
        rig.Host.RunFrames(3);
        Assert.Equal("turnleft", rig.Animation.CurrentState);
    }

    [Fact]
    public void A_waypoint_exactly_17_away_is_reached_and_after_the_last_comes_the_first()
    {
        var (rig, kart) = KartRig.Player([new Vector3(0, 0, 17), new Vector3(0, 0, 17.5f)]);
        rig.Host.RunFrames(2); // started in the first frame, checked at the next frame's step
        Assert.Equal(1, kart.sayici);
        Assert.Equal(1, kart.CurrentNode);
        rig.Host.RunFrame();
        Assert.Equal(1, kart.sayici); // 17.5 away: not yet
        rig.Kart.Transform.Position = new Vector3(0, 0, 10);
        rig.Host.RunFrame();
        Assert.Equal(0, kart.CurrentNode); // wrapped to the first
        Assert.Equal(2, kart.sayici);
    }

    [Fact]
    public void The_driver_waves_with_a_one_length_cross_fade_and_the_brake_holds_the_rear_wheels()
    {
        var (rig, kart) = KartRig.Player();
        rig.Host.RunFrame();
        kart.ElSalla();
        Assert.Equal("raisehand", rig.Animation.CurrentState);
        Assert.True(rig.Animation.IsInTransition);

        kart.FrenYap(true);
        Assert.True(kart.IsBreaking);
        Assert.Equal(0f, kart.Motor);
        Assert.Equal(50f, rig.Wheels[2].BrakeTorque);
        Assert.Equal(50f, rig.Wheels[3].BrakeTorque);
        kart.FrenYap(false);
        Assert.Equal(0f, rig.Wheels[3].BrakeTorque);

        kart.KontroluGuncelle(1);
        Assert.Equal(1, kart.Secim);
    }

    [Fact]
    public void The_control_mode_is_read_from_the_store_at_the_first_frame()
    {
        var (rig, kart) = KartRig.Player();
        Assert.Equal(3, kart.Secim);
        rig.Engine.Store.SetInt("prfKontrol", 2);
        rig.Host.RunFrame();
        Assert.Equal(2, kart.Secim);
    }
}
