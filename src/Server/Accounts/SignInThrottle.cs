using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// Slows down guessing without locking the owner out. Failed password checks are counted per e-mail address and per
/// network address in the store, so every server process sharing it sees the same counts. The first few failures
/// cost nothing; after them each further try must wait a delay that doubles with every failure, up to a cap, counted
/// from the latest failure. A try that comes too early is refused with the time left and is not counted, so however
/// hard someone else guesses, the owner with the right password waits at most the cap. Counts are forgotten once
/// there has been no failure for a whole window, and a right password clears the account's count.
/// </summary>
public sealed class SignInThrottle(IThrottleStore store, ThrottleSettings settings, TimeProvider time)
{
    private long WindowMs => (long)settings.Window.TotalMilliseconds;

    /// <summary>Whether the account has failures counted, so a right password has something to clear.</summary>
    /// <exception cref="ThrottledException">the account or the network address must wait before its next try.</exception>
    public async Task<bool> CheckAsync(string normalizedEmail, string? address, CancellationToken cancellationToken)
    {
        var counted = await CheckKeyAsync(AccountKey(normalizedEmail), settings.MaxFailuresPerAccount, "this account", cancellationToken).ConfigureAwait(false);
        if (address is not null)
        {
            await CheckKeyAsync(AddressKey(address), settings.MaxFailuresPerAddress, "this network address", cancellationToken).ConfigureAwait(false);
        }

        return counted;
    }

    public async Task RecordFailureAsync(string normalizedEmail, string? address, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.RecordFailureAsync(AccountKey(normalizedEmail), now, WindowMs, cancellationToken).ConfigureAwait(false);
        if (address is not null)
        {
            await store.RecordFailureAsync(AddressKey(address), now, WindowMs, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>A right password clears the account's count; the network address keeps its own.</summary>
    public Task SucceededAsync(string normalizedEmail, CancellationToken cancellationToken) =>
        store.ClearFailuresAsync(AccountKey(normalizedEmail), cancellationToken);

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

    private async Task<bool> CheckKeyAsync(string key, int free, string what, CancellationToken cancellationToken)
    {
        if (await store.ReadFailuresAsync(key, cancellationToken).ConfigureAwait(false) is not { } found)
        {
            return false;
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (now - found.LastFailureMs >= WindowMs)
        {
            return true; // forgotten; the next failure starts the count again
        }

        var delay = DelayAfter(found.Failures, free, settings.FirstDelay, settings.MaxDelay);
        var left = found.LastFailureMs + (long)delay.TotalMilliseconds - now;
        if (left > 0)
        {
            var retry = TimeSpan.FromMilliseconds(left);
            throw new ThrottledException($"too many failed sign-ins for {what}: try again in {Math.Ceiling(retry.TotalSeconds):0} s", retry);
        }

        return true;
    }
}
