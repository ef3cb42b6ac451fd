using Kartal.Cloud.Accounts;

namespace Kartal.Server.Stores;

/// <summary>A PBKDF2-SHA256 password hash with its salt and iteration count.</summary>
public sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations)
{
    public override string ToString() => nameof(PasswordHash);
}

/// <summary>One stored account with its password hash.</summary>
public sealed record StoredAccount(string Id, string Email, string DisplayName, PasswordHash Password)
{
    public AccountUser ToUser() => new(Id, Email, DisplayName);

    public override string ToString() => $"{nameof(StoredAccount)}({Id})";
}

/// <summary>A session to add: the hash of its token, and when it began, expires and last checked the password.</summary>
public sealed record NewSession(byte[] TokenHash, string AccountId, long CreatedMs, long ExpiresMs, long AuthenticatedMs)
{
    public override string ToString() => $"{nameof(NewSession)}({AccountId})";
}

/// <summary>A live session found by its token.</summary>
public sealed record SessionLookup(StoredAccount Account, long AuthenticatedMs, long ExpiresMs);

/// <summary>Failures counted under one key and the time of the latest (kept in the column window_start_ms, its older name).</summary>
public readonly record struct FailureWindow(long LastFailureMs, int Failures);

/// <summary>
/// The answer of <see cref="IThrottleStore.TakeTryAsync"/>: taken, with the count as it stood before (null where none
/// was counted in the window), which giving the try back needs; or refused, with the wait left.
/// </summary>
public readonly record struct ThrottleTake(bool Taken, FailureWindow? Before, long WaitMs)
{
    public static ThrottleTake Granted(FailureWindow? before) => new(true, before, 0);

    public static ThrottleTake Refused(long waitMs) => new(false, null, waitMs);
}
