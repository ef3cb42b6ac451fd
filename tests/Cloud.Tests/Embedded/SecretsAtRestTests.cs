/*
 * Looks at what the embedded backend leaves on disk by opening its database files from outside:
 * the password hashing cost, the absence of plain secrets, the file modes and the journal mode.
 * Each test starts a CloudTestBed, and those that read file contents or open their own connection
 * close the bed's services first and restart the bed afterwards.
 */
using System.Text;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Tests.Embedded;

public sealed class SecretsAtRestTests
{
    [Fact]
    public async Task Passwords_are_hashed_with_600000_pbkdf2_iterations_by_default()
    {
        await using var bed = await CloudTestBed.StartAsync(EmbeddedBackendOptions.DefaultPasswordIterations);
        await bed.Accounts.CreateAccountAsync("a@example.com", "plain-password-1").Within();
        await bed.Services.DisposeAsync().Within();

        var (iterations, saltLength, hashLength) = ReadAccountRow(bed.DatabasePath);

        // Compared with a literal rather than with the constant passed above, so changing the
        // default makes this test fail.
        Assert.Equal(600_000, iterations);
        Assert.Equal(16, saltLength);
        Assert.Equal(32, hashLength);
        await bed.RestartAsync();
        // Signing out first makes the sign-in rest on the password, which shows that the stored
        // salt, hash and iteration count still verify it after a restart.
        await bed.Accounts.SignOutAsync().Within();
        await bed.Accounts.SignInAsync("a@example.com", "plain-password-1").Within();
    }

    [Fact]
    public async Task Neither_the_password_nor_the_session_secret_is_in_the_database_files()
    {
        await using var bed = await CloudTestBed.StartAsync();
        await bed.Accounts.CreateAccountAsync("a@example.com", "plain-password-1").Within();
        var secret = Kartal.Cloud.Accounts.RememberedSession.Decode(bed.SessionStore.Read())?.Token;
        await bed.Services.DisposeAsync().Within();

        // Guards the search below: an empty needle is found at index 0 of any file and would look
        // like a leak.
        Assert.False(string.IsNullOrEmpty(secret));
        // The pattern takes in the database and whatever lies beside it under the same prefix,
        // such as a write-ahead log, where a secret could linger as well.
        foreach (var file in Directory.GetFiles(bed.DataFolder, "cloud.db*"))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, "plain-password-1"), file);
            Assert.False(Contains(bytes, secret!), file);
        }

        await bed.RestartAsync();
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Only_the_owner_may_read_the_database_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter: on Windows the folder's access list guards the database files");
        await using var bed = await CloudTestBed.StartAsync();
        await bed.Accounts.CreateAccountAsync("a@example.com", "plain-password-1").Within();

        // The services are still open here, so side files that SQLite keeps only while the
        // database is in use are checked too.
        foreach (var file in Directory.GetFiles(bed.DataFolder, "cloud.db*"))
        {
            // Equality, not a flag test: one extra bit for group or others fails it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task The_database_file_uses_write_ahead_logging()
    {
        await using var bed = await CloudTestBed.StartAsync();
        await bed.Services.DisposeAsync().Within();

        using var connection = new SqliteConnection($"Data Source={bed.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";

        Assert.Equal("wal", command.ExecuteScalar() as string);
        await bed.RestartAsync();
    }

    /// <summary>
    /// Searches the raw bytes, so text is found wherever it lies in the file, not only in rows a
    /// query would return.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)) >= 0;

    /// <summary>
    /// Reads only the first row, so it suits a database holding a single account. For a blob,
    /// length() counts bytes.
    /// </summary>
    private static (int Iterations, int SaltLength, int HashLength) ReadAccountRow(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_iterations, length(password_salt), length(password_hash) FROM accounts";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2));
    }
}
