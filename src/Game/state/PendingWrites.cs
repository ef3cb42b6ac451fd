using System.Collections.Concurrent;

namespace Kartal.Game.State;

/// <summary>
/// The database writes of this run still on their way, by name, so the close can wait for them and say which could
/// not be finished. One per engine, reached through its service table.
/// </summary>
public sealed class PendingWrites
{
    private readonly ConcurrentDictionary<long, string> writes = new();
    private long next;

    /// <summary>How many writes are still on their way.</summary>
    public int Count => writes.Count;

    /// <summary>The names of the writes on their way, oldest first.</summary>
    public IReadOnlyList<string> Names => [.. writes.OrderBy(w => w.Key).Select(w => w.Value)];

    /// <summary>Counts <paramref name="write"/> until it ends, however it ends; returns it.</summary>
    public T Track<T>(T write, string name)
        where T : Task
    {
        ArgumentNullException.ThrowIfNull(write);
        if (write.IsCompleted) return write;
        long id = Interlocked.Increment(ref next);
        writes[id] = name;
        // Let go on a worker, after the write's own awaiters have queued the work that follows it, so a close that
        // sees nothing on its way also sees that work queued.
        write.ContinueWith(
            _ => writes.TryRemove(id, out string? _),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return write;
    }
}
