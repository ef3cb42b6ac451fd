using Kartal.Cloud.Accounts;
using Kartal.Cloud.Storage;
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Embedded;

/// <summary>
/// The account service of the embedded backend. Runs on a worker thread (see <see cref="EmbeddedWorker"/>);
/// hashing is done outside the write gate so a slow hash does not hold up other writes.
/// </summary>
internal sealed class EmbeddedAccounts
{
    private readonly SqliteStore store;
    private readonly EmbeddedBackendOptions options;
    private readonly ResetMailOutbox outbox;
    private Session? session;

    public EmbeddedAccounts(SqliteStore store, EmbeddedBackendOptions options)
    {
        this.store = store;
        this.options = options;
        outbox = new ResetMailOutbox(options.OutboxFolder);
    }

    public AccountUser? CurrentUser => Volatile.Read(ref session)?.User;

    private DateTimeOffset Now => options.TimeProvider.GetUtcNow();

    /// <summary>Signs in again the account whose session secret the session store holds, if that session is still valid.</summary>
    public void RestoreSession()
    {
        var text = options.SessionStore.Read();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var remembered = RememberedSession.Decode(text);
        var tokenHash = remembered is null ? null : SecretTokens.Hash(remembered.Token);
        var row = tokenHash is null ? null : store.Read((connection, transaction) => AccountRow.FindBySession(connection, transaction, tokenHash));
        if (row is null || remembered is null || tokenHash is null)
        {
            options.SessionStore.Clear();
            return;
        }

        // A restored session is not a recent sign-in: changing the e-mail or password first needs re-authentication.
        var user = row.ToUser();
        Volatile.Write(ref session, new Session(user, remembered.Token, tokenHash, DateTimeOffset.MinValue));
        if (remembered.User != user)
        {
            options.SessionStore.Write(new RememberedSession(remembered.Token, user).Encode());
        }
    }

    public AccountUser CreateAccount(string email, string password, CancellationToken cancellationToken)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        AccountRules.CheckPassword(password);
        var (salt, hash) = PasswordHasher.Hash(password, options.PasswordIterations);
        var user = new AccountUser(SecretTokens.NewAccountId(), normalized, string.Empty);

