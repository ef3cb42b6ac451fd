using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// Counts failed password checks per e-mail address and per network address in the store, so every server process
/// sharing it sees the same counts. Past the limit, sign-ins for that address (or from that network address) are
/// refused until the window that began with the first failure has passed, even with the right password: guessing
/// gets a handful of tries per window.
/// </summary>
public sealed class SignInThrottle(IThrottleStore store, ThrottleSettings settings, TimeProvider time)
{
    private long WindowMs => (long)settings.Window.TotalMilliseconds;

    /// <summary>Whether the account has failures counted, so a right password has something to clear.</summary>
    /// <exception cref="ThrottledException">the account or the network address has used up its failures.</exception>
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

    private static string AccountKey(string normalizedEmail) => "account:" + normalizedEmail;

    private static string AddressKey(string address) => "address:" + address;

    private async Task<bool> CheckKeyAsync(string key, int max, string what, CancellationToken cancellationToken)
    {
        var window = await store.ReadFailuresAsync(key, cancellationToken).ConfigureAwait(false);
        if (window is not { } found || found.Failures < max)
        {
            return window is not null;
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var left = found.WindowStartMs + WindowMs - now;
        if (left > 0)
        {
            var retry = TimeSpan.FromMilliseconds(left);
            throw new ThrottledException($"too many failed sign-ins for {what}: try again in {Math.Ceiling(retry.TotalMinutes):0} min", retry);
        }

        return true;
    }
}
