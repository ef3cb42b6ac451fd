using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Rooms;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud;

/// <summary>
/// The two clients over one backend, ready to use: the backend is initialised and a remembered sign-in restored.
/// Dispose it when the game ends.
/// </summary>
public sealed class CloudServices : IAsyncDisposable
{
    private readonly ICloudBackend backend;
    private readonly Task<ICloudBackend> opened;

    private CloudServices(ICloudBackend backend, Task<ICloudBackend> opened)
    {
        this.backend = backend;
        this.opened = opened;
        Ready = opened;
        Accounts = new AccountClient(backend);
        Database = new TreeDatabase(backend);
        Rooms = new RoomsClient(() => Server()?.ServerAddress, () => Server()?.SessionToken);
    }

    /// <summary>
    /// Completes when the backend is open and a remembered sign-in is restored; faults with
    /// <see cref="CloudErrorCode.Unavailable"/> and the reason when it cannot be opened.
    /// </summary>
    public Task Ready { get; }

    /// <summary>Whether the backend opened; until then <see cref="AccountClient.CurrentUser"/> is the account remembered from the last run.</summary>
    public bool IsReady => Ready.IsCompletedSuccessfully;

    public AccountClient Accounts { get; }

    public TreeDatabase Database { get; }

    /// <summary>
    /// The rooms of the game server, with the session of <see cref="Accounts"/>. With the embedded backend (or before
    /// the backend has opened) it has no server, and its calls fail with <see cref="RoomProblem.NeedsServer"/>.
    /// </summary>
    public RoomsClient Rooms { get; }

    /// <summary>
    /// Picks the backend from <paramref name="databaseAddress"/> (see <see cref="CloudBackendFactory"/>) and opens it.
    /// Every failure, a bad address included, faults the task; nothing is thrown at the caller.
    /// </summary>
    public static Task<CloudServices> OpenAsync(string? databaseAddress, EmbeddedBackendOptions embeddedOptions, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(embeddedOptions);
        return Task.Run(() => OpenAsync(CloudBackendFactory.Create(databaseAddress, embeddedOptions), cancellationToken), cancellationToken);
    }

    /// <summary>Opens the given backend, for instance one wrapped in a <see cref="Testing.FaultInjectingBackend"/>.</summary>
    public static async Task<CloudServices> OpenAsync(ICloudBackend backend, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(backend);
        try
        {
            await backend.InitializeAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new CloudServices(backend, Task.FromResult(backend));
    }

    /// <summary>
    /// Returns the clients at once and opens the backend on a worker thread; calls made meanwhile wait for it.
    /// For callers that must never block, such as a frame loop. A bad address faults <see cref="Ready"/> and every
    /// call with <see cref="CloudErrorCode.Unavailable"/> and the reason.
    /// </summary>
    public static CloudServices Start(string? databaseAddress, EmbeddedBackendOptions embeddedOptions)
    {
        ArgumentNullException.ThrowIfNull(embeddedOptions);
        return Start(() => CloudBackendFactory.Create(databaseAddress, embeddedOptions), embeddedOptions.SessionStore);
    }

    /// <summary>
    /// As <see cref="Start(string?, EmbeddedBackendOptions)"/>, with the backend made by <paramref name="createBackend"/>.
    /// The account that <paramref name="sessionStore"/> remembers counts as signed in while the backend opens.
    /// </summary>
    public static CloudServices Start(Func<ICloudBackend> createBackend, ISessionStore? sessionStore = null)
    {
        ArgumentNullException.ThrowIfNull(createBackend);
        var opening = Task.Run(async () =>
        {
            ICloudBackend created;
            try
            {
                created = createBackend();
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                throw PendingBackend.Unavailable(error);
            }

            try
            {
                await created.InitializeAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                await created.DisposeAsync().ConfigureAwait(false);
                throw PendingBackend.Unavailable(error);
            }

            return created;
        });
        var pending = new PendingBackend(opening, RememberedSession.Peek(sessionStore));
        return new CloudServices(pending, opening);
    }

    /// <summary>
    /// The opened backend's operations on money, when it is a game server's client; null for the embedded backend,
    /// which keeps no money of its own. Faults as <see cref="Ready"/> does when the backend could not be opened.
    /// </summary>
    public async Task<IEconomyBackend?> GetEconomyAsync() => await opened.ConfigureAwait(false) as IEconomyBackend;

    public ValueTask DisposeAsync()
    {
        Rooms.Dispose();
        return backend.DisposeAsync();
    }

    // Before the backend has opened there is no server to name.
    private IRoomsServer? Server() => opened.IsCompletedSuccessfully ? opened.Result as IRoomsServer : null;
}