        return store.Write(
            (connection, transaction) =>
            {
                if (AccountRow.FindByEmail(connection, transaction, normalized) is not null)
                {
                    throw EmailInUse();
                }

                SqlCommands.Execute(
                    connection,
                    transaction,
                    """
                    INSERT INTO accounts (id, email, display_name, password_salt, password_hash, password_iterations, created_ms)
                    VALUES ($id, $email, '', $salt, $hash, $iterations, $now)
                    """,
                    ("$id", user.Id),
                    ("$email", normalized),
                    ("$salt", salt),
                    ("$hash", hash),
                    ("$iterations", options.PasswordIterations),
                    ("$now", Now.ToUnixTimeMilliseconds()));
                return StartSession(connection, transaction, user);
            },
            cancellationToken,
            Publish).User;
    }

    public AccountUser SignIn(string email, string password, CancellationToken cancellationToken)
    {
        var row = FindAccountWithPassword(email, password);
        cancellationToken.ThrowIfCancellationRequested();
        return store.Write(
            (connection, transaction) => StartSession(connection, transaction, row.ToUser()),
            cancellationToken,
            Publish).User;
    }

    public void SendPasswordReset(string email, CancellationToken cancellationToken)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        var token = SecretTokens.NewToken();
        var now = Now;
        var expires = now + options.ResetTokenLifetime;
        store.Write(
            (connection, transaction) =>
            {
                var row = AccountRow.FindByEmail(connection, transaction, normalized) ?? throw NoSuchAccount();
                ResetTokenRows.Add(connection, transaction, SecretTokens.Hash(token), row.Id, expires.ToUnixTimeMilliseconds());

                // Written before the commit: if the mail cannot be written, no token is left behind.
                outbox.Write(row.Email, token, now, expires);
                return 0;
            },
            cancellationToken);
    }

    public void ConfirmPasswordReset(string resetToken, string newPassword, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(resetToken))
        {
            throw InvalidResetToken();
        }

        var tokenHash = SecretTokens.Hash(resetToken);
        var accountId = store.Read((connection, transaction) => FindResetAccount(connection, transaction, tokenHash))
            ?? throw InvalidResetToken();
        AccountRules.CheckPassword(newPassword);
        var (salt, hash) = PasswordHasher.Hash(newPassword, options.PasswordIterations);

        store.Write(
            (connection, transaction) =>
            {
                // Checked again under the gate: the token is used once, also by two requests at the same time.
                if (FindResetAccount(connection, transaction, tokenHash) != accountId)
                {
                    throw InvalidResetToken();
                }

                SetPassword(connection, transaction, accountId, salt, hash);
                return 0;
            },
            cancellationToken);
    }

    public void Reauthenticate(AccountUser user, EmailCredential credential, CancellationToken cancellationToken)
    {
        var current = RequireSession(user);
        FindAccountWithPassword(credential.Email, credential.Password, current.User.Id);
        cancellationToken.ThrowIfCancellationRequested();
        store.Read((connection, transaction) => CheckSessionStillValid(connection, transaction, current));
        var now = Now;
        Change(current, s => s with { AuthenticatedAt = now });
    }

    public AccountUser UpdateDisplayName(AccountUser user, string displayName, CancellationToken cancellationToken)
    {
        var current = RequireSession(user);
        AccountRules.CheckDisplayName(displayName);
        return store.Write(
            (connection, transaction) =>
            {
                CheckSessionStillValid(connection, transaction, current);
                SqlCommands.Execute(
                    connection,
                    transaction,
                    "UPDATE accounts SET display_name = $name WHERE id = $id",
                    ("$name", displayName),
                    ("$id", current.User.Id));
                return current.User with { DisplayName = displayName };
            },
            cancellationToken,
            user => Replace(current, user));
    }

    public AccountUser UpdateEmail(AccountUser user, string email, CancellationToken cancellationToken)
    {
        var current = RequireRecentSession(user);
        var normalized = AccountRules.NormalizeEmail(email);
        return store.Write(
            (connection, transaction) =>
            {
                CheckSessionStillValid(connection, transaction, current);
                var owner = AccountRow.FindByEmail(connection, transaction, normalized);
                if (owner is not null && owner.Id != current.User.Id)
                {
                    throw EmailInUse();
                }

                SqlCommands.Execute(
                    connection,
                    transaction,
                    "UPDATE accounts SET email = $email WHERE id = $id",
                    ("$email", normalized),
                    ("$id", current.User.Id));

                // Reset mails went to the old address; they must not outlive the change.
                ResetTokenRows.DeleteForAccount(connection, transaction, current.User.Id);
                return current.User with { Email = normalized };
            },
            cancellationToken,
            user => Replace(current, user));
    }

    public void UpdatePassword(AccountUser user, string password, CancellationToken cancellationToken)
    {
        var current = RequireRecentSession(user);
        AccountRules.CheckPassword(password);
        var (salt, hash) = PasswordHasher.Hash(password, options.PasswordIterations);
        store.Write(
            (connection, transaction) =>
            {
                CheckSessionStillValid(connection, transaction, current);
                SetPassword(connection, transaction, current.User.Id, salt, hash);
                return 0;
            },
            cancellationToken);
    }

    public void SignOut(CancellationToken cancellationToken)
    {
        store.Write(
            (connection, transaction) =>
            {
                var current = Volatile.Read(ref session);
                if (current is not null)
                {
                    SqlCommands.Execute(connection, transaction, "DELETE FROM sessions WHERE token_hash = $hash", ("$hash", current.TokenHash));
                }

                options.SessionStore.Clear();
                return 0;
            },
            cancellationToken,
            _ => Volatile.Write(ref session, null));
    }

    private static CloudException EmailInUse() => new(CloudErrorCode.EmailAlreadyInUse, "e-mail already in use by another account");

    private static CloudException NoSuchAccount() => new(CloudErrorCode.NoSuchAccount, "no such account: no account has this e-mail address");

    private static CloudException InvalidResetToken() => new(CloudErrorCode.InvalidResetToken, "the password-reset link is unknown, already used or expired");

    private string? FindResetAccount(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash) =>
        ResetTokenRows.FindAccount(connection, transaction, tokenHash, Now.ToUnixTimeMilliseconds());

    /// <summary>Looks the account up by address and checks the password; <paramref name="expectedId"/> guards re-authentication.</summary>
    private AccountRow FindAccountWithPassword(string email, string password, string? expectedId = null)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        var row = store.Read((connection, transaction) => AccountRow.FindByEmail(connection, transaction, normalized))
            ?? throw NoSuchAccount();
        if (expectedId is not null && row.Id != expectedId)
        {
            throw new CloudException(CloudErrorCode.UserMismatch, "the credential belongs to another account than the one signed in");
        }

        // A broken password could only match a stored one through the replacement character: it matches none.
        if (password is null || !AccountRules.IsWellFormed(password) || !PasswordHasher.Verify(password, row.Salt, row.Iterations, row.Hash))
        {
            throw new CloudException(CloudErrorCode.WrongPassword, "wrong password");
        }

        return row;
    }

    /// <summary>
    /// Replaces the signed-in session, in the file and in the session store, by a new one for <paramref name="user"/>;
    /// the caller publishes it once committed.
    /// </summary>
    private Session StartSession(SqliteConnection connection, SqliteTransaction transaction, AccountUser user)
    {
        var token = SecretTokens.NewToken();
        var tokenHash = SecretTokens.Hash(token);
        if (Volatile.Read(ref session) is { } previous)
        {
            SqlCommands.Execute(connection, transaction, "DELETE FROM sessions WHERE token_hash = $hash", ("$hash", previous.TokenHash));
        }

        SqlCommands.Execute(
            connection,
            transaction,
            "INSERT INTO sessions (token_hash, account_id, created_ms) VALUES ($hash, $account, $now)",
            ("$hash", tokenHash),
            ("$account", user.Id),
            ("$now", Now.ToUnixTimeMilliseconds()));

        // Stored before the commit: when the store fails, the transaction rolls back and nobody is signed in.
        options.SessionStore.Write(new RememberedSession(token, user).Encode());
        return new Session(user, token, tokenHash, Now);
    }

    /// <summary>New password: other sessions of the account and its open reset tokens end; this session stays.</summary>
    private void SetPassword(SqliteConnection connection, SqliteTransaction transaction, string accountId, byte[] salt, byte[] hash)
    {
        SqlCommands.Execute(
            connection,
            transaction,
            "UPDATE accounts SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations WHERE id = $id",
            ("$salt", salt),
            ("$hash", hash),
            ("$iterations", options.PasswordIterations),
            ("$id", accountId));
        SqlCommands.Execute(
            connection,
            transaction,
            "DELETE FROM sessions WHERE account_id = $id AND token_hash IS NOT $keep",
            ("$id", accountId),
            ("$keep", Volatile.Read(ref session)?.TokenHash));
        ResetTokenRows.DeleteForAccount(connection, transaction, accountId);
    }

    private Session RequireSession(AccountUser user)
    {
        var current = Volatile.Read(ref session);
        if (current is null || current.User.Id != user.Id)
        {
            throw new CloudException(CloudErrorCode.NotSignedIn, "that account is not signed in");
        }

        return current;
    }

    private Session RequireRecentSession(AccountUser user)
    {
        var current = RequireSession(user);
        if (Now - current.AuthenticatedAt > options.RecentSignInWindow)
        {
            throw new CloudException(CloudErrorCode.RecentSignInRequired, "this change needs a recent sign-in: re-authenticate first");
        }

        return current;
    }

    /// <summary>The session may have ended elsewhere (a password change in another run); then nobody is signed in here.</summary>
    private int CheckSessionStillValid(SqliteConnection connection, SqliteTransaction transaction, Session current)
    {
        using var command = SqlCommands.Create(connection, transaction, "SELECT 1 FROM sessions WHERE token_hash = $hash", ("$hash", current.TokenHash));
        if (command.ExecuteScalar() is null)
        {
            Change(current, _ => null);
            throw new CloudException(CloudErrorCode.NotSignedIn, "the session has ended: sign in again");
        }

        return 0;
    }

    private void Publish(Session started) => Volatile.Write(ref session, started);

    /// <summary>Shows the changed account as the current user, unless another session has begun meanwhile.</summary>
    private void Replace(Session current, AccountUser user)
    {
        if (Change(current, s => s with { User = user }))
        {
            // The next start shows the changed account at once too.
            options.SessionStore.Write(new RememberedSession(current.Token, user).Encode());
        }
    }

    /// <summary>Changes the signed-in session if it is still <paramref name="current"/>'s; false when another one has begun.</summary>
    private bool Change(Session current, Func<Session, Session?> change)
    {
        while (Volatile.Read(ref session) is { } seen && ReferenceEquals(seen.TokenHash, current.TokenHash))
        {
            if (ReferenceEquals(Interlocked.CompareExchange(ref session, change(seen), seen), seen))
            {
                return true;
            }
        }

        return false;
    }

    private sealed record Session(AccountUser User, string Token, byte[] TokenHash, DateTimeOffset AuthenticatedAt)
    {
        // The record's own text would show the secret.
        public override string ToString() => $"Session({User.Id})";
    }
}
