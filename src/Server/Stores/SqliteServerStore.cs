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
/// sessions with an expiry and for failed sign-ins. SQLite calls are synchronous; they run on the request's thread.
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
        """;

    private const string AccountColumns = "a.id, a.email, a.display_name, a.password_salt, a.password_hash, a.password_iterations";

    private readonly SqliteStore store;
    private readonly EmbeddedTree tree;

    // SQLite takes one writer at a time. Requests queue here without holding a thread, so a burst of writes does
    // not starve the thread pool while they wait for the store's own gate.
    private readonly SemaphoreSlim writes = new(1, 1);

    public SqliteServerStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        store = new SqliteStore(DatabasePath);
        tree = new EmbeddedTree(store);
    }

    public string Kind => "sqlite";

    public string DatabasePath { get; }

    public Task InitializeAsync(CancellationToken cancellationToken) => Run(() =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        store.Initialize();
        store.Write(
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
        Run(() => store.Read((connection, transaction) => SqlCommands.Execute(connection, transaction, "SELECT 1")));

    public Task<bool> CreateAccountAsync(StoredAccount account, long createdMs, NewSession session, CancellationToken cancellationToken) => Serial(cancellationToken, () =>
        store.Write(
            (connection, transaction) =>
            {
                if (AccountRow.FindByEmail(connection, transaction, account.Email) is not null)
                {
                    return false;
                }

                SqlCommands.Execute(
                    connection,
                    transaction,
                    """
                    INSERT INTO accounts (id, email, display_name, password_salt, password_hash, password_iterations, created_ms)
                    VALUES ($id, $email, $name, $salt, $hash, $iterations, $now)
                    """,
                    ("$id", account.Id),
                    ("$email", account.Email),
                    ("$name", account.DisplayName),
                    ("$salt", account.Password.Salt),
                    ("$hash", account.Password.Hash),
                    ("$iterations", account.Password.Iterations),
                    ("$now", createdMs));
                InsertSession(connection, transaction, session);
                return true;
            },
            cancellationToken));

    public Task<StoredAccount?> FindAccountByEmailAsync(string normalizedEmail, CancellationToken cancellationToken) => Run(() =>
        store.Read((connection, transaction) => AccountRow.FindByEmail(connection, transaction, normalizedEmail) is { } row
            ? new StoredAccount(row.Id, row.Email, row.DisplayName, new PasswordHash(row.Salt, row.Hash, row.Iterations))
            : null));

    public Task UpdateDisplayNameAsync(string accountId, string displayName, CancellationToken cancellationToken) =>
        Write(cancellationToken, "UPDATE accounts SET display_name = $name WHERE id = $id", ("$name", displayName), ("$id", accountId));

    public Task<bool> UpdateEmailAsync(string accountId, string normalizedEmail, CancellationToken cancellationToken) => Serial(cancellationToken, () =>
        store.Write(
            (connection, transaction) =>
            {
                var owner = AccountRow.FindByEmail(connection, transaction, normalizedEmail);
                if (owner is not null && owner.Id != accountId)
                {
                    return false;
                }

                SqlCommands.Execute(connection, transaction, "UPDATE accounts SET email = $email WHERE id = $id", ("$email", normalizedEmail), ("$id", accountId));
                SqlCommands.Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = $id", ("$id", accountId));
                return true;
            },
            cancellationToken));

    public Task SetPasswordAsync(string accountId, PasswordHash password, byte[] keepSessionHash, CancellationToken cancellationToken) => Serial(cancellationToken, () =>
        store.Write(
            (connection, transaction) =>
            {
                SetPassword(connection, transaction, accountId, password, keepSessionHash);
                return 0;
            },
            cancellationToken));

    public Task AddSessionAsync(NewSession session, CancellationToken cancellationToken) => Serial(cancellationToken, () =>
        store.Write(
            (connection, transaction) =>
            {
                SqlCommands.Execute(
                    connection,
                    transaction,
                    "DELETE FROM server_sessions WHERE account_id = $id AND expires_ms <= $now",
                    ("$id", session.AccountId),
                    ("$now", session.CreatedMs));
                InsertSession(connection, transaction, session);
                return 0;
            },
            cancellationToken));

    public Task<SessionLookup?> FindSessionAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => Run(() =>
        store.Read((connection, transaction) =>
        {
            using var command = SqlCommands.Create(
                connection,
                transaction,
                $"""
                SELECT {AccountColumns}, s.authenticated_ms, s.expires_ms
                FROM server_sessions s JOIN accounts a ON a.id = s.account_id
                WHERE s.token_hash = $hash AND s.expires_ms > $now
                """,
                ("$hash", tokenHash),
                ("$now", nowMs));
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            var account = new StoredAccount(
                reader.GetString(0),
                reader.GetString(1),
                reader.GetString(2),
                new PasswordHash((byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));
            return new SessionLookup(account, reader.GetInt64(6), reader.GetInt64(7));
        }));

    public Task SetAuthenticatedAsync(byte[] tokenHash, long authenticatedMs, CancellationToken cancellationToken) =>
        Write(cancellationToken, "UPDATE server_sessions SET authenticated_ms = $at WHERE token_hash = $hash", ("$at", authenticatedMs), ("$hash", tokenHash));

    public Task DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Write(cancellationToken, "DELETE FROM server_sessions WHERE token_hash = $hash", ("$hash", tokenHash));

    public Task AddResetAsync(byte[] tokenHash, string accountId, long expiresMs, CancellationToken cancellationToken) =>
        Write(
            cancellationToken,
            "INSERT INTO password_resets (token_hash, account_id, expires_ms) VALUES ($hash, $account, $expires)",
            ("$hash", tokenHash),
            ("$account", accountId),
            ("$expires", expiresMs));

    public Task DeleteResetAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Write(cancellationToken, "DELETE FROM password_resets WHERE token_hash = $hash", ("$hash", tokenHash));

    public Task<string?> FindResetAsync(byte[] tokenHash, long nowMs, CancellationToken cancellationToken) => Run(() =>
        store.Read((connection, transaction) => FindReset(connection, transaction, tokenHash, nowMs)));

    public Task<bool> UseResetAsync(byte[] tokenHash, long nowMs, PasswordHash password, CancellationToken cancellationToken) => Serial(cancellationToken, () =>
        store.Write(
            (connection, transaction) =>
            {
                var accountId = FindReset(connection, transaction, tokenHash, nowMs);
                if (accountId is null)
                {
                    return false;
                }

                SetPassword(connection, transaction, accountId, password, keepSessionHash: null);
                return true;
            },
            cancellationToken));

    public Task<FailureWindow?> ReadFailuresAsync(string key, CancellationToken cancellationToken) => Run(() =>
        store.Read((connection, transaction) =>
        {
            using var command = SqlCommands.Create(
                connection,
                transaction,
                "SELECT window_start_ms, failures FROM sign_in_failures WHERE throttle_key = $key",
                ("$key", key));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new FailureWindow(reader.GetInt64(0), reader.GetInt32(1)) : (FailureWindow?)null;
        }));

    public Task RecordFailureAsync(string key, long nowMs, long windowMs, CancellationToken cancellationToken) =>
        Write(
            cancellationToken,
            """
            INSERT INTO sign_in_failures (throttle_key, window_start_ms, failures) VALUES ($key, $now, 1)
            ON CONFLICT (throttle_key) DO UPDATE SET
                failures = CASE WHEN window_start_ms > $now - $window THEN failures + 1 ELSE 1 END,
                window_start_ms = CASE WHEN window_start_ms > $now - $window THEN window_start_ms ELSE $now END
            """,
            ("$key", key),
            ("$now", nowMs),
            ("$window", windowMs));

    public Task ClearFailuresAsync(string key, CancellationToken cancellationToken) =>
        Write(cancellationToken, "DELETE FROM sign_in_failures WHERE throttle_key = $key", ("$key", key));

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken) =>
        Serial(cancellationToken, () => tree.Set(path, value, cancellationToken));

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken) =>
        Run(() => tree.Get(path, cancellationToken));

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        Run(() => tree.QueryLastByChild(path, member, limit, cancellationToken));

    /// <summary>Writes many user records at once, straight into the file; the seeding path of the benchmark.</summary>
    internal void SeedLeaves(IReadOnlyCollection<TreeLeaf> leaves) =>
        store.Write(
            (connection, transaction) =>
            {
                EmbeddedTree.InsertLeaves(connection, transaction, leaves);
                return 0;
            },
            CancellationToken.None);

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        writes.Dispose();
        return ValueTask.CompletedTask;
    }

    private static void InsertSession(SqliteConnection connection, SqliteTransaction transaction, NewSession session) =>
        SqlCommands.Execute(
            connection,
            transaction,
            """
            INSERT INTO server_sessions (token_hash, account_id, created_ms, expires_ms, authenticated_ms)
            VALUES ($hash, $account, $created, $expires, $authenticated)
            """,
            ("$hash", session.TokenHash),
            ("$account", session.AccountId),
            ("$created", session.CreatedMs),
            ("$expires", session.ExpiresMs),
            ("$authenticated", session.AuthenticatedMs));

    private static string? FindReset(SqliteConnection connection, SqliteTransaction transaction, byte[] tokenHash, long nowMs)
    {
        using var command = SqlCommands.Create(
            connection,
            transaction,
            "SELECT account_id FROM password_resets WHERE token_hash = $hash AND expires_ms > $now",
            ("$hash", tokenHash),
            ("$now", nowMs));
        return command.ExecuteScalar() as string;
    }

    private static void SetPassword(SqliteConnection connection, SqliteTransaction transaction, string accountId, PasswordHash password, byte[]? keepSessionHash)
    {
        SqlCommands.Execute(
            connection,
            transaction,
            "UPDATE accounts SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations WHERE id = $id",
            ("$salt", password.Salt),
            ("$hash", password.Hash),
            ("$iterations", password.Iterations),
            ("$id", accountId));
        SqlCommands.Execute(
            connection,
            transaction,
            "DELETE FROM server_sessions WHERE account_id = $id AND token_hash IS NOT $keep",
            ("$id", accountId),
            ("$keep", keepSessionHash));
        SqlCommands.Execute(connection, transaction, "DELETE FROM password_resets WHERE account_id = $id", ("$id", accountId));
    }

    private async Task<T> Serial<T>(CancellationToken cancellationToken, Func<T> work)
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

    private Task Serial(CancellationToken cancellationToken, Action work) => Serial<object?>(cancellationToken, () =>
    {
        work();
        return null;
    });

    private static Task Run(Action work) => Run<object?>(() =>
    {
        work();
        return null;
    });

    /// <summary>Runs a store call and turns a failure of SQLite or the disk into a storage failure.</summary>
    private static Task<T> Run<T>(Func<T> work)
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

    private Task Write(CancellationToken cancellationToken, string sql, params (string Name, object? Value)[] parameters) => Serial(cancellationToken, () =>
        store.Write((connection, transaction) => SqlCommands.Execute(connection, transaction, sql, parameters), cancellationToken));
}
