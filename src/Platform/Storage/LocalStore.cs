using System.Globalization;
using System.Text.Json;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Storage;

/// <summary>
/// The engine's persistent key-value store: int, float and text values under case-sensitive keys.
/// Reading an absent key, or a key that holds another kind, gives that kind's empty value (0, 0.0, "");
/// <see cref="HasKey"/> tells an absent key apart. Writes are visible at once and reach the disk on their own
/// <see cref="CommitDelay"/> later, on a worker thread, so a kill or a power cut loses at most that much; <see cref="Flush"/>
/// commits at once and <see cref="Dispose"/> at the latest. Every commit replaces the file as a whole. A file that
/// cannot be read is set aside and the store starts empty, with a warning in the log.
/// </summary>
public sealed class LocalStore : IDisposable
{
    private const int FormatVersion = 1;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();

    // Commits take this before they take the snapshot, so snapshots reach the file in the order they were taken.
    private readonly object _commitGate = new();
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;
    private Timer? _timer;
    private bool _commitScheduled;
    private bool _closed;
    private bool _failing;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public LocalStore() { }

    /// <summary>A store kept in <paramref name="filePath"/>, loaded now.</summary>
    public LocalStore(string filePath, Log log)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    /// <summary>How long after a write the store commits on its own; <see cref="Timeout.InfiniteTimeSpan"/> waits for a flush.</summary>
    public TimeSpan CommitDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a commit that failed (a full disk) waits before it tries again.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    public string? FilePath { get; }

    public int Count
    {
        get { lock (_gate) return _values.Count; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public StoredKind? KindOf(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public int GetInt(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : 0;
    }

    public float GetFloat(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : 0f;
    }

    public string GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Text ? v.Text! : "";
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool closed;
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _dirty = true;
            closed = _closed;
            if (!closed) ScheduleCommit(CommitDelay);
        }
        if (closed) Flush();
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool closed;
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
            closed = _closed;
            if (!closed) ScheduleCommit(CommitDelay);
        }
        // Written while the game closes, after the last commit: nothing else would save it.
        if (closed) Flush();
    }

    // Under _gate.
    private void ScheduleCommit(TimeSpan delay)
    {
        if (FilePath is null || _closed || _commitScheduled || delay == Timeout.InfiniteTimeSpan) return;
        _commitScheduled = true;
        _timer ??= new Timer(_ => CommitInBackground());
        _timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    // On a timer's worker thread: a failure must not escape, it would end the process.
    private void CommitInBackground()
    {
        lock (_gate) _commitScheduled = false;
        bool committed;
        try
        {
            committed = Commit();
        }
        catch (Exception ex)
        {
            committed = false;
            _log?.Error($"The local store could not be written to {FilePath}: {ex.Message}");
        }
        if (!committed) lock (_gate) ScheduleCommit(RetryDelay);
    }

    /// <summary>
    /// Commits every pending write to the file at once. A failure is logged and the writes stay pending; the store
    /// tries again on its own after <see cref="RetryDelay"/>.
    /// </summary>
    public void Flush()
    {
        if (!Commit()) lock (_gate) ScheduleCommit(RetryDelay);
    }

    /// <summary>True when nothing is left pending. The first failure of a run of them is logged, and the recovery.</summary>
    private bool Commit()
    {
        if (FilePath is null) return true;
        lock (_commitGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return true;
                bytes = Serialize();
                _dirty = false;
            }
            try
            {
                AtomicFile.Write(FilePath, bytes, OwnerOnly);
            }
            catch (Exception ex)
            {
                lock (_gate) _dirty = true; // nothing reached the file: the writes stay pending
                if (ex is not (IOException or UnauthorizedAccessException)) throw;
                if (!_failing) _log?.Error($"The local store could not be written to {FilePath}: {ex.Message}");
                _failing = true;
                return false;
            }
            if (_failing) _log?.Info($"The local store was written to {FilePath} again.");
            _failing = false;
            return true;
        }
    }

    /// <summary>Stops the commits on their own and commits what is pending; the host calls it when the game closes.</summary>
    public void Dispose()
    {
        Timer? timer;
        lock (_gate)
        {
            _closed = true;
            timer = _timer;
            _timer = null;
        }
        timer?.Dispose();
        Commit();
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case StoredKind.Int:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", value.Int);
                        break;
                    case StoredKind.Float:
                        json.WriteString("type", "float");
                        // as text, so that NaN and infinities survive too
                        json.WriteString("value", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("type", "text");
                        json.WriteString("value", value.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        try
        {
            File.Delete(path + ".tmp"); // a flush that never reached its rename
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"A leftover {path}.tmp could not be removed: {ex.Message}");
        }
        if (!File.Exists(path)) return;
        try
        {
            // A file from an older version, or copied in, may be readable by others.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The local store file {path} could not be made owner-only: {ex.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var loaded = Parse(doc.RootElement);
            foreach (var (key, value) in loaded) _values[key] = value;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            try
            {
                var aside = AtomicFile.SetAside(path);
                _log?.Warning($"The local store file could not be read ({ex.Message}); it was moved to {aside} and the game starts with empty settings.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"The local store file could not be read ({ex.Message}) nor moved aside ({moving.Message}); the game starts with empty settings.");
            }
        }
    }

    private static List<(string, StoredValue)> Parse(JsonElement root)
    {
        if (root.GetProperty("version").GetInt32() != FormatVersion) throw new FormatException("unknown store format version");
        var result = new List<(string, StoredValue)>();
        foreach (var entry in root.GetProperty("values").EnumerateObject())
        {
            var value = entry.Value.GetProperty("value");
            var stored = entry.Value.GetProperty("type").GetString() switch
            {
                "int" => StoredValue.Of(value.GetInt32()),
                "float" => StoredValue.Of(float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                "text" => StoredValue.Of(value.GetString() ?? throw new FormatException($"text value of '{entry.Name}' is null")),
                var other => throw new FormatException($"unknown value type '{other}' of '{entry.Name}'"),
            };
            result.Add((entry.Name, stored));
        }
        return result;
    }
}
