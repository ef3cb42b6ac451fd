using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// A sign-in try taken from the throttle: already counted as a failure of the account, with the account's count as
/// it stood before, so that a try that does not fail can be given back.
/// </summary>
public sealed class SignInTry
{
    internal SignInTry(string accountKey, string? addressKey, long takenMs, FailureWindow? before)
    {
        AccountKey = accountKey;
        AddressKey = addressKey;
        TakenMs = takenMs;
        Before = before;
    }

    internal string AccountKey { get; }

    internal string? AddressKey { get; }

    internal long TakenMs { get; }

    internal FailureWindow? Before { get; }
}
