using System.Data;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Kartal.Server.Stores;

/// <summary>
/// The store of a server farm: PostgreSQL, shared by every server process. This class creates or upgrades the
/// tables and hands out the stores, one per job, that share its connections.
/// </summary>
public sealed class PostgresServerStore : IServerStore
{
    private const string UniqueViolation = "23505";

    public PostgresServerStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        // Named, so its metrics are labelled "kartal" rather than with the connection's host and user.
        DataSource = new NpgsqlDataSourceBuilder(WithServerDefaults(connectionString)) { Name = "kartal" }.Build();
        Accounts = new PostgresAccountStore(this);
        Sessions = new PostgresSessionStore(this);
        Resets = new PostgresResetStore(this);
        Throttle = new PostgresThrottleStore(this);
        RequestRates = new PostgresRequestRateStore(this);
        Tree = new PostgresTreeStore(this);
        RaceClaims = new PostgresRaceClaimStore(this);
    }

    /// <summary>
    /// The connection settings this server's statements want, where the connection string does not say otherwise.
    /// The statements keep no state on a connection between uses (only transaction-scoped locks, no SET, no
    /// temporary tables), so a connection handed back to the pool need not be reset (a DISCARD ALL round trip on
    /// every use); and the same few statements run all the time, so PostgreSQL keeps them prepared instead of
    /// parsing and planning each one anew. And no statement of a request is worth compiling: the planner's guess
    /// for a subtree's range (a fixed share of a table of millions of rows) passes the JIT threshold once the table
    /// is large, and compiling then costs more than the few rows the read finds (6 to 20 ms on a leaderboard read
    /// that takes 0.3 ms without it), so JIT is off for these connections.
    /// </summary>
    internal static string WithServerDefaults(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's builder answers every keyword it knows as present; what the operator wrote is in the plain form.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(key => key.Replace(" ", string.Empty, StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!given.Contains("NoResetOnClose")) settings.NoResetOnClose = true;
        if (!given.Contains("MaxAutoPrepare")) settings.MaxAutoPrepare = 64;
        if (!given.Contains("AutoPrepareMinUsages")) settings.AutoPrepareMinUsages = 2;
        if (settings.Options?.Contains("jit", StringComparison.OrdinalIgnoreCase) != true)
        {
            settings.Options = string.IsNullOrWhiteSpace(settings.Options) ? "-c jit=off" : settings.Options + " -c jit=off";
        }

        return settings.ConnectionString;
    }

    public string Kind => "postgresql";

    public IAccountStore Accounts { get; }

    public IServerSessionStore Sessions { get; }

    public IResetTokenStore Resets { get; }

    public IThrottleStore Throttle { get; }

    public IRequestRateStore RequestRates { get; }

    public ITreeStore Tree { get; }

    public IRaceClaimStore RaceClaims { get; }

    internal NpgsqlDataSource DataSource { get; }

    public Task InitializeAsync(CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var connection = await DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

        // Several servers may start at once: one creates the tables, the others wait for it.
        await PostgresSql.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(hashtextextended('kartal_schema', 0))", cancellationToken).ConfigureAwait(false);
        await PostgresSql.Execute(connection, transaction, PostgresSchema.CreateTables, cancellationToken).ConfigureAwait(false);
        await using (var read = PostgresSql.Command(connection, transaction, "SELECT max(version) FROM kartal_schema"))
        {
            var found = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is int version ? version : 0;
            if (found > PostgresSchema.Version)
            {
                throw new CloudException(CloudErrorCode.StorageFailure, $"the store was written by a newer server (schema {found}, this one knows {PostgresSchema.Version})");
            }

            if (found < PostgresSchema.Version)
            {
                await PostgresSql.Execute(connection, transaction, "DELETE FROM kartal_schema", cancellationToken).ConfigureAwait(false);
                await PostgresSql.Execute(connection, transaction, $"INSERT INTO kartal_schema (version) VALUES ({PostgresSchema.Version})", cancellationToken).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    });

    public Task CheckAsync(CancellationToken cancellationToken) => PostgresSql.Run(async () =>
    {
        await using var command = DataSource.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    });

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();

    /// <summary>Runs a write; false when it broke the unique constraint named, which the caller reports as taken.</summary>
    internal async Task<bool> TryUnique(string constraint, Func<Task> write)
    {
        try
        {
            await write().ConfigureAwait(false);
            return true;
        }
        catch (PostgresException error) when (error.SqlState == UniqueViolation && error.ConstraintName == constraint)
        {
            return false;
        }
    }

    internal async Task<T> InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, IsolationLevel isolation, CancellationToken cancellationToken)
    {
        await using var connection = await DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(isolation, cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return result;
    }

    internal Task Write(string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters) => PostgresSql.Run(async () =>
    {
        await using var connection = await DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await PostgresSql.Execute(connection, null, sql, cancellationToken, parameters).ConfigureAwait(false);
    });
}
