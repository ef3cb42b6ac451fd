using System.Collections.Concurrent;

namespace Kartal.Platform.Timing;

/// <summary>
/// The frame thread's synchronization context. An <c>await</c> in game code captures it, so the rest of the
/// asynchronous operation is queued here and runs on the frame thread at the frame's posted-work step.
/// A continuation attached directly to a task (ContinueWith) does not see it and runs on a worker.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int FrameThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsOnFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// Runs at once on the frame thread. From another thread it is queued and the caller waits for it, which
    /// is what Send means; nothing in the engine sends from the frame thread's own work.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOnFrameThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Step 5 of the frame: runs the work queued so far. Work that this work queues waits for the next frame,
    /// so a chain of awaits cannot keep the frame from ending.
    /// </summary>
    internal void RunPending(Action<Exception> onError)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { onError(ex); }
        }
    }
}
