/*
 * Pins the order in which the engine calls its components and the conditions under which it calls
 * them at all. StepRecorder components write "name:step" into a shared journal, which the tests
 * clear between frames to look at one frame alone. Within a frame, physics steps come first, then
 * the first-frame calls of components about to start, then the frame steps and last the after
 * steps. The remaining tests cover hidden components, the number of physics steps per frame and a
 * component that throws.
 */
using Kartal.Platform.Core;
using Kartal.Platform.Timing;

namespace Kartal.Platform.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Creation_runs_before_any_frame_and_steps_follow_the_frame_order()
    {
        var journal = new List<string>();
        var host = TestScene.Start(s => s.CreateObject("a").AddComponent(new StepRecorder(journal, "a")));
        Assert.Equal(["a:create"], journal);

        journal.Clear();
        // Makes a physics step as long as a frame, so the journal holds one physics entry per
        // frame.
        host.Engine.Time.FixedDeltaTime = 1f / 60f;
        host.RunFrame();
        Assert.Equal(["a:first", "a:frame", "a:after"], journal); // not started yet when the physics step ran

        journal.Clear();
        host.RunFrame();
        Assert.Equal(["a:physics", "a:frame", "a:after"], journal);
    }

    [Fact]
    public void A_component_enabled_during_the_frame_step_starts_on_the_next_frame()
    {
        var journal = new List<string>();
        StepRecorder? late = null;
        var host = TestScene.Start(s =>
        {
            var early = s.CreateObject("early").AddComponent(new StepRecorder(journal, "early"));
            late = s.CreateObject("late").AddComponent(new StepRecorder(journal, "late"));
            late.Enabled = false;
            // Enables the second component in the middle of the frame steps, after the point where
            // that frame's starts were made.
            early.OnFrameAction = () => late.Enabled = true;
        });
        host.RunFrame();
        Assert.DoesNotContain("late:first", journal);
        Assert.DoesNotContain("late:frame", journal);

        journal.Clear();
        host.RunFrame();
        // "late" has no physics entry because physics runs before starts. Its first call comes
        // before "early:frame", so starts are finished before any frame step.
        Assert.Equal(["early:physics", "late:first", "early:frame", "late:frame", "early:after", "late:after"], journal);
    }

    // A component that waits to start is only looked at again when something that decides a start changed, so
    // every such change must bring it in: its object shown, its own flag set, or its object moved under a shown one.
    [Theory]
    [InlineData("shown")]
    [InlineData("enabled")]
    [InlineData("moved")]
    public void Disabled_components_and_inactive_objects_get_no_steps_until_shown(string how)
    {
        var journal = new List<string>();
        SceneObject? parent = null, shown = null;
        StepRecorder? child = null;
        var host = TestScene.Start(s =>
        {
            parent = s.CreateObject("parent");
            shown = s.CreateObject("shown");
            child = parent.CreateChild("child").AddComponent(new StepRecorder(journal, "child"));
            // The "enabled" row blocks the child by its own flag; the other two block it through
            // its inactive parent.
            if (how == "enabled") child.Enabled = false;
            else parent.SetActive(false);
        });
        host.RunFrames(3);
        Assert.Equal(["child:create"], journal);

        switch (how)
        {
            case "shown": parent!.SetActive(true); break;
            case "enabled": child!.Enabled = true; break;
            // The old parent stays inactive, so only the move under a shown object can let the
            // child start.
            default: child!.Transform.SetParent(shown!.Transform); break;
        }
        host.RunFrame();
        Assert.Contains("child:first", journal);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_with_a_catch_up_cap()
    {
        int steps = 0;
        var counter = new CountingComponent(() => steps++);
        var host = TestScene.Start(s => s.CreateObject("c").AddComponent(counter));
        // Without this frame the first physics step would pass the component by, as it would not
        // have started yet.
        host.RunFrame(); // starts the component
        host.Engine.Time.FixedDeltaTime = 0.02f;

        steps = 0;
        host.FrameSeconds = 0.1;
        host.RunFrame();
        // A frame of 0.1 s holds five steps of 0.02 s.
        Assert.Equal(5, steps);

        steps = 0;
        host.Engine.Time.TimeScale = 0;
        host.RunFrames(10);
        // At scale zero no game time passes, so ten frames owe no physics step.
        Assert.Equal(0, steps);

        steps = 0;
        host.Engine.Time.TimeScale = 1;
        host.Engine.Time.MaximumStepsPerFrame = 3;
        host.RunFrame();
        // The frame is still 0.1 s long and would owe five steps, but the cap stops it at three.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        var host = TestScene.Start(s =>
        {
            // Created ahead of "good", so that its exception comes while the other component still
            // has its frame step to run.
            s.CreateObject("bad").AddComponent<FailingComponent>();
            s.CreateObject("good").AddComponent(new StepRecorder(journal, "good"));
        });
        host.RunFrames(2);
        Assert.Contains("good:frame", journal);
        // The exception thrown in OnFrame must not leave RunFrames; it shows up as an error entry
        // that includes its message.
        Assert.Contains(host.Log.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class CountingComponent(Action onStep) : Component
    {
        /// <summary>
        /// Counts physics steps only, through the callback, so the test can set its own counter
        /// back to zero between phases.
        /// </summary>
        protected internal override void OnPhysicsStep() => onStep();
    }

    private sealed class FailingComponent : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
