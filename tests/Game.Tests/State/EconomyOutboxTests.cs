/*
 * Checks that queued race rewards and advert payouts, and the bytes attached to a race, come back
 * from disk in a new store and outbox over the same files. The disk tests get both objects from
 * Open, which places them under one temporary folder that Dispose deletes. Disposing the store and
 * calling Open again plays the part of a restart. The last test builds its outbox without a folder
 * and so bypasses Open.
 */
using Kartal.Game.State;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.Tests.State;

/// <summary>The outbox of race claims and video pay: what survives a restart, and what a tampered store cannot make it touch.</summary>
public sealed class EconomyOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each theory row its own
    /// folder and no case reads another's store.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kartal-economy-outbox", Guid.NewGuid().ToString("N"));
    private readonly Log log = new();

    private string StoreFile => Path.Combine(root, "tercihler.json");

    private string Folder => Path.Combine(root, EconomyOutbox.FolderName);

    public void Dispose()
    {
        try
        {
            // The in-memory test never creates this folder; the DirectoryNotFoundException that
            // follows is an IOException, so the catch below covers it too.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    private (LocalStore Store, EconomyOutbox Outbox) Open()
    {
        Directory.CreateDirectory(root);
        var store = new LocalStore(StoreFile, log);
        return (store, new EconomyOutbox(store, Folder, log));
    }

    [Fact]
    public void A_claim_and_its_record_outlive_a_restart_and_go_together_once_paid()
    {
        long race;
        var (store, outbox) = Open();
        using (store)
        {
            race = outbox.AddRace("oyuncu", 1500, 1).Seq;
            outbox.AddAdvert("oyuncu", 2500);
            Assert.True(outbox.IsAwaitingRecord(race));
            outbox.AttachRecord(race, [1, 2, 3]);
            outbox.FailedOnce(race);
        }

        var (again, reopened) = Open();
        using (again)
        {
            var entries = reopened.Of("oyuncu");
            // Entries come back in the order they were added, and the failure marks the race
            // alone. An advert carries 0 points.
            Assert.Equal([(EconomyOutbox.RaceKind, 1500, 1, true), (EconomyOutbox.AdvertKind, 2500, 0, false)],
                entries.Select(e => (e.Kind, e.Reward, e.Points, e.Failed)));
            Assert.Equal([1, 2, 3], reopened.ReadRecord(entries[0]));
            Assert.True(reopened.WaitingFor("oyuncu"));
            Assert.False(reopened.WaitingFor("baskasi"));
            // A record is awaited only in the run that finished the race.
            Assert.False(reopened.IsAwaitingRecord(race));

            reopened.Remove(race);
            // Removing the claim must delete its record file as well, while the advert's entry
            // stays.
            Assert.Empty(Directory.GetFiles(Folder));
            Assert.Single(reopened.Of("oyuncu"));
            // Numbering has to go on after the reopened entries; a reused number would make Remove
            // ambiguous.
            Assert.True(reopened.AddAdvert("oyuncu", 2500).Seq > entries[1].Seq);
        }
    }

    [Theory]
    [InlineData("../tercihler.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("alt/race-1.kartrec")]
    public void A_record_name_from_a_tampered_store_reaches_no_file_outside_the_folder(string name)
    {
        var (store, outbox) = Open();
        using (store)
        {
            var entry = outbox.AddRace("oyuncu", 1500, 1);
            // Set directly on the entry, without AttachRecord, to imitate an edited store. The
            // first row names the store file one level up, hence the check that it still exists.
            entry.Record = name;
            store.Flush();
            string before = File.ReadAllText(StoreFile);

            Assert.Null(outbox.ReadRecord(entry));
            outbox.Remove(entry.Seq);

            Assert.True(File.Exists(StoreFile));
            // The changed text shows that Remove dropped the entry and wrote the store even though
            // the record name was refused.
            Assert.NotEqual(before, File.ReadAllText(StoreFile));
        }
    }

    [Fact]
    public void A_store_kept_only_in_memory_keeps_the_records_in_memory_too()
    {
        var outbox = new EconomyOutbox(new LocalStore(), folder: null, log);
        var entry = outbox.AddRace("oyuncu", 500, 1);
        outbox.AttachRecord(entry.Seq, [9, 8]);

        Assert.Equal([9, 8], outbox.ReadRecord(outbox.Of("oyuncu").Single()));
        outbox.Remove(entry.Seq);
        Assert.Equal(0, outbox.Count);
    }
}
