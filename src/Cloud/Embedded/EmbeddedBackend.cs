/*
 * Serves account and tree operations from a local SQLite database by handing each one, as a
 * delegate, to a shared EmbeddedWorker, which runs it on the thread pool, turns failures into
 * CloudException and lets closing wait for it. The account half and the tree half are built on the
 * same SqliteStore, so both work on one file. InitializeAsync has to complete first, since it
 * creates the folder, prepares the store and restores the session. Disposal drains the worker
 * before it closes the store.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Embedded;

/// <summary>
/// Accounts and the JSON tree in one SQLite file in the player's data folder. Every operation runs on a
/// thread-pool worker and completes there; several may be in flight at once.
/// </summary>
public sealed class EmbeddedBackend : ICloudBackend
{
    private readonly EmbeddedBackendOptions options;
    private readonly SqliteStore store;
    private readonly EmbeddedWorker worker = new();
    private readonly EmbeddedAccounts accounts;
    private readonly EmbeddedTree tree;
    /// <summary>
    /// 0 while open, 1 once disposal has begun; an int so that Interlocked.Exchange can swap it.
    /// </summary>
    private int disposed;

    public EmbeddedBackend(EmbeddedBackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        // The path is only passed on here; the folder it lies in is created later, by
        // InitializeAsync.
        store = new SqliteStore(options.DatabasePath);
        accounts = new EmbeddedAccounts(store, options);
        tree = new EmbeddedTree(store);
    }

    public AccountUser? CurrentUser => accounts.CurrentUser;

    public Task InitializeAsync(CancellationToken cancellationToken) =>
        worker.Run(
            () =>
            {
                // Comes before the store because SQLite can create a missing database file but not
                // a missing folder. A folder that already exists is no error.
                Directory.CreateDirectory(options.DataFolder);
                // Without a handler in the options a delegate that does nothing is passed, so the
                // store is given one to call either way.
                store.Initialize(options.DamagedFileSetAside ?? (static _ => { }), options.TimeProvider);
                // Comes last because the accounts work on the store prepared by the line above.
                accounts.RestoreSession();
            },
            cancellationToken);

    /// <summary>
    /// The token is passed twice: the worker checks it before the work starts, and the account code
    /// receives it for the time the work is running.
    /// </summary>
    public Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.CreateAccount(email, password, cancellationToken), cancellationToken);

    public Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.SignIn(email, password, cancellationToken), cancellationToken);

    public Task SendPasswordResetAsync(string email, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.SendPasswordReset(email, cancellationToken), cancellationToken);

    public Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.ConfirmPasswordReset(resetToken, newPassword, cancellationToken), cancellationToken);

    public Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.Reauthenticate(user, credential, cancellationToken), cancellationToken);

    public Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.UpdateDisplayName(user, displayName, cancellationToken), cancellationToken);

    public Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.UpdateEmail(user, email, cancellationToken), cancellationToken);

    public Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken) =>
        worker.Run(() => accounts.UpdatePassword(user, password, cancellationToken), cancellationToken);

    public Task SignOutAsync(CancellationToken cancellationToken) =>
        worker.Run(() => accounts.SignOut(cancellationToken), cancellationToken);

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        // Checked outside the worker, so the caller gets the ArgumentNullException at once; thrown
        // inside, it would come back through the task as a CloudException with InvalidArgument.
        ArgumentNullException.ThrowIfNull(path);
        return worker.Run(() => tree.Set(path, value, cancellationToken), cancellationToken);
    }

    /// <summary>All the writes in one transaction: a failure or a kill leaves all of them or none.</summary>
    public Task UpdateAsync(TreeUpdate update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        return worker.Run(() => tree.Update(update, cancellationToken), cancellationToken);
    }

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return worker.Run(() => tree.Get(path, cancellationToken), cancellationToken);
    }

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        var projection = options.QueryProjection;
        return worker.Run(
            () =>
            {
                var found = tree.QueryLastByChild(path, member, limit, cancellationToken);
                // The signed-in id is read after the query has run, and is null when nobody is
                // signed in. The projection runs inside the worker's delegate, so an ordinary
                // exception from it also reaches the caller as a CloudException.
                return projection is null ? found : projection(path, found, accounts.CurrentUser?.Id);
            },
            cancellationToken);
    }

    /// <summary>Refuses new operations, waits for those in flight and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the earlier value: the first call gets 0 and goes on to close, a later
        // one gets 1 and returns without waiting.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        // The store is closed only after the running operations have ended, because they still use
        // it.
        await worker.CloseAsync().ConfigureAwait(false);
        store.Dispose();
    }
}
