using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Server.Stores;

/// <summary>
/// The store of a server on one machine: one SQLite file, with the embedded backend's tables for accounts, reset
/// tokens and the tree (the same storage design, so the tree behaves exactly alike), and tables of its own for
/// sessions with an expiry, for failed sign-ins and for the races paid; request rates are counted in memory. This class creates the tables and hands out the stores,
/// one per job, that share its file and its writer's gate. SQLite calls are synchronous; they run on the
/// request's thread.
/// </summary>
public sealed class SqliteServerStore : IServerStore
{
    private const int SchemaVersion = 1;

    private const string CreateServerTables = """
        CREATE TABLE IF NOT EXISTS server_schema (version INTEGER NOT NULL) STRICT;

        CREATE TABLE IF NOT EXISTS server_sessions (
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL,
            authenticated_ms INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS server_sessions_by_account ON server_sessions(account_id);

        CREATE TABLE IF NOT EXISTS sign_in_failures (
            throttle_key TEXT PRIMARY KEY,
            window_start_ms INTEGER NOT NULL,
            failures INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID;

        -- One row per race a player was paid for (claim_key: the hex SHA-256 of the race's inputs), with the answer
        -- given, so a second claim gets the same answer; a paying level race here is what opens the next level.
        CREATE TABLE IF NOT EXISTS race_claims (
            player_id TEXT NOT NULL,
            claim_key TEXT NOT NULL,
            level INTEGER NOT NULL,
            level_race INTEGER NOT NULL,
            place INTEGER NOT NULL,
            reward INTEGER NOT NULL,
            points INTEGER NOT NULL,
            raced_seconds REAL NOT NULL,
            answer_json TEXT NOT NULL,
            claimed_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, claim_key)
        ) STRICT, WITHOUT ROWID;

        CREATE TABLE IF NOT EXISTS race_budgets (
            player_id TEXT PRIMARY KEY,
            seconds REAL NOT NULL,
            updated_ms INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID;
        """;

    internal const string AccountColumns = "a.id, a.email, a.display_name, a.password_salt, a.password_hash, a.password_iterations";

    // SQLite takes one writer at a time. Requests queue here without holding a thread, so a burst of writes does
    // not starve the thread pool while they wait for the store's own gate.

    private readonly SemaphoreSlim writes = new(1, 1);

    public SqliteServerStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        Store = new SqliteStore(DatabasePath);
        Accounts = new SqliteAccountStore(this);
        Sessions = new SqliteSessionStore(this);
        Resets = new SqliteResetStore(this);
        Throttle = new SqliteThrottleStore(this);
        RequestRates = new ProcessRequestRateStore();
        Tree = new SqliteTreeStore(this);
        RaceClaims = new SqliteRaceClaimStore(this);
    }

    public string Kind => "sqlite";

    public string DatabasePath { get; }

    public IAccountStore Accounts { get; }

    public IServerSessionStore Sessions { get; }

    public IResetTokenStore Resets { get; }

    public IThrottleStore Throttle { get; }

    public IRequestRateStore RequestRates { get; }

    public ITreeStore Tree { get; }

    public IRaceClaimStore RaceClaims { get; }

    internal SqliteStore Store { get; }

    public Task InitializeAsync(CancellationToken cancellationToken) => Run(() =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        Store.Initialize();
        Store.Write(
            (connection, transaction) =>
            {
                SqlCommands.Execute(connection, transaction, CreateServerTables);
                using var read = SqlCommands.Create(connection, transaction, "SELECT max(version) FROM server_schema");
                var found = read.ExecuteScalar() is long version ? version : 0;
                if (found > SchemaVersion)
                {
                    throw new CloudException(CloudErrorCode.StorageFailure, $"the store was written by a newer server (schema {found}, this one knows {SchemaVersion})");
                }

                if (found < SchemaVersion)
                {
                    SqlCommands.Execute(connection, transaction, "DELETE FROM server_schema");
                    SqlCommands.Execute(connection, transaction, "INSERT INTO server_schema (version) VALUES ($v)", ("$v", SchemaVersion));
                }

                return 0;
            },
            cancellationToken);
    });

    public Task CheckAsync(CancellationToken cancellationToken) =>
        Run(() => Store.Read((connection, transaction) => SqlCommands.Execute(connection, transaction, "SELECT 1")));

    public ValueTask DisposeAsync()
    {
        Store.Dispose();
        writes.Dispose();
        return ValueTask.CompletedTask;
    }

    internal async Task<T> Serial<T>(CancellationToken cancellationToken, Func<T> work)
    {
        await writes.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await Run(work).ConfigureAwait(false);
        }
        finally
        {
            writes.Release();
        }
    }

    internal Task Serial(CancellationToken cancellationToken, Action work) => Serial<object?>(cancellationToken, () =>
    {
        work();
        return null;
    });

    internal static Task Run(Action work) => Run<object?>(() =>
    {
        work();
        return null;
    });

    /// <summary>Runs a store call and turns a failure of SQLite or the disk into a storage failure.</summary>
    internal static Task<T> Run<T>(Func<T> work)
    {
        try
        {
            return Task.FromResult(work());
        }
        catch (CloudException error)
        {
            return Task.FromException<T>(error);
        }
        catch (OperationCanceledException error)
        {
            return Task.FromCanceled<T>(error.CancellationToken.IsCancellationRequested ? error.CancellationToken : new CancellationToken(true));
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Task.FromException<T>(new CloudException(CloudErrorCode.StorageFailure, $"the store failed: {error.Message}", error));
        }
    }

    internal Task Write(CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters) => Serial(cancellationToken, () =>
        Store.Write((connection, transaction) => SqlCommands.Execute(connection, transaction, sql, parameters), cancellationToken));
}
