/*
 * Drives whole race scenes through the screen controls: the steering wheel and its pedal, the mode
 * toggles of the pause panel, and touches on a button or on the road. The control mode must be in
 * the store before the scene loads. The tests then act through pointer, touch or toggle, run
 * frames so that the input reaches the kart, and read what the player's kart applied.
 */
using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Race;

public sealed class SteeringWheelTests
{
    [Fact]
    public void In_the_wheel_mode_the_dragged_wheel_steers_in_proportion_runs_back_when_let_go_and_the_pedal_brakes()
    {
        var bed = new GameTestBed();
        bed.Engine.Store.SetInt(StoreKeys.prfKontrol, ControlModes.Direksiyon);
        bed.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        // Waits up to 300 frames, 5 s at 60 a second, for the race to begin.
        Assert.True(bed.Host.RunUntil(() => race.isYaris, 5 * 60));
        bed.Host.RunFrames(2);
        var kart = race.bizimAraba!;
        var wheel = bed.Engine.Scenes.FindComponents<SteeringWheel>().Single();
        var input = bed.Engine.Input;

        var centre = wheel.ScreenRect.Center;
        float width = wheel.ScreenRect.Width;
        // The pointer goes down on the centre first, so the moves that follow count as a drag from
        // there.
        input.SetPointer(centre, down: true);
        bed.Host.RunFrame();
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of a tenth of the width end half a width to the right, which gives a
            // wheel value of 0.5.
            input.SetPointer(centre + new Vector2(width * 0.1f * i, 0f), down: true);
            bed.Host.RunFrame();
        }
        Assert.Equal(0.5f, wheel.Value, 2);
        float speed = kart.KartBody!.LocalVelocity.Z;
        // The applied steer is the wheel's value times the lock that KeySteering allows at the
        // present speed, so the expected number must come from the kart's own forward speed.
        Assert.Equal(0.5f * KeySteering.LockAt(speed), kart.Applied.Steer, 2);
        Assert.Equal(1f, kart.Applied.Throttle); // the kart drives ahead while the wheel steers

        input.SetPointer(centre + new Vector2(width * 0.5f, 0f), down: false);
        bed.Host.RunSeconds(SteeringWheel.ReturnTime + 0.05);
        Assert.Equal(0f, wheel.Value);
        Assert.Equal(0f, kart.Applied.Steer);

        var pedal = wheel.Pedal!.ScreenRect.Center;
        input.SetPointer(pedal, down: true);
        bed.Host.RunFrames(2);
        Assert.Equal(-1f, kart.Applied.Throttle);
        input.SetPointer(pedal, down: false);
        bed.Host.RunFrames(2);
        Assert.Equal(1f, kart.Applied.Throttle);
    }

    [Fact]
    public void The_pause_panel_shows_the_stored_mode_and_a_mode_chosen_there_drives_and_is_stored()
    {
        var race = RaceFlow.RaceFixture.Start(before: e => e.Store.SetInt(StoreKeys.prfKontrol, ControlModes.Sensor)).Race;
        race.btnPause_Clicked();
        Assert.Equal((false, true, false), (race.tglDireksiyon!.IsOn, race.tglSensor!.IsOn, race.tglButtons!.IsOn));
        race.tglDireksiyon.IsOn = true;
        // The toggle writes the store at once, while the race is still paused; the kart's own
        // Secim is checked after play is pressed.
        Assert.Equal(ControlModes.Direksiyon, race.Engine.Store.GetInt(StoreKeys.prfKontrol));
        Assert.False(race.tglSensor.IsOn);
        race.btnPlay_Clicked();
        Assert.Equal(ControlModes.Direksiyon, race.bizimAraba!.Secim);
    }

    [Fact]
    public void A_click_on_a_race_button_does_not_take_the_driving_from_the_keys_but_a_touch_on_the_road_does()
    {
        var fixture = RaceFlow.RaceFixture.Start();
        fixture.RunCountdown();
        var input = fixture.Engine.Input;
        // Pressing and letting go of Up leaves the keys in charge with throttle 0. That differs
        // from the throttle of 1 a kart gets before any key is used, so a change of source would
        // show.
        input.SetHeld(Platform.Input.Key.Up, true);
        fixture.Bed.Host.RunFrames(2);
        input.SetHeld(Platform.Input.Key.Up, false);
        fixture.Bed.Host.RunFrame();
        Assert.Equal(0f, fixture.Player.Applied.Throttle); // the keys drive: nothing held, the kart rolls

        var horn = UiDriver.ReachableCentre(fixture.Engine, "btnKorna");
        // The touch's y is measured from the opposite edge of the screen to the button's centre,
        // hence the flip by the screen height.
        input.SetTouches(new Platform.Input.Touch(0, new Vector2(horn.X, input.ScreenHeight - horn.Y)));
        fixture.Bed.Host.RunFrames(2);
        Assert.Equal(0f, fixture.Player.Applied.Throttle);

        // The touch moves from the horn to the right side of the road, and now it takes over: full
        // right with full throttle.
        input.SetTouches(new Platform.Input.Touch(0, new Vector2(900, 400)));
        fixture.Bed.Host.RunFrames(2);
        Assert.Equal(new KartControls(1f, 1f, 0f), fixture.Player.Applied);
    }
}
