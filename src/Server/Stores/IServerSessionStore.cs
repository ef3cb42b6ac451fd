namespace Kartal.Server.Stores;

/// <summary>Sign-in sessions, kept as the hashes of their tokens, with an expiry and the time of the last password check.</summary>
public interface IServerSessionStore
{
    /// <summary>Adds a session; expired sessions of the same account are removed on the way.</summary>
    Task AddSessionAsync(NewSession session, CancellationToken cancellationToken);

    /// <summary>The session and its account, while it has not expired.</summary>
    Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken);

    Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken);

    Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);
}
