/*
 * Tests how scenes are loaded, switched and kept, using a headless host whose frames the test runs
 * by hand. HostWithScenes registers a plain scene, one built in four steps and one whose builder
 * throws, then loads the first. Builders and FrameCounter components write to one shared journal,
 * and the tests read from it what was built, run or destroyed. Load calls made between frames take
 * effect only as later frames run.
 */
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;

namespace Kartal.Platform.Tests.Scenes;

public class SceneLoadTests
{
    private static HeadlessHost HostWithScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        var table = host.Engine.Scenes.Table;
        table.Add(0, "Old", SceneTable.Simple(s => s.CreateObject("old").AddComponent(new FrameCounter(journal, "old"))));
        table.Add(1, "New", SlowBuild(journal, steps: 4));
        // Throws as soon as the builder is called, before there is any step to enumerate.
        table.Add(2, "Broken", _ => throw new InvalidOperationException("no track"));
        host.Engine.Scenes.LoadNow("Old");
        return host;
    }

    private static SceneBuilder SlowBuild(List<string> journal, int steps) => scene => Steps(scene, journal, steps);

    private static IEnumerable<float> Steps(Scene scene, List<string> journal, int steps)
    {
        // The body of an iterator runs only as far as the next yield, so each journal entry marks
        // a step the loader really asked for.
        for (int i = 1; i <= steps; i++)
        {
            scene.CreateObject($"part{i}");
            journal.Add($"build:{i}");
            // Divides by one more than the step count so that progress stays below 1 while work
            // remains: four steps give 0.2, 0.4, 0.6 and 0.8.
            yield return i / (float)(steps + 1);
        }
        // Runs after the last yield, so the loader must enumerate to the very end or the scene
        // lacks its counter.
        scene.CreateObject("new").AddComponent(new FrameCounter(journal, "new"));
    }

    [Fact]
    public void A_background_load_keeps_the_current_scene_running_and_reports_progress_before_the_switch()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        var op = host.Engine.Scenes.LoadInBackground(1);
        var progress = new List<float>();
        int oldFramesDuringLoad = 0;
        while (!op.IsDone)
        {
            host.RunFrame();
            // Asked again because the frame may have finished the load; progress is recorded only
            // while it is still under way.
            if (!op.IsDone)
            {
                progress.Add(op.Progress);
                oldFramesDuringLoad = journal.Count(j => j == "old:frame");
            }
        }
        // The first frame ends with nothing built, and each one after it takes a single step.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f], progress);
        Assert.True(oldFramesDuringLoad >= 5);
        Assert.Equal("New", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Scenes.FindByName("old"));
        Assert.Contains("old:destroyed", journal);

        host.RunFrame();
        Assert.Contains("new:frame", journal);
    }

    [Fact]
    public void A_blocking_load_switches_at_the_end_of_the_frame_that_asked_for_it()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        host.RunFrame();
        var op = host.Engine.Scenes.LoadBlocking("New");
        // The call only files the request; the next frame runs all four steps and the switch.
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(["build:1", "build:2", "build:3", "build:4"], journal.Where(j => j.StartsWith("build")));
        Assert.Equal("New", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_stay_findable()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        var keeper = host.Engine.Scenes.ActiveScene.CreateObject("(kept)");
        keeper.AddComponent(new FrameCounter(journal, "kept"));
        // Must be set before the load, as the switch destroys the other objects of the old scene.
        keeper.KeepAcrossLoads();
        host.Engine.Scenes.LoadBlocking("New");
        host.RunFrames(2);
        Assert.Same(keeper, host.Engine.Scenes.FindByName("(kept)"));
        Assert.DoesNotContain("kept:destroyed", journal);
        Assert.Contains("kept:frame", journal);
    }

    [Fact]
    public void A_builder_that_fails_is_logged_and_the_current_scene_stays()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        var op = host.Engine.Scenes.LoadBlocking("Broken");
        host.RunFrames(2);
        Assert.True(op.Failed);
        // A failed load does not count as done, so code that waits for IsDone has to watch Failed
        // too or it waits forever.
        Assert.False(op.IsDone);
        Assert.Equal("Old", host.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no track"));
    }

    [Fact]
    public void Unknown_scenes_are_refused_at_the_call()
    {
        var host = HostWithScenes([]);
        // Both throw from the call, with no frame run. Assert.Throws wants the exact type, so an
        // unknown name and an index out of range must stay distinct.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadBlocking("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadInBackground(99));
    }

    private sealed class FrameCounter(List<string> journal, string name) : Component
    {
        protected internal override void OnFrame() => journal.Add($"{name}:frame");
        protected internal override void OnDestroyed() => journal.Add($"{name}:destroyed");
    }
}
