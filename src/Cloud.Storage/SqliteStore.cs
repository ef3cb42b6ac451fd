using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>
/// The SQLite file of the embedded backend. Each operation takes its own pooled connection; writes in this
/// process go one at a time through a gate, and other processes are waited for through SQLite's busy timeout.
/// </summary>
public sealed class SqliteStore : IDisposable
{
    private readonly string connectionString;
    private readonly string databasePath;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteStore(string databasePath)
    {
        this.databasePath = databasePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    // The file holds password hashes and sessions: only its owner may read it. SQLite gives its write-ahead log
    // and shared-memory files the same permissions as the database file.
    private void CreateOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.Exists(databasePath))
        {
            // A file from an older version, or copied in, is tightened with its write-ahead files.
            foreach (var path in (string[])[databasePath, databasePath + "-wal", databasePath + "-shm"])
            {
                if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            return;
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };
        try
        {
            using var _ = new FileStream(databasePath, options);
        }
        catch (IOException) when (File.Exists(databasePath))
        {
            // Another process made it first; SQLite opens it as it is.
        }
    }

    /// <summary>
    /// Creates the file and its tables when missing and switches the file to write-ahead logging. With
    /// <paramref name="setAsideDamaged"/>, a damaged file is first moved aside and reported to it, and a new one is
    /// made in its place: right for one player's own file. Without it a damaged file is left alone and the opening
    /// fails, as a store shared by many players must not be replaced by an empty one.
    /// </summary>
    public void Initialize(Action<DamagedDatabaseFile>? setAsideDamaged = null, TimeProvider? time = null)
    {
        if (setAsideDamaged is not null && DatabaseFileCheck.Problem(databasePath) is { } problem)
        {
            var aside = DatabaseFileCheck.SetAside(databasePath, (time ?? TimeProvider.System).GetUtcNow());
            setAsideDamaged(new DamagedDatabaseFile(aside, problem));
        }

        CreateOwnerOnly();
        using var connection = Open();
        using (var journal = connection.CreateCommand())
        {
            journal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = journal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new CloudException(CloudErrorCode.StorageFailure, $"the database file cannot use write-ahead logging (mode {mode})");
            }
        }

        using var transaction = connection.BeginTransaction();
        using (var version = connection.CreateCommand())
        {
            version.Transaction = transaction;
            version.CommandText = "PRAGMA user_version;";
            var found = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (found > EmbeddedSchema.Version)
            {
                throw new CloudException(
                    CloudErrorCode.StorageFailure,
                    $"the database file was written by a newer version (schema {found}, this one knows {EmbeddedSchema.Version})");
            }
        }

        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = EmbeddedSchema.CreateTables + $"\nPRAGMA user_version = {EmbeddedSchema.Version};";
            create.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>Runs <paramref name="read"/> in one read transaction, so all its statements see the same state.</summary>
    public T Read<T>(Func<SqliteConnection, SqliteTransaction, T> read)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        var result = read(connection, transaction);
        transaction.Commit();
        return result;
    }

    /// <summary>
    /// Runs <paramref name="write"/> in one immediate transaction, committed when it returns and rolled back when it throws.
    /// <paramref name="afterCommit"/> runs still inside the gate, so state kept in memory changes in commit order.
    /// </summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write, CancellationToken cancellationToken, Action<T>? afterCommit = null)
    {
        writeGate.Wait(cancellationToken);
        try
        {
            T result;
            using (var connection = Open())
            using (var transaction = connection.BeginTransaction(deferred: false))
            {
                result = write(connection, transaction);
                transaction.Commit();
            }

            afterCommit?.Invoke(result);
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public void Dispose()
    {
        // Closes the pooled connections, so the file is no longer held open.
        using (var connection = new SqliteConnection(connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        writeGate.Dispose();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
