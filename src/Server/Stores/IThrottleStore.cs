namespace Kartal.Server.Stores;

/// <summary>
/// Failed sign-ins counted per key (an address or an e-mail) in a time window, for the sign-in throttle; the same
/// counts bound the reset mails and the paid videos.
/// </summary>
public interface IThrottleStore
{
    Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one failure under <paramref name="key"/> at <paramref name="nowMs"/>; when the latest failure before it
    /// is older than <paramref name="windowMs"/>, the count starts again at one.
    /// </summary>
    Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one under <paramref name="key"/> as <see cref="RecordFailureAsync"/> does, unless <paramref name="limit"/>
    /// are counted already and the latest is younger than <paramref name="windowMs"/>: test and count in one step of
    /// the store, so requests that come at once cannot all pass a count that none of them has added to yet. True when
    /// it was counted.
    /// </summary>
    Task<bool> TryTakeAsync(string key, int limit, long nowMs, long windowMs, CancellationToken cancellationToken);

    Task ClearFailuresAsync(string key, CancellationToken cancellationToken);
}
