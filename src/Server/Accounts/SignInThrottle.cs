using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// Slows down guessing without locking the owner out. Failed password checks are counted per e-mail address and per
/// network address in the store, so every server process sharing it sees the same counts. The first few failures
/// cost nothing; after them each further try must wait a delay that doubles with every failure, up to a cap, counted
/// from the latest failure. A try that comes too early is refused with the time left and is not counted, so however
/// hard someone else guesses, the owner with the right password waits at most the cap. Counts are forgotten once
/// there has been no failure for a whole window, and a right password clears the account's count.
/// <para>
/// An account's try is judged and counted as a failure in one step of the store, before the slow password check, so
/// guesses at one account sent at once get no more checks than guesses sent one after another; a right password
/// then gives it back. The network address is judged before the check and counted only once a password proved
/// wrong: counting its tries ahead would turn away honest players who share an address and sign in at the same
/// moment.
/// </para>
/// </summary>
public sealed class SignInThrottle(IThrottleStore store, ThrottleSettings settings, TimeProvider time)
{
    private long WindowMs => (long)settings.Window.TotalMilliseconds;

    /// <summary>Takes a try for the account; until it is settled it counts as a failure of the account.</summary>
    /// <exception cref="ThrottledException">the network address or the account must wait before its next try.</exception>
    public async Task<SignInTry> TakeTryAsync(string normalizedEmail, string? address, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var addressKey = address is null ? null : AddressKey(address);
        if (addressKey is not null
            && await store.ReadFailuresAsync(addressKey, cancellationToken).ConfigureAwait(false) is { } found
            && now - found.LastFailureMs < WindowMs
            && WaitLeftMs(found, settings.MaxFailuresPerAddress, now) is > 0 and var addressWait)
        {
            throw Throttled("this network address", addressWait);
        }

        var accountKey = AccountKey(normalizedEmail);
        var take = await store.TakeTryAsync(accountKey, now, WindowMs, counted => WaitLeftMs(counted, settings.MaxFailuresPerAccount, now), cancellationToken).ConfigureAwait(false);
        if (!take.Taken)
        {
            throw Throttled("this account", take.WaitMs);
        }

        return new SignInTry(accountKey, addressKey, now, take.Before);
    }

    // The three below settle a try once its password is checked. They run to the end even when the client has gone:
    // left halfway, a right password would stay counted as a failure of the owner's, or a wrong one go uncounted.

    /// <summary>The password was wrong: the account's try stays counted, and the network address counts one too.</summary>
    public Task FailedAsync(SignInTry taken) =>
        taken.AddressKey is null
            ? Task.CompletedTask
            : store.RecordFailureAsync(taken.AddressKey, taken.TakenMs, WindowMs, CancellationToken.None);

    /// <summary>The password was right: the account's count is cleared; the network address keeps its own.</summary>
    public Task SucceededAsync(SignInTry taken) => store.ClearFailuresAsync(taken.AccountKey, CancellationToken.None);

    /// <summary>The password was right but the sign-in is refused for another reason: the try counts for nothing.</summary>
    public Task GiveBackAsync(SignInTry taken) =>
        store.GiveBackTryAsync(taken.AccountKey, taken.Before, taken.TakenMs, CancellationToken.None);

    /// <summary>The wait after <paramref name="failures"/> failures when <paramref name="free"/> of them cost nothing.</summary>
    public static TimeSpan DelayAfter(int failures, int free, TimeSpan first, TimeSpan cap)
    {
        if (failures < free)
        {
            return TimeSpan.Zero;
        }

        var doublings = Math.Min(failures - free, 30);
        var delay = first.Ticks * (1L << doublings);
        return delay <= 0 || delay >= cap.Ticks ? cap : TimeSpan.FromTicks(delay);
    }

    private static string AccountKey(string normalizedEmail) => "account:" + normalizedEmail;

    private static string AddressKey(string address) => "address:" + address;

    /// <summary>How long a try must still wait after the failures counted; zero or less when it may go now.</summary>
    private long WaitLeftMs(FailureWindow counted, int free, long now) =>
        counted.LastFailureMs + (long)DelayAfter(counted.Failures, free, settings.FirstDelay, settings.MaxDelay).TotalMilliseconds - now;

    private static ThrottledException Throttled(string what, long waitMs)
    {
        var retry = TimeSpan.FromMilliseconds(waitMs);
        return new ThrottledException($"too many failed sign-ins for {what}: try again in {Math.Ceiling(retry.TotalSeconds):0} s", retry);
    }
}
