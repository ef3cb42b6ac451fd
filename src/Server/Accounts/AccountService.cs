using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Storage;
using Kartal.Server.Mail;
using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>
/// The account service of the server, with the embedded backend's rules and error codes (<see cref="AccountRules"/>):
/// passwords hashed with PBKDF2-SHA256, sessions as random bearer tokens kept only as hashes and ending after a
/// lifetime, failed password checks throttled. Every answer comes from the store; nothing is kept between requests.
/// </summary>
public sealed class AccountService(IAccountStore accounts, IServerSessionStore sessions, IResetTokenStore resets, ServerSettings settings, TimeProvider time, IResetMailer mailer, SignInThrottle throttle, ResetMailLimit resetLimit, ILogger<AccountService> log)
{
    /// <summary>Longest bearer token looked up; ours have 43 characters.</summary>
    private const int MaxTokenLength = 128;

    // Checked against when the address has no account; no password matches it that anyone would learn from.
    private static readonly byte[] DecoySalt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private static readonly byte[] DecoyHash = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    private AccountSettings Rules => settings.Accounts;

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<ServerProtocol.SessionBody> CreateAccountAsync(string? email, string? password, CancellationToken cancellationToken)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        AccountRules.CheckPassword(password);
        var account = new StoredAccount(SecretTokens.NewAccountId(), normalized, string.Empty, Hash(password!));
        var (token, session) = NewSession(account.Id);
        if (!await accounts.CreateAccountAsync(account, session.CreatedMs, session, cancellationToken).ConfigureAwait(false))
        {
            throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "e-mail already in use by another account");
        }

        log.LogInformation("Account {AccountId} created", account.Id);
        return Answer(account, token, session);
    }

    public async Task<ServerProtocol.SessionBody> SignInAsync(string? email, string? password, string? address, CancellationToken cancellationToken)
    {
        var account = await CheckPasswordAsync(email, password, address, expectedId: null, cancellationToken).ConfigureAwait(false);
        var (token, session) = NewSession(account.Id);
        await sessions.AddSessionAsync(session, cancellationToken).ConfigureAwait(false);
        log.LogInformation("Account {AccountId} signed in", account.Id);
        return Answer(account, token, session);
    }

    /// <summary>The caller behind a bearer token; a missing, unknown or expired token is <see cref="CloudErrorCode.NotSignedIn"/>.</summary>
    public async Task<Caller> AuthenticateAsync(string? token, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            throw NotSignedIn();
        }

        var tokenHash = SecretTokens.Hash(token);
        var found = await sessions.FindSessionAsync(tokenHash, NowMs, cancellationToken).ConfigureAwait(false) ?? throw NotSignedIn();
        return new Caller(found.Account, tokenHash, found.AuthenticatedMs);
    }

    /// <summary>A game restarted with a remembered session: signed in, but not recently.</summary>
    public async Task<AccountUser> RestoreAsync(Caller caller, CancellationToken cancellationToken)
    {
        await sessions.SetAuthenticatedAsync(caller.TokenHash, 0, cancellationToken).ConfigureAwait(false);
        return caller.Account.ToUser();
    }

    public async Task ReauthenticateAsync(Caller caller, string? email, string? password, string? address, CancellationToken cancellationToken)
    {
        await CheckPasswordAsync(email, password, address, caller.Id, cancellationToken).ConfigureAwait(false);
        await sessions.SetAuthenticatedAsync(caller.TokenHash, NowMs, cancellationToken).ConfigureAwait(false);
    }

    public async Task<AccountUser> UpdateDisplayNameAsync(Caller caller, string? displayName, CancellationToken cancellationToken)
    {
        AccountRules.CheckDisplayName(displayName);
        await accounts.UpdateDisplayNameAsync(caller.Id, displayName!, cancellationToken).ConfigureAwait(false);
        return caller.Account.ToUser() with { DisplayName = displayName! };
    }

    public async Task<AccountUser> UpdateEmailAsync(Caller caller, string? email, CancellationToken cancellationToken)
    {
        RequireRecent(caller);
        var normalized = AccountRules.NormalizeEmail(email);
        if (!await accounts.UpdateEmailAsync(caller.Id, normalized, cancellationToken).ConfigureAwait(false))
        {
            throw new CloudException(CloudErrorCode.EmailAlreadyInUse, "e-mail already in use by another account");
        }

        log.LogInformation("Account {AccountId} changed its e-mail address", caller.Id);
        return caller.Account.ToUser() with { Email = normalized };
    }

    public async Task UpdatePasswordAsync(Caller caller, string? password, CancellationToken cancellationToken)
    {
        RequireRecent(caller);
        AccountRules.CheckPassword(password);
        await accounts.SetPasswordAsync(caller.Id, Hash(password!), caller.TokenHash, cancellationToken).ConfigureAwait(false);
        log.LogInformation("Account {AccountId} changed its password", caller.Id);
    }

    public Task SignOutAsync(Caller caller, CancellationToken cancellationToken) =>
        sessions.DeleteSessionAsync(caller.TokenHash, cancellationToken);

    public async Task SendPasswordResetAsync(string? email, CancellationToken cancellationToken)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        await resetLimit.TakeAsync(normalized, cancellationToken).ConfigureAwait(false);

        // An address without an account gets the same answer as one with: the form must not tell who plays here.
        if (await accounts.FindAccountByEmailAsync(normalized, cancellationToken).ConfigureAwait(false) is not { } account)
        {
            log.LogInformation("Reset mail asked for an address without an account");
            return;
        }

        var token = SecretTokens.NewToken();
        var tokenHash = SecretTokens.Hash(token);
        var now = time.GetUtcNow();
        var expires = now + Rules.ResetTokenLifetime;
        await resets.AddResetAsync(tokenHash, account.Id, expires.ToUnixTimeMilliseconds(), cancellationToken).ConfigureAwait(false);
        try
        {
            await mailer.SendAsync(account.Email, token, now, expires, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // A token whose mail never left must not stay usable.
            await resets.DeleteResetAsync(tokenHash, CancellationToken.None).ConfigureAwait(false);
            log.LogError("The reset mail for account {AccountId} could not be sent: {Reason}", account.Id, error.Message);
            throw new CloudException(CloudErrorCode.Unavailable, "the reset mail could not be sent; try again later");
        }

        log.LogInformation("Reset mail sent for account {AccountId}", account.Id);
    }

    public async Task ConfirmPasswordResetAsync(string? resetToken, string? password, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(resetToken) || resetToken.Length > MaxTokenLength)
        {
            throw InvalidResetToken();
        }

        var tokenHash = SecretTokens.Hash(resetToken);
        var accountId = await resets.FindResetAsync(tokenHash, NowMs, cancellationToken).ConfigureAwait(false) ?? throw InvalidResetToken();
        AccountRules.CheckPassword(password);

        // Checked again as it is used: a token works once, also for two requests at the same time.
        if (!await resets.UseResetAsync(tokenHash, NowMs, Hash(password!), cancellationToken).ConfigureAwait(false))
        {
            throw InvalidResetToken();
        }

        log.LogInformation("Account {AccountId} set a new password with a reset mail", accountId);
    }

    private static CloudException NotSignedIn() => new(CloudErrorCode.NotSignedIn, "not signed in: the session token is missing, unknown or expired");

    /// <summary>One answer for an unknown address and a wrong password, so a sign-in does not tell who has an account.</summary>
    private static CloudException WrongCredentials() => new(CloudErrorCode.WrongPassword, "wrong e-mail address or password");

    private static CloudException InvalidResetToken() => new(CloudErrorCode.InvalidResetToken, "the password-reset link is unknown, already used or expired");

    private static ServerProtocol.SessionBody Answer(StoredAccount account, string token, NewSession session) =>
        new(account.ToUser(), token, DateTimeOffset.FromUnixTimeMilliseconds(session.ExpiresMs));

    /// <summary>Checks the password of the address, counting failures; <paramref name="expectedId"/> guards re-authentication.</summary>
    private async Task<StoredAccount> CheckPasswordAsync(string? email, string? password, string? address, string? expectedId, CancellationToken cancellationToken)
    {
        var normalized = AccountRules.NormalizeEmail(email);

        // Counted as a failure of the account before the check, so guesses at once cannot all pass a count none of
        // them has added to yet; a right password takes it back.
        var taken = await throttle.TakeTryAsync(normalized, address, cancellationToken).ConfigureAwait(false);
        var account = await accounts.FindAccountByEmailAsync(normalized, cancellationToken).ConfigureAwait(false);
        if (account is null)
        {
            // As long as a real check, so the time of the answer does not tell either.
            PasswordHasher.Verify(password ?? string.Empty, DecoySalt, Rules.PasswordIterations, DecoyHash);
            await throttle.FailedAsync(taken).ConfigureAwait(false);
            throw WrongCredentials();
        }

        // A lone surrogate could only match a stored password through the replacement character. The password is
        // checked before the account is compared with the signed-in one, so only its owner learns of a mismatch.
        if (password is null || !AccountRules.IsWellFormed(password) || !PasswordHasher.Verify(password, account.Password.Salt, account.Password.Iterations, account.Password.Hash))
        {
            await throttle.FailedAsync(taken).ConfigureAwait(false);
            log.LogWarning("Wrong password for account {AccountId} from {Address}", account.Id, address);
            throw WrongCredentials();
        }

        if (expectedId is not null && account.Id != expectedId)
        {
            await throttle.GiveBackAsync(taken).ConfigureAwait(false);
            throw new CloudException(CloudErrorCode.UserMismatch, "the credential belongs to another account than the one signed in");
        }

        await throttle.SucceededAsync(taken).ConfigureAwait(false);
        return account;
    }

    private void RequireRecent(Caller caller)
    {
        if (NowMs - caller.AuthenticatedMs > (long)Rules.RecentSignInWindow.TotalMilliseconds)
        {
            throw new CloudException(CloudErrorCode.RecentSignInRequired, "this change needs a recent sign-in: re-authenticate first");
        }
    }

    private PasswordHash Hash(string password)
    {
        var (salt, hash) = PasswordHasher.Hash(password, Rules.PasswordIterations);
        return new PasswordHash(salt, hash, Rules.PasswordIterations);
    }

    private (string Token, NewSession Session) NewSession(string accountId)
    {
        var token = SecretTokens.NewToken();
        var now = NowMs;
        return (token, new NewSession(SecretTokens.Hash(token), accountId, now, now + (long)Rules.SessionLifetime.TotalMilliseconds, now));
    }
}
