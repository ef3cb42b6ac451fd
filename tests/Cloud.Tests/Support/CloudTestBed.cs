/*
 * Gives a test a real backend on disk that it can close and open again. StartAsync makes the
 * folder and session store, opens CloudServices over a new EmbeddedBackend and returns the bed;
 * the test then works through Accounts or Database. DisposeAsync closes the services before it
 * disposes the folder their files are in.
 */
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Tests.Support;

/// <summary>
/// A real embedded backend in a temporary folder. Passwords use few PBKDF2 iterations unless a test is about hashing.
/// <see cref="RestartAsync"/> closes the backend and opens a new one on the same folder and session store.
/// </summary>
public sealed class CloudTestBed : IAsyncDisposable
{
    public const int FastIterations = 10;

    private readonly TempFolder folder = new();

    private CloudTestBed(int iterations)
    {
        SessionStore = new FileSessionStore(System.IO.Path.Combine(folder.Path, "session.secret"));
        Iterations = iterations;
    }

    public string DataFolder => System.IO.Path.Combine(folder.Path, "data");

    public FileSessionStore SessionStore { get; }

    public ManualClock Clock { get; } = new();

    public int Iterations { get; }

    public CloudServices Services { get; private set; } = null!;

    public AccountClient Accounts => Services.Accounts;

    /// <summary>
    /// Looked up through Services on each use. After RestartAsync it gives the new database, while
    /// a reference kept from before still belongs to the closed services.
    /// </summary>
    public TreeDatabase Database => Services.Database;

    public string OutboxFolder => System.IO.Path.Combine(DataFolder, EmbeddedBackendOptions.OutboxFolderName);

    public string DatabasePath => System.IO.Path.Combine(DataFolder, EmbeddedBackendOptions.DatabaseFileName);

    public static async Task<CloudTestBed> StartAsync(int iterations = FastIterations)
    {
        var bed = new CloudTestBed(iterations);
        bed.Services = await CloudServices.OpenAsync(bed.NewBackend()).Within();
        return bed;
    }

    public EmbeddedBackend NewBackend() => new(Options());

    public EmbeddedBackendOptions Options() => new(DataFolder, SessionStore) { PasswordIterations = Iterations, TimeProvider = Clock };

    public async Task RestartAsync()
    {
        // The old backend is closed first, so two backends do not hold the same database file at
        // once.
        await Services.DisposeAsync().Within();
        Services = await CloudServices.OpenAsync(NewBackend()).Within();
    }

    public async ValueTask DisposeAsync()
    {
        if (Services is not null)
        {
            await Services.DisposeAsync().Within();
        }

        folder.Dispose();
    }
}
