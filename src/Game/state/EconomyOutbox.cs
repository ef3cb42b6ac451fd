using System.Globalization;
using System.Text.Json;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.State;

/// <summary>
/// Race rewards and advert payments on their way to a game server that keeps the money, kept so they outlive a
/// server that is away, a kill or a close. The entries live in the local store (a race's entry is noted in the same
/// commit as its unlock); a race's record file, which the server replays to pay it, lies beside the store in
/// <see cref="FolderName"/>. An entry goes once the server has answered it; the server pays a race sent twice once,
/// so a resend after a lost answer is safe. Callable from any thread.
/// </summary>
public sealed class EconomyOutbox
{
    public const string FolderName = "claims";
    public const string RaceKind = "race";
    public const string AdvertKind = "advert";

    private readonly object gate = new();
    private readonly LocalStore store;
    private readonly string? folder;
    private readonly Log log;
    private readonly List<Entry> entries;

    // The records of a store kept only in memory, which keeps everything else in memory too.
    private readonly Dictionary<string, byte[]> records = [];

    // Race entries of this run whose record is still being sealed and written; one without a record that is not
    // here lost it (a kill between the finish and the file), and only the game's own writes can still pay it.
    private readonly HashSet<long> awaitingRecord = [];
    private long next;

    public EconomyOutbox(LocalStore store, string? folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        this.store = store;
        this.folder = folder;
        this.log = log;
        entries = Read(store.GetString(StoreKeys.BekleyenTalepler));
        next = entries.Count == 0 ? 0 : entries.Max(e => e.Seq);
    }

    /// <summary>The engine's outbox: its record files in the data folder beside the store's file.</summary>
    public static EconomyOutbox For(Kartal.Platform.Core.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddService(e => new EconomyOutbox(
            e.Store,
            e.Store.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(file)!, FolderName) : null,
            e.Log));
    }

    /// <summary>One race reward or advert payment of one account.</summary>
    public sealed class Entry
    {
        public long Seq { get; set; }
        public string Account { get; set; } = "";
        public string Kind { get; set; } = RaceKind;

        /// <summary>The money the game worked out (a race's reward, a video's pay); what the game's own writes pay where the server does not keep the money.</summary>
        public int Reward { get; set; }

        public int Points { get; set; }

        /// <summary>The race's record file in the folder, once written.</summary>
        public string? Record { get; set; }

        /// <summary>A send of it failed at least once: the player is told it waits.</summary>
        public bool Failed { get; set; }
    }

    private volatile string? account;

    /// <summary>The player's account this run, as the database service last loaded it; the banner asks for it.</summary>
    public string? Account
    {
        get => account;
        set => account = value;
    }

    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    /// <summary>True while an entry of <paramref name="account"/> whose send failed still waits.</summary>
    public bool WaitingFor(string? account)
    {
        lock (gate) return account is not null && entries.Any(e => e.Failed && e.Account == account);
    }

    /// <summary>The entries of <paramref name="account"/>, oldest first.</summary>
    public IReadOnlyList<Entry> Of(string account)
    {
        lock (gate) return [.. entries.Where(e => e.Account == account).OrderBy(e => e.Seq)];
    }

    /// <summary>A finished race's reward, noted at the finish; its record follows with <see cref="AttachRecord"/>.</summary>
    public Entry AddRace(string account, int reward, int points) => Add(account, RaceKind, reward, points, awaiting: true);

    /// <summary>A watched video's pay.</summary>
    public Entry AddAdvert(string account, int reward) => Add(account, AdvertKind, reward, 0, awaiting: false);

    /// <summary>Whether the race entry's record is still on its way (sealed and written in this run).</summary>
    public bool IsAwaitingRecord(long seq)
    {
        lock (gate) return awaitingRecord.Contains(seq);
    }

    /// <summary>
    /// Keeps the race's record file (written whole, then named in the entry, which is committed at once). A record
    /// that cannot be written leaves the entry without one, with a warning. Runs on a worker: it touches the disk.
    /// </summary>
    public void AttachRecord(long seq, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string name = "race-" + seq.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".kartrec";
        try
        {
            if (folder is null)
            {
                lock (gate) records[name] = bytes;
            }
            else
            {
                AtomicFile.Write(Path.Combine(folder, name), bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The record of a finished race could not be kept for its reward ({ex.Message}).");
            RecordMissing(seq);
            return;
        }

        lock (gate)
        {
            awaitingRecord.Remove(seq);
            if (entries.Find(e => e.Seq == seq) is not { } entry)
            {
                Delete(name);
                return;
            }

            entry.Record = name;
            Save();
        }

        store.Flush();
    }

    /// <summary>The race has no record (it was not recorded, or the file could not be written).</summary>
    public void RecordMissing(long seq)
    {
        lock (gate) awaitingRecord.Remove(seq);
    }

    /// <summary>The entry's record file, or null when there is none or it cannot be read. Touches the disk.</summary>
    public byte[]? ReadRecord(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Record is not { } name || !SafeName(name)) return null;
        if (folder is null)
        {
            lock (gate) return records.GetValueOrDefault(name);
        }

        try
        {
            return File.ReadAllBytes(Path.Combine(folder, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The record kept for a race's reward cannot be read ({ex.Message}).");
            return null;
        }
    }

    /// <summary>A send failed: the entry waits for the next attempt, and the player is told.</summary>
    public void FailedOnce(long seq)
    {
        lock (gate)
        {
            if (entries.Find(e => e.Seq == seq) is not { } entry || entry.Failed) return;
            entry.Failed = true;
            Save();
        }

        store.Flush();
    }

    /// <summary>The entry is done (paid, or refused for good): it goes, and then its record file.</summary>
    public void Remove(long seq)
    {
        string? file;
        lock (gate)
        {
            if (entries.Find(e => e.Seq == seq) is not { } entry) return;
            entries.Remove(entry);
            awaitingRecord.Remove(seq);
            file = entry.Record;
            Save();
        }

        // The entry leaves the disk before its record does: a stop in between leaves a file nothing names, never an
        // entry whose record is gone.
        if (file is null) return;
        store.Flush();
        Delete(file);
    }

    private Entry Add(string account, string kind, int reward, int points, bool awaiting)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        lock (gate)
        {
            var entry = new Entry { Seq = ++next, Account = account, Kind = kind, Reward = reward, Points = points };
            entries.Add(entry);
            if (awaiting) awaitingRecord.Add(entry.Seq);
            Save();
            return entry;
        }
    }

    // A name from the store names a file of this folder only: no separators, no way up.
    private static bool SafeName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not "." and not "..";

    private void Delete(string name)
    {
        if (!SafeName(name)) return;
        if (folder is null)
        {
            lock (gate) records.Remove(name);
            return;
        }

        try
        {
            File.Delete(Path.Combine(folder, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"A record kept for a reward that was paid could not be deleted ({ex.Message}).");
        }
    }

    // Under gate.
    private void Save() => store.SetString(StoreKeys.BekleyenTalepler, JsonSerializer.Serialize(entries, StateJson.Default.ListEconomyOutboxEntry));

    private static List<Entry> Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            return JsonSerializer.Deserialize(text, StateJson.Default.ListEconomyOutboxEntry) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
