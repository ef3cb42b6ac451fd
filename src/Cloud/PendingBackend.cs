using System.Text.Json.Nodes;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud;

/// <summary>
/// A backend that is still opening. Calls wait for the opening and then go to the opened backend; when the opening
/// failed, every call fails with <see cref="CloudErrorCode.Unavailable"/> and the reason. Calls made while it opens
/// complete on a worker thread, also when they fail at once; once it is open they go straight to the opened backend.
/// </summary>
internal sealed class PendingBackend : ICloudBackend
{
    private readonly Task<ICloudBackend> opening;
    private readonly AccountUser? remembered;

    /// <param name="opening">The backend being opened.</param>
    /// <param name="remembered">The account remembered from the last run, shown as signed in while the backend opens.</param>
    public PendingBackend(Task<ICloudBackend> opening, AccountUser? remembered)
    {
        this.opening = opening;
        this.remembered = remembered;
    }

    /// <summary>
    /// While opening, the remembered account; once open, the backend's own signed-in account (which is null when the
    /// remembered session turned out to be no longer valid); null when the opening failed.
    /// </summary>
    public AccountUser? CurrentUser => opening.Status switch
    {
        TaskStatus.RanToCompletion => opening.Result.CurrentUser,
        TaskStatus.Faulted or TaskStatus.Canceled => null,
        _ => remembered,
    };

    public Task Ready => opening;

    /// <summary>The opening itself initialises the backend; nothing more to do.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Forward(_ => Task.CompletedTask, cancellationToken);

    public Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken) =>
        Forward(b => b.CreateAccountAsync(email, password, cancellationToken), cancellationToken);

    public Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken) =>
        Forward(b => b.SignInAsync(email, password, cancellationToken), cancellationToken);

    public Task SendPasswordResetAsync(string email, CancellationToken cancellationToken) =>
        Forward(b => b.SendPasswordResetAsync(email, cancellationToken), cancellationToken);

    public Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken) =>
        Forward(b => b.ConfirmPasswordResetAsync(resetToken, newPassword, cancellationToken), cancellationToken);

    public Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken) =>
        Forward(b => b.ReauthenticateAsync(user, credential, cancellationToken), cancellationToken);

    public Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken) =>
        Forward(b => b.UpdateDisplayNameAsync(user, displayName, cancellationToken), cancellationToken);

    public Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken) =>
        Forward(b => b.UpdateEmailAsync(user, email, cancellationToken), cancellationToken);

    public Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken) =>
        Forward(b => b.UpdatePasswordAsync(user, password, cancellationToken), cancellationToken);

    public Task SignOutAsync(CancellationToken cancellationToken) =>
        Forward(b => b.SignOutAsync(cancellationToken), cancellationToken);

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken) =>
        Forward(b => b.SetAsync(path, value, cancellationToken), cancellationToken);

    public Task UpdateAsync(TreeUpdate update, CancellationToken cancellationToken) =>
        Forward(b => b.UpdateAsync(update, cancellationToken), cancellationToken);

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken) =>
        Forward(b => b.GetAsync(path, cancellationToken), cancellationToken);

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        Forward(b => b.QueryLastByChildAsync(path, member, limit, cancellationToken), cancellationToken);

    /// <summary>Waits for the opening to end, then closes what it opened.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            var backend = await opening.ConfigureAwait(false);
            await backend.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // It never opened: nothing to close.
        }
    }

    /// <summary>The reason the opening failed, as the callers of every operation see it.</summary>
    internal static CloudException Unavailable(Exception error) => error switch
    {
        CloudException { Code: CloudErrorCode.Unavailable } cloud => cloud,
        _ => new CloudException(CloudErrorCode.Unavailable, $"the cloud is not available: {error.Message}", error),
    };

    private Task Forward(Func<ICloudBackend, Task> call, CancellationToken cancellationToken) =>
        Forward<object?>(
            async b =>
            {
                await call(b).ConfigureAwait(false);
                return null;
            },
            cancellationToken);

    private Task<T> Forward<T>(Func<ICloudBackend, Task<T>> call, CancellationToken cancellationToken)
    {
        // Once open, a call goes straight to the backend, which runs its operations on workers of its own; a hop to
        // another worker first would only add a thread switch to every call.
        if (opening.IsCompletedSuccessfully)
        {
            try
            {
                return call(opening.Result);
            }
            catch (Exception error)
            {
                // A backend that refuses a call before it starts still answers with a failed task, as a worker would.
                return Task.FromException<T>(error);
            }
        }
        return Task.Run(
            async () =>
            {
                ICloudBackend backend;
                try
                {
                    backend = await opening.WaitAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    throw Unavailable(error);
                }

                return await call(backend).ConfigureAwait(false);
            },
            cancellationToken);
    }
}
