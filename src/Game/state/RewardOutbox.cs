using System.Text.Json;
using Kartal.Platform.Storage;

namespace Kartal.Game.State;

/// <summary>
/// Money and points on their way to the database, kept in the local store so they outlive a failed write, a kill
/// or a close. An entry is made when the change is asked for (a race's finish commits it in the same store commit as
/// the unlock), marked with the value it moves from and to, and committed, just before its write; it goes once the
/// write has landed. At a load the entries of the player are folded into the stored values: an entry whose target
/// is already stored is dropped, so each change lands once.
/// </summary>
public sealed class RewardOutbox
{
    private readonly object gate = new();
    private readonly LocalStore store;
    private readonly List<Entry> entries;
    private long next;

    public RewardOutbox(LocalStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        entries = Read(store.GetString(StoreKeys.BekleyenYazmalar));
        next = entries.Count == 0 ? 0 : entries.Max(e => e.Seq);
    }

    /// <summary>One change of one member of a player's record.</summary>
    public sealed class Entry
    {
        public long Seq { get; set; }
        public string Account { get; set; } = "";
        public string Member { get; set; } = "";
        public int Delta { get; set; }
        public int? From { get; set; }
        public int? To { get; set; }

        /// <summary>A write of it failed at least once: the player is told it waits.</summary>
        public bool Failed { get; set; }
    }

    private volatile string? account;

    /// <summary>The player's account this run, as the database service last loaded or wrote it; the banner asks for it.</summary>
    public string? Account
    {
        get => account;
        set => account = value;
    }

    /// <summary>How many changes wait.</summary>
    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    /// <summary>
    /// True while a change of <paramref name="account"/> whose write failed still waits; the player is told. Changes of
    /// another account (one lost with a damaged file) never count: they cannot be sent for this player.
    /// </summary>
    public bool WaitingFor(string? account)
    {
        lock (gate) return account is not null && entries.Any(e => e.Failed && e.Account == account);
    }

    /// <summary>Notes a change asked for; committed with the store's next commit. Returns its number.</summary>
    public long Add(string account, string member, int delta)
    {
        lock (gate)
        {
            var entry = new Entry { Seq = ++next, Account = account, Member = member, Delta = delta };
            entries.Add(entry);
            Save();
            return entry.Seq;
        }
    }

    /// <summary>The change is about to be written from <paramref name="from"/> to <paramref name="to"/>: committed at once.</summary>
    public void Sending(long seq, int from, int to)
    {
        lock (gate)
        {
            if (entries.Find(e => e.Seq == seq) is not { } entry) return;
            entry.From = from;
            entry.To = to;
            Save();
        }

        store.Flush();
    }

    /// <summary>The write landed: the change is done.</summary>
    public void Landed(long seq)
    {
        lock (gate)
        {
            if (entries.RemoveAll(e => e.Seq == seq) > 0) Save();
        }
    }

    /// <summary>The write failed: the change waits for the next attempt.</summary>
    public void FailedOnce(long seq)
    {
        lock (gate)
        {
            if (entries.Find(e => e.Seq == seq) is not { } entry) return;
            entry.Failed = true;
            Save();
        }

        store.Flush();
    }

    /// <summary>The changes of <paramref name="account"/> to <paramref name="member"/>, oldest first.</summary>
    public IReadOnlyList<Entry> Of(string account, string member)
    {
        lock (gate) return [.. entries.Where(e => e.Account == account && e.Member == member).OrderBy(e => e.Seq)];
    }

    /// <summary>
    /// The value <paramref name="stored"/> becomes with every waiting change of the member folded in: a change whose
    /// target is stored is already there; one whose start is stored moves it to its target; one that never got as
    /// far as its write adds its amount.
    /// </summary>
    public static int Fold(int stored, IEnumerable<Entry> changes)
    {
        long value = stored;
        foreach (var change in changes)
        {
            if (change.From is { } from && change.To is { } to)
            {
                if (value == to) continue;
                value = value == from ? to : value + ((long)to - from);
            }
            else
            {
                value += change.Delta;
            }
        }

        return (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    }

    /// <summary>Drops the given changes once a value that holds them all has landed.</summary>
    public void Delivered(IEnumerable<Entry> changes)
    {
        var seqs = changes.Select(c => c.Seq).ToHashSet();
        lock (gate)
        {
            if (entries.RemoveAll(e => seqs.Contains(e.Seq)) > 0) Save();
        }
    }

    // Under gate.
    private void Save() => store.SetString(StoreKeys.BekleyenYazmalar, JsonSerializer.Serialize(entries, StateJson.Default.ListEntry));

    private static List<Entry> Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            return JsonSerializer.Deserialize(text, StateJson.Default.ListEntry) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
