using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud;

/// <summary>
/// The two clients over one backend, ready to use: the backend is initialised and a remembered sign-in restored.
/// Dispose it when the game ends.
/// </summary>
public sealed class CloudServices : IAsyncDisposable
{
    private readonly ICloudBackend backend;

    private CloudServices(ICloudBackend backend)
    {
        this.backend = backend;
        Accounts = new AccountClient(backend);
        Database = new TreeDatabase(backend);
    }

    public AccountClient Accounts { get; }

    public TreeDatabase Database { get; }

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

        return new CloudServices(backend);
    }

    public ValueTask DisposeAsync() => backend.DisposeAsync();
}
