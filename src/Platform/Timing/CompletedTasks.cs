namespace Kartal.Platform.Timing;

/// <summary>Reading the outcome of a task that has already finished, without any chance of blocking.</summary>
public static class CompletedTasks
{
    /// <summary>
    /// The result of a task known to be finished (inside its continuation, or after a flag said so). A task that is
    /// still running is a programming error here, never a wait; a faulted task rethrows its first exception.
    /// </summary>
    public static T ResultOfCompleted<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not finished; the frame thread never waits for one.");
#pragma warning disable RS0030 // finished tasks only: this cannot block
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
