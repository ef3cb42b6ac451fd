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

    /// <summary>
    /// Takes one try under <paramref name="key"/> in one step of the store, so that tries at once, from any server
    /// process, go through one after the other. The try goes when nothing is counted in <paramref name="windowMs"/>,
    /// or when <paramref name="waitMs"/>, given the count, leaves no wait (zero or less). A taken try is counted at
    /// once as a failure at <paramref name="nowMs"/>, as <see cref="RecordFailureAsync"/> counts one, so the next try
    /// is judged on it before this one has an outcome; a try that does not fail is given back. A refused take changes
    /// nothing.
    /// </summary>
    Task<ThrottleTake> TakeTryAsync(string key, long nowMs, long windowMs, Func<FailureWindow, long> waitMs, CancellationToken cancellationToken);

    /// <summary>
    /// Undoes one try taken under <paramref name="key"/> at <paramref name="takenMs"/>, when the count stood at
    /// <paramref name="before"/>: the count drops by one, and when no try came after it the latest failure's time
    /// goes back to what it was, so a try that did not fail neither counts nor stretches the window.
    /// </summary>
    Task GiveBackTryAsync(string key, FailureWindow? before, long takenMs, CancellationToken cancellationToken);

    Task ClearFailuresAsync(string key, CancellationToken cancellationToken);
}
