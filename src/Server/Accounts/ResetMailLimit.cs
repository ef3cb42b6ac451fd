using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// Bounds the reset mails one e-mail address gets, whoever asks and from however many network addresses, so the
/// reset form cannot flood a mailbox. Addresses without an account are counted alike, so the answer never tells
/// which addresses have one.
/// </summary>
public sealed class ResetMailLimit(IThrottleStore store, ThrottleSettings settings, TimeProvider time)
{
    /// <summary>Counts one mail for the address.</summary>
    /// <exception cref="ThrottledException">the address has had its mails for now.</exception>
    public async Task TakeAsync(string normalizedEmail, CancellationToken cancellationToken)
    {
        var key = "reset:" + normalizedEmail;
        var windowMs = (long)settings.ResetMailWindow.TotalMilliseconds;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Tested and counted in one step: requests at once for one address get no more mails than one after another.
        if (await store.TryTakeAsync(key, settings.ResetMailsPerAccount, now, windowMs, cancellationToken).ConfigureAwait(false))
        {
            return;
        }

        var sent = await store.ReadFailuresAsync(key, cancellationToken).ConfigureAwait(false);
        var retry = TimeSpan.FromMilliseconds(Math.Max(0, (sent?.LastFailureMs ?? now) + windowMs - now));
        throw new ThrottledException($"enough reset mails were asked for this address: try again in {Math.Ceiling(retry.TotalMinutes):0} min", retry);
    }
}
