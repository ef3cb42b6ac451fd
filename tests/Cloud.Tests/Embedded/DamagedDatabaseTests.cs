using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Embedded;

/// <summary>A damaged database file is moved aside with the time in its name, reported, and a new one is used.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string DataFolder => Path.Combine(folder.Path, "data");

    private string DatabasePath => Path.Combine(DataFolder, EmbeddedBackendOptions.DatabaseFileName);

    private EmbeddedBackendOptions Options(List<DamagedDatabaseFile> reports) =>
        new(DataFolder, new FileSessionStore(Path.Combine(folder.Path, "session")))
        {
            PasswordIterations = CloudTestBed.FastIterations,
            DamagedFileSetAside = reports.Add,
        };

    /// <summary>A real database with some accounts and tree nodes, written out and closed.</summary>
    private async Task<byte[]> SoundDatabaseAsync()
    {
        var services = await CloudServices.OpenAsync(new EmbeddedBackend(Options([]))).Within();
        await using (Bounded.Closing(services))
        {
            for (int i = 0; i < 40; i++)
            {
                await services.Accounts.CreateAccountAsync($"p{i}@example.com", "1234567").Within();
                await services.Database.GetReference($"Kullanicilar/u{i}").SetRawJsonValueAsync($$"""{"Para":{{i}},"UserName":"{{new string('x', 500)}}"}""").Within();
            }
        }

        return File.ReadAllBytes(DatabasePath);
    }

    public static TheoryData<string> Damages() => ["random bytes", "zeros", "truncated", "zero bytes", "short"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_is_set_aside_with_the_time_in_its_name_and_a_new_database_opens(string damage)
    {
        Directory.CreateDirectory(DataFolder);
        byte[] damaged = damage switch
        {
            "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 64 * 1024),
            "zeros" => new byte[64 * 1024],
            "truncated" => (await SoundDatabaseAsync())[..(int)(new FileInfo(DatabasePath).Length / 2)],
            "zero bytes" => [],
            _ => "SQLite format 3\0"u8.ToArray(),
        };
        File.WriteAllBytes(DatabasePath, damaged);
        File.WriteAllBytes(DatabasePath + "-wal", [1, 2, 3]);
        var reports = new List<DamagedDatabaseFile>();

        var services = await CloudServices.OpenAsync(new EmbeddedBackend(Options(reports))).Within();

        await using var closing = Bounded.Closing(services);

        var report = Assert.Single(reports);
        Assert.Matches(@"cloud\.db\.damaged-\d{8}T\d{6}Z$", report.AsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(report.AsidePath));
        // A log that SQLite could not even begin to read goes aside with its file; the check of a file with a sound
        // header already let SQLite throw the unusable log away.
        if (damage != "truncated") Assert.Equal([1, 2, 3], File.ReadAllBytes(report.AsidePath + "-wal"));
        Assert.False(File.Exists(DatabasePath + "-wal") && File.ReadAllBytes(DatabasePath + "-wal") is [1, 2, 3]);
        Assert.False(string.IsNullOrWhiteSpace(report.Problem));
        var user = await services.Accounts.CreateAccountAsync("p1@example.com", "1234567").Within();
        Assert.NotNull(user);
    }

    [Fact]
    public async Task A_sound_file_is_left_where_it_is_and_keeps_its_accounts()
    {
        await SoundDatabaseAsync();
        var reports = new List<DamagedDatabaseFile>();

        var services = await CloudServices.OpenAsync(new EmbeddedBackend(Options(reports))).Within();

        await using var closing = Bounded.Closing(services);

        Assert.Empty(reports);
        Assert.NotNull(await services.Accounts.SignInAsync("p3@example.com", "1234567").Within());
    }

    [Fact]
    public void A_file_whose_index_no_longer_matches_its_rows_is_found_though_its_pages_are_sound()
    {
        // Two files made the same way, one with other values: the second's index pages put in the first leave every
        // page well formed (the quick check passes) while the index points at rows that are not there.
        static byte[] Made(string path, int offset)
        {
            var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using (var create = connection.CreateCommand())
            {
                create.CommandText = "CREATE TABLE t(k TEXT); CREATE INDEX t_k ON t(k);";
                create.ExecuteNonQuery();
            }

            for (int i = 0; i < 200; i++)
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = $"INSERT INTO t VALUES ('{offset + i:D6}')";
                insert.ExecuteNonQuery();
            }

            connection.Dispose();
            return File.ReadAllBytes(path);
        }

        Directory.CreateDirectory(DataFolder);
        var first = Made(DatabasePath, 0);
        var other = Made(Path.Combine(folder.Path, "other.db"), 500000);
        int pageSize = first[16] << 8 | first[17];
        int indexRoot;
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var root = connection.CreateCommand();
            root.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 't_k'";
            indexRoot = Convert.ToInt32(root.ExecuteScalar());
        }

        for (int page = indexRoot - 1; page < first.Length / pageSize; page++)
        {
            // Every page from the index's root on; the table's pages come before it in both files.
            Array.Copy(other, page * pageSize, first, page * pageSize, pageSize);
        }

        File.WriteAllBytes(DatabasePath, first);

        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var quick = connection.CreateCommand();
            quick.CommandText = "PRAGMA quick_check";
            Assert.Equal("ok", quick.ExecuteScalar());
        }

        Assert.Matches("integrity check found", DatabaseFileCheck.Problem(DatabasePath));
    }
}
