/*
 * Follows a race through GeriSayim: countdown, release, clock, difficulty, finish, pause, volume,
 * restart and the way home. Each test starts a RaceFixture, whose optional hook changes the store
 * or the seed before the scene loads, and then drives the manager by frames, key presses or direct
 * calls to its button handlers. Nearly all state belongs to the fixture's own bed. The exception
 * is the static SahneBilgi.yeniOyunMu, which is set before and after each test. Checks that follow
 * a handler call with no frame in between require the effect to be immediate.
 */
using Kartal.Game.State;
using Kartal.Game.Race;
using Kartal.Platform.Audio;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class RaceFlowTests : IDisposable
{
    public RaceFlowTests() => SahneBilgi.yeniOyunMu = true;

    /// <summary>
    /// The flag is static and outlives the test, and the restart test sets it to false, so it is
    /// put back here for whatever runs next.
    /// </summary>
    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    [Fact]
    public void The_countdown_takes_four_seconds_then_releases_the_karts_and_the_clock_runs()
    {
        var race = RaceFixture.Start();
        Assert.False(race.Player.Enabled);
        Assert.All(race.Ai, ai => Assert.False(ai.Enabled));
        Assert.Equal("AiKart0", race.Race.CarEngine[0].SceneObject.Name);

        // Just short of the four seconds, so the last number is still shown and nothing has been
        // released.
        race.Bed.Host.RunSeconds(3.9);
        Assert.False(race.Race.isYaris);
        Assert.Equal("1", race.Race.txtGeriSayim!.Text);

        race.RunCountdown();
        Assert.True(race.Player.Enabled);
        Assert.All(race.Ai, ai => Assert.True(ai.Enabled));
        Assert.False(race.Race.txtGeriSayim.SceneObject.ActiveSelf);

        // The clock starts at the release, not at the scene load: 75.5 seconds are 1 minute 15.5.
        // Only the start of the text is compared, because the exact frame of the release decides
        // the last digit.
        race.Bed.Host.RunSeconds(75.5);
        Assert.StartsWith("1 : 15.5", race.Race.txtSure!.Text);
        Assert.Equal("4", race.Race.txtPos!.Text); // every counter is 0, so the player is last
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 0f, 0f)]
    [InlineData(1, -5f, -11f)]
    [InlineData(3, 15f, 13f)]
    public void The_difficulty_changes_each_computer_kart_once_when_the_countdown_ends(int zorluk, float brake, float speed)
    {
        // Zero leaves the key unset, so that row covers a player who never chose a difficulty; it
        // expects the same as difficulty 2, no change.
        var race = RaceFixture.Start(before: e => { if (zorluk != 0) e.Store.SetInt(StoreKeys.Zorluk, zorluk); });
        // The baseline is taken per kart and before the countdown ends, since each kart may have a
        // speed of its own and the change is applied at the release.
        var before = race.Ai.Select(a => (a.maxBreakeTorque, a.maxSpeed)).ToList();
        race.RunCountdown();
        // Three more seconds of frames would pile the change up if it were applied on each frame
        // instead of once.
        race.Bed.Host.RunSeconds(3);
        for (int i = 0; i < race.Ai.Count; i++)
        {
            Assert.Equal(before[i].maxBreakeTorque + brake, race.Ai[i].maxBreakeTorque);
            Assert.Equal(before[i].maxSpeed + speed, race.Ai[i].maxSpeed);
        }
    }

    [Fact]
    public void A_computer_kart_that_finishes_is_slowed_once_and_the_player_is_home_at_once()
    {
        var race = RaceFixture.Start(laps: 3);
        race.RunCountdown();
        // With three laps, a count of 4 means that the third lap is complete.
        race.Ai[0].turCount = 4;
        race.Bed.Host.RunFrame();
        Assert.Equal(30f, race.Ai[0].maxSpeed);
        Assert.False(race.Ai[0].isYarisAi);
        // A marker value unlike 30: if the slowing were applied again on a later frame, it would
        // overwrite this.
        race.Ai[0].maxSpeed = 55f;
        race.Bed.Host.RunSeconds(2);
        Assert.Equal(55f, race.Ai[0].maxSpeed); // later frames leave it alone

        race.Player.turCount = 4;
        race.Bed.Host.RunFrame();
        Assert.False(race.Race.isYaris);
        Assert.True(race.Race.pnlBitis!.ActiveSelf);
        Assert.Equal("2", race.Race.txtPosBitis!.Text); // the computer kart came home first
    }

    [Fact]
    public void The_finish_time_is_the_crossing_in_hundredths_not_the_frame_that_noticed_it()
    {
        var race = RaceFixture.Start(laps: 3);
        race.RunCountdown();
        race.Bed.Host.RunSeconds(61.3);
        race.Player.turCount = 4;
        // The crossing lies 61.237 seconds after the start, a little before the 61.3 seconds
        // already run, so the finish has to use the lap mark and not the current time.
        race.Player.LastLap = new Kartal.Game.Race.LapMark(4, race.Race.startTime + 61.237);
        race.Bed.Host.RunFrame();
        // 61.237 seconds become 1 minute and 1.24 seconds: the text rounds to hundredths, while t
        // keeps the thousandths checked below.
        Assert.Equal("1 : 1.24", race.Race.txtSureBitis!.Text);
        Assert.Equal(61.237f, race.Race.t, 3);
    }

    [Fact]
    public void Pausing_and_resuming_in_the_countdown_never_lets_the_kart_go_before_GO()
    {
        var race = RaceFixture.Start();
        race.Bed.Host.RunSeconds(1.5);
        race.Race.btnPause_Clicked();
        race.Bed.Host.RunFrames(10);
        race.Race.btnPlay_Clicked();
        // No frame has run since the resume, so this catches a resume handler that enables the
        // kart itself.
        Assert.False(race.Player.Enabled);
        // About 2.5 of the four countdown seconds have now passed, so the kart must still be held.
        race.Bed.Host.RunSeconds(1);
        Assert.False(race.Player.Enabled);
        race.RunCountdown();
        Assert.True(race.Player.Enabled);

        race.Race.btnPause_Clicked();
        race.Race.btnPlay_Clicked();
        Assert.True(race.Player.Enabled); // after GO a resume gives the kart back
    }

    [Fact]
    public void A_race_is_drawn_from_the_seed_it_is_given_and_says_which_seed_that_was()
    {
        static (int Seed, float[] Speeds) Race(Action<Platform.Core.Engine> seed)
        {
            // The speeds are read before the countdown ends, so they show what the seed drew and
            // not a later change by the race.
            var race = RaceFixture.Start(before: seed);
            return (race.Race.YarisTohumu, [.. race.Ai.Select(a => a.maxSpeed)]);
        }

        var own = Race(_ => { });
        // 11 is the seed that the fixture gives the scene while building it.
        Assert.Equal(11, own.Seed); // none given: the scene's own
        // Set through the hook that runs before the scene loads; any later, and the race would
        // already have drawn from the scene's seed.
        var given = Race(e => Kartal.Game.Race.RaceSeed.For(e).Next = 4242);
        var again = Race(e => Kartal.Game.Race.RaceSeed.For(e).Next = 4242);
        Assert.Equal(4242, given.Seed);
        Assert.Equal(given.Speeds, again.Speeds);

        var fresh = Race(e => Kartal.Game.Race.RaceSeed.For(e).FreshEachRace = true);
        var fresher = Race(e => Kartal.Game.Race.RaceSeed.For(e).FreshEachRace = true);
        // Compares the seeds and not the speeds, because only the seed says directly that a new
        // one was taken.
        Assert.NotEqual(fresh.Seed, fresher.Seed);

        var consumed = RaceFixture.Start(before: e => Kartal.Game.Race.RaceSeed.For(e).Next = 7);
        Assert.Null(Kartal.Game.Race.RaceSeed.For(consumed.Engine).Next); // a restart draws afresh, not the same race
    }

    [Fact]
    public void Pause_holds_the_countdown_the_clock_and_the_standings_and_resume_brings_the_volume_back()
    {
        var race = RaceFixture.Start();
        race.Bed.Host.RunSeconds(2);
        race.Race.btnPause_Clicked();
        Assert.Equal(0f, race.Engine.Audio.ListenerVolume);
        Assert.True(race.Race.pnlPaused!.ActiveSelf);
        // Ten seconds are far more than the two left of the countdown, so it would have ended if
        // the pause did not hold it.
        race.Bed.Host.RunSeconds(10);
        Assert.False(race.Race.isYaris);

        race.Race.btnPlay_Clicked();
        Assert.Equal(1f, race.Engine.Audio.ListenerVolume); // nothing stored: full volume
        race.RunCountdown();
        race.Bed.Host.RunSeconds(1);
        race.Race.btnPause_Clicked();
        // Read after the pause began, so the comparison below covers paused frames only.
        string clock = race.Race.txtSure!.Text;
        race.Bed.Host.RunSeconds(5);
        Assert.Equal(clock, race.Race.txtSure.Text);
        Assert.False(race.Player.Enabled);
    }

    [Fact]
    public void Escape_pauses_and_resumes_but_not_once_the_race_is_over()
    {
        var race = RaceFixture.Start();
        race.RunCountdown();
        race.Engine.Input.PressKey(Platform.Input.Key.Escape);
        // The key press only takes effect when a frame reads the input, unlike the button
        // handlers, which act at once.
        race.Bed.Host.RunFrame();
        Assert.Equal(0f, race.Engine.Time.TimeScale);
        race.Engine.Input.PressKey(Platform.Input.Key.Escape);
        race.Bed.Host.RunFrame();
        Assert.Equal(1f, race.Engine.Time.TimeScale);

        // The finish shows its own panel; from here Escape must neither stop time nor open the
        // pause panel over it.
        race.FinishPlayer(10);
        race.Engine.Input.PressKey(Platform.Input.Key.Escape);
        race.Bed.Host.RunFrame();
        Assert.Equal(1f, race.Engine.Time.TimeScale);
        Assert.False(race.Race.pnlPaused!.ActiveSelf);
    }

    [Fact]
    public void The_volume_slider_stores_its_value_with_a_flush_and_applies_it_during_the_pause()
    {
        var race = RaceFixture.Start(before: e => e.Store.SetFloat(StoreKeys.prfMuzik, 0.4f));
        Assert.Equal(0.4f, race.Engine.Audio.ListenerVolume); // restored at creation
        race.Race.btnPause_Clicked();
        Assert.Equal(0.4f, race.Race.sldMuzik!.Value);
        // During the pause the slider shows the stored 0.4 while the listener is silent, so the
        // slider cannot have been filled from the current volume.
        Assert.Equal(0f, race.Engine.Audio.ListenerVolume);

        // Setting the value runs the change handler at once: the store and the listener are both
        // checked with no frame in between, and the listener becomes audible although the race is
        // still paused.
        race.Race.sldMuzik.Value = 0.7f;
        Assert.Equal(0.7f, race.Engine.Store.GetFloat(StoreKeys.prfMuzik));
        Assert.Equal(0.7f, race.Engine.Audio.ListenerVolume);
        race.Race.btnPlay_Clicked();
        Assert.Equal(0.7f, race.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void Restart_reloads_the_level_shown_keeping_the_scene_flag_and_home_goes_to_index_21()
    {
        // The value opposite to the one the constructor sets, so a restart that reset the flag to
        // true would be noticed.
        SahneBilgi.yeniOyunMu = false;
        var race = RaceFixture.Start(level: 3);
        race.Race.btnPause_Clicked();
        race.Race.btnReload_Clicked();
        // Time has to run again as soon as the restart is asked for; a time scale of zero must not
        // carry over from the pause.
        Assert.Equal(1f, race.Engine.Time.TimeScale);
        Assert.True(race.Race.pnlLoading!.ActiveSelf);
        // The first load logged this line once, so a count of 2 means that the level was loaded
        // again. The name of the active scene could not tell the two loads apart.
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Log.Count(LogLevel.Information, "Scene 'Bolum3' loaded.") == 2, 30));
        Assert.False(SahneBilgi.yeniOyunMu);

        // The fixture's Build runs for the reloaded scene as well and replaces Race, so this call
        // goes to the new manager.
        race.Race.btnHome_Clicked();
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene.BuildIndex == 21, 30));
    }

    [Theory]
    [InlineData(null, 1f)]   // never set: the default volume, not the pause's silence
    [InlineData(0.3f, 0.3f)]
    public void Restart_and_home_from_the_pause_panel_bring_back_the_volume(float? stored, float expected)
    {
        var race = RaceFixture.Start(level: 3, before: e => { if (stored is { } v) e.Store.SetFloat(StoreKeys.prfMuzik, v); });
        race.Race.btnPause_Clicked();
        race.Race.btnReload_Clicked();
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Log.Count(LogLevel.Information, "Scene 'Bolum3' loaded.") == 2, 30));
        Assert.Equal(expected, race.Engine.Audio.ListenerVolume);

        // The reload created a new manager, so it is looked up in the loaded scene before the
        // second way out of the pause, home, is tried.
        var again = race.Engine.Scenes.FindComponents<GeriSayim>().Single();
        again.btnPause_Clicked();
        again.btnHome_Clicked();
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene.BuildIndex == 21, 30));
        Assert.Equal(expected, race.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void The_camera_switch_alternates_the_first_child_camera_and_the_horn_restarts_its_clip()
    {
        var race = RaceFixture.Start();
        var brain = race.Engine.Scenes.FindByName("CM StateDrivenCamera1")!.GetComponent<Platform.Cameras.StateDrivenCamera>()!;
        // The fixture already puts CM vcam1 first, so this click leaves it there; the swap shows
        // only after the second click.
        race.Race.KameraDegistir_Clicked();
        Assert.Equal("CM vcam1", brain.ChildCameras[0].SceneObject.Name);
        race.Race.KameraDegistir_Clicked();
        Assert.Equal("CM vcam2", brain.ChildCameras[0].SceneObject.Name);

        race.Race.btnKorna_Clicked();
        // Counted after the first click, so the check below asks for exactly one more play.
        int plays = race.Race.sesKaynak!.PlayCount;
        // The clip has 2205 samples at 22050 per second, or 0.1 seconds, and three frames take
        // about 0.05. The second click thus comes before the clip could end, and the position of 0
        // below shows a restart.
        race.Bed.Host.RunFrames(3);
        race.Race.btnKorna_Clicked();
        Assert.Equal(plays + 1, race.Race.sesKaynak.PlayCount);
        Assert.Equal(0f, race.Race.sesKaynak.PlaybackTime);
        Assert.Same(race.Race.korna, race.Race.sesKaynak.Clip);
    }
}
