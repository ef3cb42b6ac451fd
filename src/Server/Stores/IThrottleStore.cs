namespace Kartal.Server.Stores;

/// <summary>Failed sign-ins counted per key (an address or an e-mail) in a time window, for the sign-in throttle.</summary>
public interface IThrottleStore
{
    Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one failure under <paramref name="key"/> at <paramref name="nowMs"/>; when the latest failure before it
    /// is older than <paramref name="windowMs"/>, the count starts again at one.
    /// </summary>
    Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken);

    Task ClearFailuresAsync(string key, CancellationToken cancellationToken);
}
