/*
 * Checks how ArabaKontrol turns keys, pad and touches into the KartControls it applies, and what
 * then reaches the wheels. Started stores a control mode and runs one frame; a test then sets
 * input, runs frames through the host and reads kart.Applied or the wheel colliders. Input stays
 * held from frame to frame until the test changes it, so the order of the steps matters.
 * KeySteering is also stepped by itself, and Scripted takes the place of the live source to show
 * that the kart clamps what a source returns.
 */
using System.Numerics;
using Kartal.Game.Config;
using Kartal.Game.Race;
using Kartal.Platform.Input;

namespace Kartal.Game.Tests.Race;

public sealed class LiveKartControlsTests
{
    // The rig's kart: full lock 20 degrees, full torque 1000, speed limit 100 at 5 speed values per metre per second.
    private static (KartRig Rig, ArabaKontrol Kart) Started(int mode = ControlModes.Butonlar)
    {
        var (rig, kart) = KartRig.Player();
        // The mode is stored before the first frame, so the kart a test receives has already run a
        // frame with it.
        rig.Engine.Store.SetInt("prfKontrol", mode);
        rig.Host.RunFrame();
        return (rig, kart);
    }

    [Fact]
    public void A_held_key_ramps_the_steer_in_and_a_let_go_key_ramps_it_out_quicker()
    {
        var (rig, kart) = Started();
        rig.Engine.Input.SetHeld(Key.Right, true);
        rig.Host.RunFrame();
        Assert.InRange(kart.Applied.Steer, 0.05f, 0.3f); // one step of 1/60 s into a ramp of 0.12 s

        // 0.12 * 60 = 7.2 is cut to 7, plus 1 makes 8 frames; with the one above that is 0.15 s,
        // past the end of the ramp, so the steer must have stopped at 1.
        rig.Host.RunFrames((int)(KeySteering.RampIn * 60) + 1);
        Assert.Equal(1f, kart.Applied.Steer, 3);
        Assert.Equal(20f, rig.Wheels[0].SteerAngle, 2);

        rig.Engine.Input.SetHeld(Key.Right, false);
        rig.Host.RunFrames((int)(KeySteering.RampOut * 60) + 1);
        Assert.Equal(0f, kart.Applied.Steer);
    }

    [Fact]
    public void Keys_steer_less_at_speed_and_the_other_key_swings_through_straight()
    {
        var steering = new KeySteering();
        // A full second is far beyond the ramp, so the values below show only how speed cuts the
        // lock, not a ramp still under way.
        for (int i = 0; i < 60; i++) steering.Step(1, 0f, 1f / 60f);
        Assert.Equal(1f, steering.Step(1, 0f, 1f / 60f));
        // At a third of HalfLockSpeed the expected 0.75 equals 1 / (1 + 1/3); at 500 the cut has
        // reached its floor, LeastLock.
        Assert.Equal(0.75f, steering.Step(1, KeySteering.HalfLockSpeed / 3f, 1f / 60f), 3);
        Assert.Equal(KeySteering.LeastLock, steering.Step(1, 500f, 1f / 60f), 3);
        Assert.Equal(0.75f, steering.Step(1, -KeySteering.HalfLockSpeed / 3f, 1f / 60f), 3); // backwards too

        // From full right, the left key brings the wheels back at the quick rate, then out at the slow one.
        int steps = 0;
        while (steering.Step(-1, 0f, 1f / 60f) > 0f) steps++;
        Assert.InRange(steps, (int)(KeySteering.RampOut * 60f) - 1, (int)(KeySteering.RampOut * 60f) + 1);
    }

    [Fact]
    public void Up_drives_nothing_held_rolls_and_down_brakes_while_rolling_then_reverses()
    {
        var (rig, kart) = Started();
        rig.Engine.Input.SetHeld(Key.Up, true);
        rig.Host.RunFrame();
        Assert.Equal(new KartControls(0f, 1f, 0f), kart.Applied);
        Assert.Equal(1000f, rig.Wheels[2].MotorTorque);

        rig.Engine.Input.SetHeld(Key.Up, false);
        rig.Host.RunFrame();
        Assert.Equal(0f, rig.Wheels[2].MotorTorque); // the keys drive now: no key, no power

        rig.Body.Velocity = new Vector3(0, 0, 30f); // hiz 150, above the limit: braking still works
        rig.Engine.Input.SetHeld(Key.Down, true);
        rig.Host.RunFrame();
        // Down while rolling gives both throttle -1 and brake 1, so the motor torque turns
        // negative while the brake torque is on. Once the speed is zero, below, the brake goes and
        // the same key only reverses.
        Assert.Equal(new KartControls(0f, -1f, 1f), kart.Applied);
        Assert.Equal(-1000f, rig.Wheels[2].MotorTorque);
        Assert.Equal(50f, rig.Wheels[2].BrakeTorque);

        rig.Body.Velocity = Vector3.Zero;
        rig.Host.RunFrame();
        Assert.Equal(new KartControls(0f, -1f, 0f), kart.Applied);
        Assert.Equal(0f, rig.Wheels[3].BrakeTorque);
    }

