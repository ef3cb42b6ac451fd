namespace Kartal.Cloud.Accounts;

/// <summary>
/// The account side of a backend. Every method completes on a worker thread and fails with a
/// <see cref="CloudException"/>; the backend keeps the signed-in account and remembers it between runs.
/// </summary>
public interface IAccountBackend
{
    /// <summary>The signed-in account, or null. Reading it costs no traffic.</summary>
    AccountUser? CurrentUser { get; }

    /// <summary>Creates an account and signs it in.</summary>
    Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken);

    Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken);

    /// <summary>Sends a mail with a single-use token that lets the owner of the address choose a new password.</summary>
    Task SendPasswordResetAsync(string email, CancellationToken cancellationToken);

    /// <summary>Sets a new password with a token from a reset mail; signs nobody in.</summary>
    Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken);

    /// <summary>Checks the credential against the signed-in account <paramref name="user"/> and renews the recent sign-in.</summary>
    Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken);

    Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken);

    Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken);

    Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken);

    /// <summary>Ends the session here and forgets it between runs. Does nothing when nobody is signed in.</summary>
    Task SignOutAsync(CancellationToken cancellationToken);
}
