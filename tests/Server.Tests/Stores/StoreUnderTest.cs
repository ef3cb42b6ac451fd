using Kartal.Server.Stores;
using Kartal.Server.Tests.Support;

namespace Kartal.Server.Tests.Stores;

/// <summary>A fresh store of one kind; PostgreSQL skips the test when the tests have none.</summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    private readonly TempFolder? folder;
    private readonly PostgresForTests? postgres;

    private StoreUnderTest(TempFolder? folder, PostgresForTests? postgres)
    {
        this.folder = folder;
        this.postgres = postgres;
        Store = Open();
    }

    public IServerStore Store { get; private set; }

    public static async Task<StoreUnderTest> StartAsync(string kind)
    {
        var under = kind switch
        {
            "sqlite" => new StoreUnderTest(new TempFolder(), null),
            "postgresql" => new StoreUnderTest(null, await PostgresForTests.StartAsync()),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such store"),
        };
        await under.Store.InitializeAsync(default);
        return under;
    }

    /// <summary>Closes the store and opens it again on the same data, as a restarted server would.</summary>
    public async Task ReopenAsync()
    {
        await Store.DisposeAsync();
        Store = Open();
        await Store.InitializeAsync(default);
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        folder?.Dispose();
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
    }

    private IServerStore Open() => postgres is not null
        ? new PostgresServerStore(postgres.ConnectionString)
        : new SqliteServerStore(Path.Combine(folder!.Path, "server.db"));
}
