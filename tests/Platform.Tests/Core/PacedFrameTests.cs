using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Platform.Tests.Core;

/// <summary>The pieces a pacing is made of: frames that are not shown, a showing without a frame, clocks set back.</summary>
public sealed class PacedFrameTests
{
    private sealed class CountingDevices : IInputDevice, IFrameRenderer
    {
        public int Polls, Draws;
        public void Poll(InputState input) => Polls++;
        public void Draw(Engine engine) => Draws++;
    }

    [Fact]
    public void A_frame_not_shown_steps_without_reading_the_device_or_drawing_and_a_showing_draws_without_stepping()
    {
        var journal = new List<string>();
        var host = TestScene.Start(s => s.CreateObject("a").AddComponent(new StepRecorder(journal, "a")));
        var devices = new CountingDevices();
        host.Engine.InputDevice = devices;
        host.Engine.Renderer = devices;
        host.RunFrame();
        journal.Clear();

        host.Engine.RunFrame(1.0 / 60.0, shown: false);
        Assert.Equal(["a:physics", "a:frame", "a:after"], journal);
        Assert.Equal((1, 1), (devices.Polls, devices.Draws)); // only the first, shown frame

        journal.Clear();
        double time = host.Engine.Time.Time;
        long frames = host.Engine.Time.FrameCount;
        bool called = false;
        host.Engine.ShowWithoutFrame(_ => called = true);
        Assert.Empty(journal);
        Assert.True(called);
        Assert.Equal((2, 2), (devices.Polls, devices.Draws));
        Assert.Equal((time, frames), (host.Engine.Time.Time, host.Engine.Time.FrameCount));
    }

    [Fact]
    public void Restarted_clocks_owe_the_physics_nothing_and_the_frame_tells_its_exact_length_and_scale()
    {
        var journal = new List<string>();
        var host = TestScene.Start(s => s.CreateObject("a").AddComponent(new StepRecorder(journal, "a")));
        var time = host.Engine.Time;
        host.RunFrame();
        host.Engine.RunFrame(0.01); // less than a step: owed to the physics
        time.Restart(37.5, 40.25);
        Assert.Equal((37.5, 40.25, 37.5), (time.Time, time.RealTime, time.FixedTime));
        journal.Clear();
        host.Engine.RunFrame(0.01); // with the 0.01 still owed this would make a step
        Assert.DoesNotContain("a:physics", journal);

        time.TimeScale = 0f;
        host.Engine.RunFrame(2.0 / 60.0);
        Assert.Equal((2.0 / 60.0, 0f), (time.RealDeltaSeconds, time.FrameTimeScale));
        Assert.Equal(37.5 + 0.01f, time.Time); // the paused frame added nothing; game time adds the float frame length
    }
}
