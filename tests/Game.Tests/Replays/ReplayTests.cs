using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.Replays;

public sealed class ReplayTests
{
    /// <summary>Races level <paramref name="level"/> headless with the race bot at the wheel and returns the sealed record.</summary>
    internal static (RaceRecord Record, GeriSayim Race) RecordBotRace(int level, Action<GameTestBed>? before = null)
    {
        var bed = new GameTestBed();
        before?.Invoke(bed);
        bed.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        bed.Engine.Scenes.LoadNow("Bolum" + level);
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        var recorder = bed.Engine.Scenes.FindComponents<RaceRecorder>().Single();
        Assert.True(bed.Host.RunUntil(() => recorder.Record is not null, 8 * 60 * 60), $"level {level} did not finish: {recorder.NotRecording}");
        return (recorder.Record!, race);
    }

    [Fact]
    public void A_recorded_race_replays_headless_to_the_same_place_time_laps_and_poses()
    {
        SahneBilgi.yeniOyunMu = true;
        var (record, race) = RecordBotRace(1, bed => bed.Engine.Store.SetInt(TercihAnahtarlari.Zorluk, 3));
        var raced = RaceOutcomes.Of(race);
        Assert.Equal(raced, record.Outcome);
        Assert.Equal(3, record.Setup.Difficulty);

        var replayed = RaceReplay.Run(RaceRecordCodec.Read(RaceRecordCodec.Write(record)), RaceLevelScene.For(1));
        Assert.Equal(raced, replayed.Outcome);
        Assert.Equal(record.FrameCount, replayed.Frames);
    }
}
