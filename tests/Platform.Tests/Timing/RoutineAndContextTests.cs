/*
 * Checks how routines and an async operation, both started from a component, move forward as a
 * headless host runs frames. Each test starts a scene, attaches an Empty or Starter component to
 * an object in it, and then advances the host by hand with RunFrame, RunFrames or RunSeconds. Wait
 * and Ticker are the iterators passed to StartRoutine, and their callbacks leave the flags and
 * times that the asserts read.
 */
using System.Collections;
using Kartal.Platform.Core;
using Kartal.Platform.Tests.Core;
using Kartal.Platform.Timing;

namespace Kartal.Platform.Tests.Timing;

public class RoutineAndContextTests
{
    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time_waits()
    {
        var host = TestScene.Start(_ => { });
        bool gameDone = false, realDone = false;
        var owner = host.Engine.Scenes.ActiveScene.CreateObject("owner").AddComponent<Empty>();
        owner.StartRoutine(Wait(new WaitGameSeconds(1f), () => gameDone = true));
        owner.StartRoutine(Wait(new WaitRealSeconds(1f), () => realDone = true));

        // Set after both routines are started but before any frame runs, so the full two seconds
        // pass at scale zero.
        host.Engine.Time.TimeScale = 0;
        host.RunSeconds(2);
        Assert.False(gameDone);
        Assert.True(realDone);

        host.Engine.Time.TimeScale = 1;
        // The extra 0.05 s is slack over the one-second wait, so the result does not hang on which
        // frame completes the sum.
        host.RunSeconds(1.05);
        Assert.True(gameDone);
    }

    [Fact]
    public void A_reused_wait_object_waits_its_full_length_every_time()
    {
        var host = TestScene.Start(_ => { });
        var owner = host.Engine.Scenes.ActiveScene.CreateObject("owner").AddComponent<Empty>();
        var ticks = new List<double>();
        // Ticker yields this one instance every round, so progress kept from an earlier wait would
        // end the next one too soon and crowd the ticks together.
        var second = new WaitGameSeconds(1f);
        owner.StartRoutine(Ticker(second, () => ticks.Add(host.Engine.Time.Time)));
        host.FrameSeconds = 0.25;
        // 12 frames of 0.25 s make 3 s, four frames to a wait. A quarter has an exact binary form,
        // so the times can be compared without a tolerance.
        host.RunFrames(12);
        Assert.Equal([0.0, 1.0, 2.0, 3.0], ticks);
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_first()
    {
        var host = TestScene.Start(_ => { });
        var owner = host.Engine.Scenes.ActiveScene.CreateObject("owner").AddComponent<Empty>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner-1"); yield return null; order.Add("inner-2"); }
        IEnumerator Outer() { order.Add("outer-1"); yield return Inner(); order.Add("outer-2"); }
        owner.StartRoutine(Outer());
        host.RunFrames(3);
        Assert.Equal(["outer-1", "inner-1", "inner-2", "outer-2"], order);
    }

    [Fact]
    public async Task Await_resumes_on_the_frame_thread_while_a_direct_continuation_runs_on_a_worker()
    {
        var host = TestScene.Start(_ => { });
        var frameThread = -1;
        var awaitThread = new TaskCompletionSource<int>();
        var continuationThread = new TaskCompletionSource<int>();
        // Without this option SetResult could run the continuations inline on the thread that
        // opens the gate.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var owner = host.Engine.Scenes.ActiveScene.CreateObject("owner").AddComponent(new Starter(async () =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            // The explicit scheduler sends this continuation to the thread pool; the plain await
            // below captures the current context and so comes back through the host.
            _ = gate.Task.ContinueWith(_ => continuationThread.SetResult(Environment.CurrentManagedThreadId), TaskScheduler.Default);
            await gate.Task;
            awaitThread.SetResult(Environment.CurrentManagedThreadId);
        }));

        // Both frames run in one delegate with no await between them, so they share a thread. That
        // thread is blocked in Wait while the continuation runs, so the two ids must differ.
        await Task.Run(() =>
        {
            host.RunFrame(); // the starter begins its operation on this (frame) thread
            Task.Run(() => gate.SetResult()).Wait();
            continuationThread.Task.Wait();
            Assert.False(awaitThread.Task.IsCompleted); // queued, not run, until the frame reaches its posted-work step
            host.RunFrame();
        });

        Assert.Equal(frameThread, await awaitThread.Task);
        Assert.NotEqual(frameThread, await continuationThread.Task);
        Assert.True(owner.IsStarted);
    }

    private static IEnumerator Wait(RoutineWait wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Ticker(RoutineWait wait, Action tick)
    {
        // The loop has no end; the number of frames run limits the ticks. Ticking before the yield
        // gives the entry at time zero.
        while (true)
        {
            tick();
            yield return wait;
        }
    }

    private sealed class Empty : Component;

    private sealed class Starter(Func<Task> operation) : Component
    {
        /// <summary>
        /// Returns at the operation's first incomplete await, so the frame can finish while the
        /// gate is still closed.
        /// </summary>
        protected internal override void OnFirstFrame() => _ = operation();
    }
}
