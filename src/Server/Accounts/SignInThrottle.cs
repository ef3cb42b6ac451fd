using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// Slows down guessing without locking the owner out. Failed password checks are counted per e-mail address and per
/// network address in the store, so every server process sharing it sees the same counts. The first few failures
/// cost nothing; after them each further try must wait a delay that doubles with every failure, up to a cap, counted
/// from the latest failure. A try that comes too early is refused with the time left and is not counted, so however
/// hard someone else guesses, the owner with the right password waits at most the cap. Counts are forgotten once
/// there has been no failure for a whole window, and a right password clears the account's count.
/// A try is judged and counted as a failure in one step of the store, before the slow password check, so guesses
/// sent at once get no more checks than guesses sent one after another; a try that turns out right is given back.
/// </summary>
public sealed class SignInThrottle(IThrottleStore store, ThrottleSettings settings, TimeProvider time)
{
    private long WindowMs => (long)settings.Window.TotalMilliseconds;

    /// <summary>Takes a try for the account and the network address; until it is given back it counts as a failure.</summary>
    /// <exception cref="ThrottledException">the account or the network address must wait before its next try.</exception>
    public async Task<SignInTry> TakeTryAsync(string normalizedEmail, string? address, CancellationToken cancellationToken)
    {
        // The account's key comes first in every take: takes at once then lock their keys in one order.
        var accountKey = AccountKey(normalizedEmail);
        var addressKey = address is null ? null : AddressKey(address);
        string[] keys = addressKey is null ? [accountKey] : [accountKey, addressKey];
        int[] free = [settings.MaxFailuresPerAccount, settings.MaxFailuresPerAddress];
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();

        var take = await store.TakeTryAsync(keys, now, WindowMs, (key, counted) => WaitLeftMs(counted, free[key], now), cancellationToken).ConfigureAwait(false);
        if (!take.Taken)
        {
            var retry = TimeSpan.FromMilliseconds(take.WaitMs);
            var what = take.RefusedKey == 0 ? "this account" : "this network address";
            throw new ThrottledException($"too many failed sign-ins for {what}: try again in {Math.Ceiling(retry.TotalSeconds):0} s", retry);
        }

        return new SignInTry(accountKey, addressKey, now, take.Before);
    }

    // The two below settle a try whose password was right. They run to the end even when the client has gone: left
    // halfway, the try would stay counted as a failure of the owner's.

    /// <summary>The password was right: the account's count is cleared, and the address gets its try back.</summary>
    public async Task SucceededAsync(SignInTry taken)
    {
        await store.ClearFailuresAsync(taken.AccountKey, CancellationToken.None).ConfigureAwait(false);
        await GiveBackAddressAsync(taken).ConfigureAwait(false);
    }

    /// <summary>The password was right but the sign-in is refused for another reason: the try counts for nothing.</summary>
    public async Task GiveBackAsync(SignInTry taken)
    {
        await store.GiveBackTryAsync(taken.AccountKey, taken.Before[0], taken.TakenMs, CancellationToken.None).ConfigureAwait(false);
        await GiveBackAddressAsync(taken).ConfigureAwait(false);
    }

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

    private Task GiveBackAddressAsync(SignInTry taken) =>
        taken.AddressKey is null
            ? Task.CompletedTask
            : store.GiveBackTryAsync(taken.AddressKey, taken.Before[1], taken.TakenMs, CancellationToken.None);
}
