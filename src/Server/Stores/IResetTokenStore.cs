namespace Kartal.Server.Stores;

/// <summary>Password-reset tokens, kept as their hashes; each works once and until it expires.</summary>
public interface IResetTokenStore
{
    Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken);

    Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>The account of a reset token that has not expired.</summary>
    Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken);

    /// <summary>
    /// In one step: uses the token once, sets the password and ends every session and reset token of the account.
    /// False when the token is unknown, used or expired.
    /// </summary>
    Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken);
}
