namespace Kartal.Server.Stores;

/// <summary>The server's accounts: their addresses, names and password hashes.</summary>
public interface IAccountStore
{
    /// <summary>Adds the account and its first session in one step; false when another account has the address.</summary>
    Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken);

    Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken);

    Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken);

    /// <summary>False when another account has the address. The account's open reset tokens end.</summary>
    Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken);

    /// <summary>Sets the password; every other session of the account and its reset tokens end.</summary>
    Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken);
}
