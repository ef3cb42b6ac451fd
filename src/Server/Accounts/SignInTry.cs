using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// A sign-in try taken from the throttle: already counted as a failure under the account and the network address,
/// with what the counts were before, so that a try that does not fail can be given back.
/// </summary>
public sealed class SignInTry
{
    internal SignInTry(string accountKey, string? addressKey, long takenMs, IReadOnlyList<FailureWindow?> before)
    {
        AccountKey = accountKey;
        AddressKey = addressKey;
        TakenMs = takenMs;
        Before = before;
    }

    internal string AccountKey { get; }

    internal string? AddressKey { get; }

    internal long TakenMs { get; }

    /// <summary>The counts before the try: the account's first, then the address's when there is one.</summary>
    internal IReadOnlyList<FailureWindow?> Before { get; }
}
