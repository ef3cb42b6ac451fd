namespace Kartal.Cloud.Accounts;

/// <summary>
/// The client of the account service. Every operation completes later, on a worker thread, and fails with a
/// <see cref="CloudException"/> whose <see cref="CloudException.Code"/> says why.
/// </summary>
public sealed class AccountClient
{
    private readonly IAccountBackend backend;

    public AccountClient(IAccountBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        this.backend = backend;
    }

    /// <summary>The signed-in account, or null; remembered between runs. Costs no traffic.</summary>
    public AccountUser? CurrentUser => backend.CurrentUser;

    /// <summary>Makes a credential for <see cref="ReauthenticateAsync"/>; checks nothing yet.</summary>
    public static EmailCredential CreateCredential(string email, string password) => new(email, password);

    /// <summary>Creates an account for the address (one per address, case and outer blanks ignored) and signs it in.</summary>
    public Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken = default) =>
        backend.CreateAccountAsync(email, password, cancellationToken);

    public Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken = default) =>
        backend.SignInAsync(email, password, cancellationToken);

    public Task SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default) =>
        backend.SendPasswordResetAsync(email, cancellationToken);

    public Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken = default) =>
        backend.ConfirmPasswordResetAsync(resetToken, newPassword, cancellationToken);

    public Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(credential);
        return backend.ReauthenticateAsync(user, credential, cancellationToken);
    }

    public Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        return backend.UpdateDisplayNameAsync(user, displayName, cancellationToken);
    }

    /// <summary>Needs a sign-in or re-authentication shortly before (<see cref="CloudErrorCode.RecentSignInRequired"/>).</summary>
    public Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        return backend.UpdateEmailAsync(user, email, cancellationToken);
    }

    /// <summary>Needs a sign-in or re-authentication shortly before (<see cref="CloudErrorCode.RecentSignInRequired"/>).</summary>
    public Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        return backend.UpdatePasswordAsync(user, password, cancellationToken);
    }

    public Task SignOutAsync(CancellationToken cancellationToken = default) => backend.SignOutAsync(cancellationToken);
}
