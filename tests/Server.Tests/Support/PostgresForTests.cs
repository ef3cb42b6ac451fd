using Npgsql;

namespace Kartal.Server.Tests.Support;

/// <summary>
/// The PostgreSQL that CI starts for the tests, named by KARTAL_TEST_POSTGRES. Each test gets a schema of its own,
/// dropped at the end, so tests never see each other's tables.
/// </summary>
public sealed class PostgresForTests : IAsyncDisposable
{
    public const string Variable = "KARTAL_TEST_POSTGRES";

    private readonly string adminConnection;
    private readonly string schema;

    private PostgresForTests(string adminConnection, string schema)
    {
        this.adminConnection = adminConnection;
        this.schema = schema;
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>The connection string of the test's own schema.</summary>
    public string ConnectionString { get; }

    /// <summary>Skips the test, saying why, when no PostgreSQL is configured.</summary>
    public static async Task<PostgresForTests> StartAsync()
    {
        var connection = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrWhiteSpace(connection), $"no PostgreSQL for the tests: set {Variable} to a connection string (.ci/run starts one)");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(connection);
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
        await create.ExecuteNonQueryAsync();
        return new PostgresForTests(connection!, schema);
    }

    public async ValueTask DisposeAsync()
    {
        await using var admin = new NpgsqlConnection(adminConnection);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
