/*
 * Tests the key-value store and the way it commits to disk: typed reads, restarts, interrupted or
 * failing writes, unreadable files and commits in the background. A second LocalStore on the same
 * path stands for a restart, since it sees only what was committed. Tests steer or observe a
 * commit through the static AtomicFile.FaultPoint, which is called with the name of each stage and
 * may throw there. An infinite CommitDelay leaves Flush as the one thing that writes while a test
 * is running.
 */
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Platform.Tests.Storage;

[Collection(nameof(AtomicFileFaults))] // the fault seam is process-wide
public sealed class LocalStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-store-").FullName;
    private readonly Log _log = new();
    private string StorePath => Path.Combine(_folder, "store.json");

    public void Dispose()
    {
        // The hook is static and would otherwise stay set for the next test, which could then fail
        // at a stage it knows nothing of.
        AtomicFile.FaultPoint = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_keep_their_type_and_presence_across_a_restart()
    {
        using (var store = new LocalStore(StorePath, _log))
        {
            store.SetInt("Zorluk", 3);
            store.SetFloat("prfMuzik", 0.25f);
            store.SetString("OyuncuAd", "Şükrü Çağlayan");
            store.SetString("Empty", "");
            store.Flush();
        }
        var again = new LocalStore(StorePath, _log);
        Assert.Equal(3, again.GetInt("Zorluk"));
        Assert.Equal(0.25f, again.GetFloat("prfMuzik"));
        Assert.Equal("Şükrü Çağlayan", again.GetString("OyuncuAd"));
        // GetString gives "" for an absent key as well, so only HasKey can show that the empty
        // string was really stored.
        Assert.True(again.HasKey("Empty"));
        Assert.False(again.HasKey("zorluk")); // keys are case-sensitive
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void Absent_keys_and_keys_of_another_type_read_as_the_empty_value(string storedAs)
    {
        var store = new LocalStore();
        switch (storedAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7.5f); break;
            default: store.SetString("k", "seven"); break;
        }
        // Reads do not convert: an int 7 read as a float gives 0, not 7.
        Assert.Equal(storedAs == "int" ? 7 : 0, store.GetInt("k"));
        Assert.Equal(storedAs == "float" ? 7.5f : 0f, store.GetFloat("k"));
        Assert.Equal(storedAs == "text" ? "seven" : "", store.GetString("k"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));
    }

    [Fact]
    public void A_deleted_key_is_absent_after_a_restart_and_deleting_an_absent_key_does_nothing()
    {
        using (var store = new LocalStore(StorePath, _log))
        {
            store.SetString("OyuncuAd", "kd12345");
            store.SetInt("Zorluk", 2);
            // Puts both keys in the file first, so the deletion below has something to remove.
            // That deletion is committed only when the using block closes the store.
            store.Flush();
            store.DeleteKey("OyuncuAd");
            store.DeleteKey("Yok");
            Assert.False(store.HasKey("OyuncuAd"));
        }
        var again = new LocalStore(StorePath, _log);
        Assert.False(again.HasKey("OyuncuAd"));
        Assert.Equal(2, again.GetInt("Zorluk"));
    }

    [Fact]
    public void Writes_without_a_flush_are_committed_when_the_store_closes()
    {
        // The using covers this one statement, so the store is closed before the next line opens
        // the file.
        using (var store = new LocalStore(StorePath, _log)) store.SetInt("seciliKart", 4);
        Assert.Equal(4, new LocalStore(StorePath, _log).GetInt("seciliKart"));
    }

    [Theory]
    [InlineData("half-written")]
    [InlineData("before-rename")]
    public void A_flush_cut_short_leaves_the_old_file_whole(string crashAt)
    {
        // The store is abandoned after the failed flush, as a killed process would leave it.
        var store = new LocalStore(StorePath, _log) { CommitDelay = Timeout.InfiniteTimeSpan };
        store.SetInt("Zorluk", 1);
        store.Flush();
        store.SetInt("Zorluk", 3);
        // Both stages come before the rename, so the old file is still in place whichever one
        // throws.
        AtomicFile.FaultPoint = point => { if (point == crashAt) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(store.Flush);
        AtomicFile.FaultPoint = null;

        var reopened = new LocalStore(StorePath, _log);
        // The first store still holds 3 in memory, but only the 1 from its completed flush may be
        // on disk.
        Assert.Equal(1, reopened.GetInt("Zorluk"));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Warning);
        // The leftover of the interrupted write has to be gone once a store has opened, and
        // without a warning, as the line above demands.
        Assert.False(File.Exists(StorePath + ".tmp"));

        store.Flush(); // the failed write stayed pending
        Assert.Equal(3, new LocalStore(StorePath, _log).GetInt("Zorluk"));
    }

    /// <summary>
    /// In order: broken syntax, a value type the store does not know, a version it does not know,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"version\":9,\"values\":{}}")]
    [InlineData("")]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty_with_a_warning(string content)
    {
        File.WriteAllText(StorePath, content);
        var store = new LocalStore(StorePath, _log);
        Assert.Equal(0, store.Count);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read"));
        var aside = Assert.Single(Directory.GetFiles(_folder, "store.json.unreadable-*"));
        // The old content is kept word for word under the new name, so nothing the user had is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("k", 1);
        store.Flush();
        Assert.Equal(1, new LocalStore(StorePath, _log).GetInt("k"));
    }

    [Fact]
    public void Writes_reach_the_file_on_their_own_soon_after_on_another_thread()
    {
        int committedOn = -1;
        // The hook runs on the thread that commits, so the id it records tells whether the work
        // left the calling thread.
        AtomicFile.FaultPoint = point => { if (point == "before-rename") committedOn = Environment.CurrentManagedThreadId; };
        var store = new LocalStore(StorePath, _log) { CommitDelay = TimeSpan.FromMilliseconds(100) };

        store.SetString("bolum1", "0 : 41.20");
        store.SetInt("BolumDerece1", 1);

        // No flush and no dispose: only what the store commits by itself is on the disk.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(StorePath) && new LocalStore(StorePath, new Log()).HasKey("BolumDerece1"), TimeSpan.FromSeconds(10)));
        // The wait above was for the key written last; the one written before it must be in the
        // file by then too.
        Assert.Equal("0 : 41.20", new LocalStore(StorePath, _log).GetString("bolum1"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, committedOn);
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void A_commit_on_a_full_disk_is_tried_again_and_logged_once()
    {
        // Interlocked.Decrement returns the new value: 2, 1 and 0 throw, then -1 lets the fourth
        // attempt through. The counter is atomic because commits run on another thread.
        int failures = 3;
        AtomicFile.FaultPoint = point => { if (point == "half-written" && Interlocked.Decrement(ref failures) >= 0) throw new IOException("No space left on device"); };
        var store = new LocalStore(StorePath, _log) { CommitDelay = TimeSpan.FromMilliseconds(20), RetryDelay = TimeSpan.FromMilliseconds(20) };

        store.SetInt("Zorluk", 3);

        Assert.True(SpinWait.SpinUntil(() => File.Exists(StorePath), TimeSpan.FromSeconds(10)));
        Assert.Equal(3, new LocalStore(StorePath, _log).GetInt("Zorluk"));
        // Three attempts failed, yet only one error may be logged, or a disk that stays full would
        // flood the log.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No space left on device"));
        // The message may come a moment after the file appears, so it is waited for and not
        // asserted at once.
        Assert.True(SpinWait.SpinUntil(() => _log.Entries.Any(e => e.Message.Contains("written to") && e.Message.EndsWith("again.")), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_commit_syncs_the_folder_after_the_rename_and_leaves_the_file_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // Windows has neither the folder sync nor the modes
        File.WriteAllText(StorePath, "{\"version\":1,\"values\":{}}");
        // The bits are 644: read and write for the owner, read for everyone else. The commit must
        // narrow the mode of a file that already exists.
        File.SetUnixFileMode(StorePath, (UnixFileMode)0b110_100_100);
        var steps = new List<string>();
        AtomicFile.FaultPoint = steps.Add;
        using var store = new LocalStore(StorePath, _log) { CommitDelay = Timeout.InfiniteTimeSpan };

        store.SetInt("Tur", 1);
        store.Flush();

        // The exact order matters: the folder is synced after the rename so that the new name
        // itself lasts through a power cut.
        Assert.Equal(["half-written", "before-rename", "folder-synced"], steps);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
    }

    [Fact]
    public void A_leftover_temporary_file_that_cannot_be_removed_does_not_stop_the_store()
    {
        Directory.CreateDirectory(StorePath + ".tmp"); // a folder in its place: File.Delete refuses it
        // A file inside keeps the folder from being empty, so a plain directory delete would be
        // refused as well.
        File.WriteAllText(Path.Combine(StorePath + ".tmp", "x"), "");

        var store = new LocalStore(StorePath, _log) { CommitDelay = Timeout.InfiniteTimeSpan };

        Assert.Equal(0, store.Count);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(".tmp could not be removed"));
    }

    /// <summary>
    /// Has a type of its own so that Assert.Throws, which wants the exact type, cannot take a real
    /// I/O error for the simulated crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}

/// <summary>
/// Classes in one collection run one after another, and DisableParallelization keeps other
/// collections from running beside it. Without both, a fault point set by one test could break a
/// file write in another.
/// </summary>
[CollectionDefinition(nameof(AtomicFileFaults), DisableParallelization = true)]
public sealed class AtomicFileFaults;
