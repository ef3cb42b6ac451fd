/*
 * Checks when the best recorded race of a level appears as a ghost kart. A bot race recorded on
 * one test bed is kept in a temporary folder, and a second bed with its own library on that folder
 * loads it again. The first library's pending write must be awaited before the second bed starts
 * its race, or there may be no file to find.
 */
using Kartal.Game.Config;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Replays;

public sealed class GhostKartTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder, shared by all the beds
    /// it makes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kartal-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private GameTestBed Bed(bool showGhost)
    {
        SahneBilgi.yeniOyunMu = true;
        var bed = new GameTestBed();
        // Both services are registered here, before a test loads a scene or starts a race on the
        // bed.
        bed.Engine.SetService(new RaceRecordLibrary(_folder, bed.Engine.Log));
        bed.Engine.SetService(new DisplaySettings(bed.Engine, new GameSettings { ShowGhost = showGhost }, null));
        return bed;
    }

    [Fact]
    public async Task The_next_race_of_the_level_shows_the_best_race_as_a_ghost_driving_its_recorded_line()
    {
        var first = Bed(showGhost: true);
        var (best, _) = BotRace.Record(first.Host, 1);
        await first.Engine.GetService<RaceRecordLibrary>()!.Pending.Within();

        var bed = Bed(showGhost: true);
        bed.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var ghost = bed.Engine.Scenes.FindComponents<GhostKart>().Single();
        var kart = bed.Engine.Scenes.FindComponents<GeriSayim>().Single().bizimAraba!;
        Assert.Equal(best.Outcome, ghost.Best!.Outcome);
        Assert.True(ghost.IsShown);

        // Step for step with the player's kart: at a sampled step the ghost stands on the sample.
        Assert.True(bed.Host.RunUntil(() => kart.DrivenSteps >= 600 && kart.DrivenSteps % RaceRecorder.GhostStepsPerSample == 0, 20 * 60));
        // The wait above stops on a multiple of GhostStepsPerSample, so the division is exact and
        // the index names the sample for this very step.
        Assert.Equal(best.Ghost.Samples[kart.DrivenSteps / RaceRecorder.GhostStepsPerSample].Position, ghost.Transform.Position);
        // Without colliders the ghost cannot touch or block the karts in the race.
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Platform.Physics.Collider>());
    }

    [Fact]
    public async Task No_ghost_when_the_settings_turn_it_off_or_in_a_replay()
    {
        var first = Bed(showGhost: true);
        var (best, _) = BotRace.Record(first.Host, 1);
        await first.Engine.GetService<RaceRecordLibrary>()!.Pending.Within();

        var off = Bed(showGhost: false);
        off.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        off.Engine.Scenes.LoadNow("Bolum1");
        // The GhostKart component is in the scene even when the setting is off; it just is not
        // shown.
        Assert.False(off.Engine.Scenes.FindComponents<GhostKart>().Single().IsShown);

        var replay = Bed(showGhost: true);
        RaceReplay.Start(replay.Engine, best, RaceLevelScene.For(1));
        // The setting is on and a best race lies in the folder, so the null comes from this being
        // a replay.
        Assert.Null(replay.Engine.Scenes.FindComponents<GhostKart>().Single().Best);
    }
}
