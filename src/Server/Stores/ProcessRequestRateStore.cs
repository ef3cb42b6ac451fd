namespace Kartal.Server.Stores;

/// <summary>Request counts in this process's memory, for the SQLite store, which one process serves alone.</summary>
internal sealed class ProcessRequestRateStore : IRequestRateStore
{
    // Past this many keys, windows that are over are dropped, so a flood of addresses cannot grow the map for ever.
    private const int PruneAbove = 10_000;

    private readonly Dictionary<string, RequestWindow> windows = new(StringComparer.Ordinal);

    public Task<RequestWindow> CountAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken)
    {
        lock (windows)
        {
            if (windows.Count > PruneAbove)
            {
                foreach (var stale in windows.Where(pair => pair.Value.WindowStartMs <= nowMs - windowMs).Select(pair => pair.Key).ToList())
                {
                    windows.Remove(stale);
                }
            }

            var counted = windows.TryGetValue(key, out var found) && found.WindowStartMs > nowMs - windowMs
                ? found with { Requests = found.Requests + 1 }
                : new RequestWindow(nowMs, 1);
            windows[key] = counted;
            return Task.FromResult(counted);
        }
    }
}
