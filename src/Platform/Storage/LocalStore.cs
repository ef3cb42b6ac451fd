using System.Globalization;
using System.Text.Json;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Storage;

/// <summary>
/// The engine's persistent key-value store: int, float and text values under case-sensitive keys.
/// Reading an absent key, or a key that holds another kind, gives that kind's empty value (0, 0.0, "");
/// <see cref="HasKey"/> tells an absent key apart. Writes are visible at once and reach the disk on
/// <see cref="Flush"/>, or on <see cref="Dispose"/> at the latest. A file that cannot be read is set aside
/// and the store starts empty, with a warning in the log.
/// </summary>
public sealed class LocalStore : IDisposable
{
    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public LocalStore() { }

    /// <summary>A store kept in <paramref name="filePath"/>, loaded now.</summary>
    public LocalStore(string filePath, Log log)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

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

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Commits every pending write to the file at once. A failure is logged and the writes stay pending.</summary>
    public void Flush()
    {
        if (FilePath is null) return;
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception ex)
        {
            lock (_gate) _dirty = true; // nothing reached the file: the writes stay pending
            if (ex is not (IOException or UnauthorizedAccessException)) throw;
            _log?.Error($"The local store could not be written to {FilePath}: {ex.Message}");
        }
    }

    /// <summary>Commits pending writes; the host calls it when the game closes.</summary>
    public void Dispose() => Flush();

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
        File.Delete(path + ".tmp"); // a flush that never reached its rename
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var loaded = Parse(doc.RootElement);
            foreach (var (key, value) in loaded) _values[key] = value;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            var aside = AtomicFile.SetAside(path);
            _log?.Warning($"The local store file could not be read ({ex.Message}); it was moved to {aside} and the game starts with empty settings.");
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
