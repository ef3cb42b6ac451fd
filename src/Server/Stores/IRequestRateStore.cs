namespace Kartal.Server.Stores;

/// <summary>
/// Requests counted per key (a network address) in fixed windows, for the account routes' request-rate limit. On
/// PostgreSQL the counts are shared by every server process, so a second process does not double what one address
/// may send; the SQLite store serves one process and counts in its memory.
/// </summary>
public interface IRequestRateStore
{
    /// <summary>Counts one request under <paramref name="key"/> and returns its window with this request counted; a window older than <paramref name="windowMs"/> starts again at one.</summary>
    Task<RequestWindow> CountAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken);
}

/// <summary>The requests counted under one key since <paramref name="WindowStartMs"/>.</summary>
public readonly record struct RequestWindow(long WindowStartMs, long Requests);
