using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Server.Stores;

/// <summary>
/// Everything the server keeps: accounts, sessions, reset tokens, failed sign-ins and the JSON tree. The server holds
/// no state of its own between requests, so several server processes may share one store. Methods fail with a
/// <see cref="Kartal.Cloud.CloudException"/> (<see cref="Kartal.Cloud.CloudErrorCode.StorageFailure"/> when the store
/// itself fails, <see cref="Kartal.Cloud.CloudErrorCode.InvalidData"/> for a tree that cannot be stored).
/// Times are Unix milliseconds; tokens are kept only as their hashes.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql", for logs and the health answer.</summary>
    string Kind { get; }

    /// <summary>Creates the tables, or upgrades them from an older version; fails on a store written by a newer one.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Fails when the store does not answer.</summary>
    Task CheckAsync(CancellationToken cancellationToken);

    /// <summary>Adds the account and its first session in one step; false when another account has the address.</summary>
    Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken);

    Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken);

    Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken);

    /// <summary>False when another account has the address. The account's open reset tokens end.</summary>
    Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken);

    /// <summary>Sets the password; every other session of the account and its reset tokens end.</summary>
    Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken);

    /// <summary>Adds a session; expired sessions of the same account are removed on the way.</summary>
    Task AddSessionAsync(NewSession session, CancellationToken cancellationToken);

    /// <summary>The session and its account, while it has not expired.</summary>
    Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken);

    Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken);

    Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken);

    Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>The account of a reset token that has not expired.</summary>
    Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken);

    /// <summary>
    /// In one step: uses the token once, sets the password and ends every session and reset token of the account.
    /// False when the token is unknown, used or expired.
    /// </summary>
    Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken);

    Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken);

    /// <summary>Counts one failure under <paramref name="key"/>; a window older than <paramref name="windowMs"/> starts again at one.</summary>
    Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken);

    Task ClearFailuresAsync(string key, CancellationToken cancellationToken);

    /// <summary>As <see cref="ITreeBackend.SetAsync"/>.</summary>
    Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken);

    /// <summary>As <see cref="ITreeBackend.GetAsync"/>.</summary>
    Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken);

    /// <summary>As <see cref="ITreeBackend.QueryLastByChildAsync"/>.</summary>
    Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken);
}
