namespace Kartal.Cloud;

/// <summary>
/// Counts a backend's calls in flight, so that closing refuses new ones and waits for those running. Shared by the
/// embedded and the remote backend.
/// </summary>
internal sealed class CallGate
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

    /// <summary>Refuses new calls and completes when the running ones have ended.</summary>
    public Task CloseAsync()
    {
        lock (gate)
        {
            closed = true;
            if (inFlight == 0)
            {
                return Task.CompletedTask;
            }

            drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return drained.Task;
        }
    }
}
