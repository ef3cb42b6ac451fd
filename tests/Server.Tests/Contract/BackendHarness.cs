using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tree;
using Kartal.Server.Tests.Support;

namespace Kartal.Server.Tests.Contract;

/// <summary>
/// One backend under the contract suite, opened through <see cref="CloudServices"/> as the game opens it, with a
/// clock the test moves and a session store that outlives a restart.
/// </summary>
public abstract class BackendHarness : IAsyncDisposable
{
    public ManualClock Clock { get; protected init; } = new();

    public InMemorySessionStore Sessions { get; } = new();

    public CloudServices Services { get; private set; } = null!;

    public AccountClient Accounts => Services.Accounts;

    public TreeDatabase Database => Services.Database;

    /// <summary>Where the backend writes its password-reset mails.</summary>
    public abstract string OutboxFolder { get; }

    /// <summary>The game server, which guards what many players share; the embedded backend serves one player alone.</summary>
    public abstract bool IsGameServer { get; }

    /// <summary>The game server keeps players' records in their known shape; the embedded tree takes any tree.</summary>
    public bool ChecksRecordShapes => IsGameServer;

    /// <summary>
    /// The game server answers an unknown address as it answers a wrong password (sign-in) or a known address (reset
    /// mail), so it does not tell who has an account; the embedded backend, alone with its player, says so plainly.
    /// </summary>
    public bool HidesWhichAddressesHaveAccounts => IsGameServer;

    /// <summary>Closes the backend and opens a new one on the same store and session store, as a new run of the game.</summary>
    public async Task RestartAsync()
    {
        await Services.DisposeAsync();
        Services = await CloudServices.OpenAsync(NewBackend());
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (Services is not null)
        {
            await Services.DisposeAsync();
        }

        GC.SuppressFinalize(this);
    }

    protected abstract ICloudBackend NewBackend();

    protected async Task OpenAsync() => Services = await CloudServices.OpenAsync(NewBackend());
}

/// <summary>The embedded backend in a temporary data folder.</summary>
public sealed class EmbeddedHarness : BackendHarness
{
    private readonly TempFolder folder = new();

    public override string OutboxFolder => Path.Combine(folder.Path, EmbeddedBackendOptions.OutboxFolderName);

    public override bool IsGameServer => false;

    public static async Task<BackendHarness> StartAsync()
    {
        var harness = new EmbeddedHarness();
        await harness.OpenAsync();
        return harness;
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        folder.Dispose();
    }

    protected override ICloudBackend NewBackend() =>
        new EmbeddedBackend(new EmbeddedBackendOptions(folder.Path, Sessions) { PasswordIterations = TestServerHost.FastIterations, TimeProvider = Clock });
}

/// <summary>The game server's client, talking to a server started for the test on a loopback port.</summary>
public sealed class RemoteHarness : BackendHarness
{
    private TestServerHost server = null!;
    private PostgresForTests? postgres;

    public override string OutboxFolder => server.OutboxFolder;

    public override bool IsGameServer => true;

    public static async Task<BackendHarness> StartAsync()
    {
        var harness = new RemoteHarness();
        harness.server = await TestServerHost.StartAsync(clock: harness.Clock);
        await harness.OpenAsync();
        return harness;
    }

    /// <summary>The server on the tests' PostgreSQL; skips the test when there is none.</summary>
    public static async Task<BackendHarness> StartOnPostgresAsync()
    {
        var harness = new RemoteHarness { postgres = await PostgresForTests.StartAsync() };
        harness.server = await TestServerHost.StartAsync(postgres: harness.postgres.ConnectionString, clock: harness.Clock);
        await harness.OpenAsync();
        return harness;
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await server.DisposeAsync();
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
    }

    protected override ICloudBackend NewBackend() => new RemoteBackend(new RemoteBackendOptions(server.Address, Sessions));
}
