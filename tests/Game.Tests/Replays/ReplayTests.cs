using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.Replays;

public sealed class ReplayTests
{
    internal static (RaceRecord Record, GeriSayim Race) RecordBotRace(int level, Action<GameTestBed>? before = null, Func<GeriSayim, int, double>? frameLength = null)
    {
        var bed = new GameTestBed();
        before?.Invoke(bed);
        return BotRace.Record(bed.Host, level, frameLength);
    }

    [Fact]
    public void A_recorded_race_replays_headless_to_the_same_place_time_laps_and_poses()
    {
        SahneBilgi.yeniOyunMu = true;
        var (record, race) = RecordBotRace(1, bed => bed.Engine.Store.SetInt(StoreKeys.Zorluk, 3));
        var raced = RaceOutcomes.Of(race);
        Assert.Equal(raced, record.Outcome);
        Assert.Equal(3, record.Setup.Difficulty);

        var replayed = RaceReplay.Run(RaceRecordCodec.Read(RaceRecordCodec.Write(record)), RaceLevelScene.For(1));
        Assert.Equal(raced, replayed.Outcome);
        Assert.Equal(record.FrameCount, replayed.Frames);
    }

    /// <summary>
    /// A window paced in whole physics steps: frames of one step, none (a fast screen) and two (a slow one), a pause
    /// clicked in the middle of a frame (the kart held while that frame's steps run), and a resume by Escape.
    /// </summary>
    [Fact]
    public void Frames_of_several_lengths_and_a_pause_in_the_middle_of_a_frame_replay_the_same()
    {
        SahneBilgi.yeniOyunMu = false; // a quick race: its draws come from the seed too
        const double step = 1f / 60f;
        int pausedAt = -1;
        try
        {
            var (record, race) = RecordBotRace(2, bed => bed.Engine.AddInputStage(e =>
            {
                var r = e.Scenes.FindComponents<GeriSayim>().FirstOrDefault();
                if (r is null || !r.isYaris) return;
                long frame = e.Time.FrameCount;
                if (pausedAt < 0 && r.t > 20f)
                {
                    pausedAt = (int)frame;
                    r.btnPause_Clicked(); // a click: routed in the input step, after the clocks moved on
                }
                else if (pausedAt > 0 && frame == pausedAt + 40) e.Input.PressKey(Platform.Input.Key.Escape);
            }), (_, frame) => (frame % 7) switch { 2 => 0, 5 => 2 * step, _ => step });

            Assert.True(pausedAt > 0);
            Assert.Contains(record.Frames, f => f.Held);
            Assert.Contains(record.Frames, f => f.Paused);
            Assert.Equal(3, record.FrameLengths.Count);
            Assert.False(record.Setup.LevelRace);

            var replayed = RaceReplay.Run(record, RaceLevelScene.For(2));
            Assert.Equal(RaceOutcomes.Of(race), replayed.Outcome);
        }
        finally
        {
            SahneBilgi.yeniOyunMu = true;
        }
    }
}