    [Fact]
    public void Rebound_keys_drive_and_the_old_ones_do_not()
    {
        var (rig, kart) = Started();
        // Both throttle slots, 0 and 1, are replaced; with only one rebound, the other could still
        // hold a default key and Up might go on driving.
        rig.Engine.SetService(ControlBindings.Default.WithKey(DriveAction.Throttle, 0, Key.Space).WithKey(DriveAction.Throttle, 1, Key.I));
        rig.Engine.Input.SetHeld(Key.Up, true);
        rig.Host.RunFrame();
        Assert.Equal(1f, kart.Applied.Throttle); // no key of the kart's yet: the zones' "ahead"
        // Right keeps its default binding, so pressing it hands the driving to the keys. Only then
        // does Up, still held, show that it has lost its effect.
        rig.Engine.Input.SetHeld(Key.Right, true);
        rig.Host.RunFrame();
        Assert.Equal(0f, kart.Applied.Throttle); // Up no longer drives
        rig.Engine.Input.SetHeld(Key.I, true);
        rig.Host.RunFrame();
        Assert.Equal(1f, kart.Applied.Throttle);
    }

    /// <summary>
    /// The rows fit a linear scale that starts at a dead zone of 0.12: (0.56 - 0.12) / (1 - 0.12) =
    /// 0.5, and full travel still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(0.56f, 0.5f)]   // halfway along the rest of the travel
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_stick_steers_in_proportion_and_the_triggers_drive(float stick, float steer)
    {
        var (rig, kart) = Started(ControlModes.Sensor);
        var input = rig.Engine.Input;
        input.PadConnected = true;
        input.RightTrigger = 1f; // wakes the pad even when the stick rests
        input.Stick = new Vector2(stick, 0f);
        rig.Host.RunFrame();
        Assert.Equal(steer, kart.Applied.Steer, 2);
        Assert.Equal(1f, kart.Applied.Throttle);

        input.RightTrigger = 0.4f;
        rig.Host.RunFrame();
        Assert.Equal(0.4f, kart.Applied.Throttle, 3);
        // The right trigger is still at 0.4, so -0.5 shows that the left one overrides it; a
        // difference of the two would be -0.1.
        input.LeftTrigger = 0.5f;
        rig.Host.RunFrame();
        Assert.Equal(-0.5f, kart.Applied.Throttle, 3); // at rest the brake reverses
    }

    [Fact]
    public void Touches_drive_in_the_buttons_mode_only()
    {
        var (buttons, kart) = Started(ControlModes.Butonlar);
        buttons.Engine.Input.SetTouches(new Touch(1, new Vector2(1000, 500)));
        buttons.Host.RunFrame();
        Assert.Equal(1f, kart.Applied.Steer);

        // The same touch in the sensor mode leaves the kart at Ahead, neither steered nor braked.
        var (sensor, other) = Started(ControlModes.Sensor);
        sensor.Engine.Input.SetTouches(new Touch(1, new Vector2(1000, 500)));
        sensor.Host.RunFrame();
        Assert.Equal(KartControls.Ahead, other.Applied);
    }

    /// <summary>
    /// Plays the given steps in order, one per call, and repeats the last one when they run out. It
    /// needs at least one step, as an empty list would give index -1.
    /// </summary>
    private sealed class Scripted(params KartControls[] steps) : IKartControlSource
    {
        private int next;

        public KartControls Next(ArabaKontrol kart, float dt) => steps[Math.Min(next++, steps.Length - 1)];
    }

    [Fact]
    public void Another_source_drives_the_kart_step_by_step_and_every_applied_step_is_told()
    {
        var (rig, kart) = KartRig.Player();
        kart.Controls = new Scripted(new KartControls(0.5f, 0.25f, 0f), new KartControls(-2f, float.NaN, 3f));
        var told = new List<KartControls>();
        kart.ControlsApplied += told.Add;
        rig.Engine.Input.SetHeld(Key.Left, true); // the live keys are not asked
        rig.Host.RunFrames(3);

        // The second step arrives clamped: steer -2 becomes -1, a NaN throttle becomes 0 and brake
        // 3 becomes 1. The wheels below show the same values, with -1 * 20 degrees of steer, no
        // torque and full brake.
        Assert.Equal([new KartControls(0.5f, 0.25f, 0f), new KartControls(-1f, 0f, 1f)], told);
        Assert.Equal(-20f, rig.Wheels[1].SteerAngle);
        Assert.Equal(0f, rig.Wheels[2].MotorTorque);
        Assert.Equal(50f, rig.Wheels[2].BrakeTorque);
    }
}
