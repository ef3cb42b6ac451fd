/*
 * Tracks running calls under one lock: a call passes Enter, then Exit, and after CloseAsync the
 * last Exit completes the task it returned.
 */
namespace Kartal.Cloud.Remote;

/// <summary>Counts the calls in flight so that closing refuses new ones and waits for those running.</summary>
internal sealed class RemoteCallGate
{
    private readonly object gate = new();
    private int inFlight;
    private bool closed;
    private TaskCompletionSource? drained;

    public void Enter()
    {
        lock (gate)
        {
            if (closed)
            {
                throw new CloudException(CloudErrorCode.Closed, "the cloud backend has been closed");
            }

            inFlight++;
        }
    }

    /// <summary>
    /// Must run exactly once per Enter that returned, failed calls included; an Enter that threw
    /// counted nothing.
    /// </summary>
    public void Exit()
    {
        lock (gate)
        {
            inFlight--;
            if (closed && inFlight == 0)
            {
                drained?.TrySetResult();
            }
        }
    }

    public Task CloseAsync()
    {
        lock (gate)
        {
            closed = true;
            if (inFlight == 0)
            {
                return Task.CompletedTask;
            }

            // Repeated closes share one task; asynchronous continuations keep the waiter's code
            // from running inside Exit's lock.
            drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return drained.Task;
        }
    }
}
