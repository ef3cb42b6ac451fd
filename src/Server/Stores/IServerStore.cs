namespace Kartal.Server.Stores;

/// <summary>
/// Everything the server keeps, in one database, as stores with one job each: accounts, sessions, reset
/// tokens, failed sign-ins, request rates and the JSON tree. The server holds no state of its own between requests, so several
/// server processes may share one database. Methods fail with a <see cref="Kartal.Cloud.CloudException"/>
/// (<see cref="Kartal.Cloud.CloudErrorCode.StorageFailure"/> when the database itself fails,
/// <see cref="Kartal.Cloud.CloudErrorCode.InvalidData"/> for a tree that cannot be stored). Times are Unix
/// milliseconds; tokens are kept only as their hashes. A step that spans two jobs (a new account with its first
/// session, a reset that sets the password and ends the sessions) runs in one transaction in the store that
/// starts it.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql", for logs and the health answer.</summary>
    string Kind { get; }

    IAccountStore Accounts { get; }

    IServerSessionStore Sessions { get; }

    IResetTokenStore Resets { get; }

    IThrottleStore Throttle { get; }

    /// <summary>The account routes' request counts per network address.</summary>
    IRequestRateStore RequestRates { get; }

    ITreeStore Tree { get; }

    /// <summary>The races paid and each player's budget of raced time.</summary>
    IRaceClaimStore RaceClaims { get; }

    /// <summary>Creates the tables, or upgrades them from an older version; fails on a store written by a newer one.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Fails when the store does not answer.</summary>
    Task CheckAsync(CancellationToken cancellationToken);
}
