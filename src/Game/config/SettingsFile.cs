using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.Config;

/// <summary>
/// Writes choices the player makes in the game into settings.json in the data folder, the layer that
/// <see cref="GameSettings.Load"/> reads. Every other entry of the file is kept as it was; a file that cannot be
/// read is set aside (never overwritten) and a new one is started, with a warning in the log.
/// </summary>
public sealed class SettingsFile(string path, Log log)
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public static SettingsFile InFolder(string dataFolder, Log log) => new(System.IO.Path.Combine(dataFolder, GameSettings.FileName), log);

    /// <summary>Stores the values under their names, replacing them whatever their case; false when the file could not be written.</summary>
    public bool Save(IReadOnlyDictionary<string, JsonNode?> values)
    {
        try
        {
            var json = Read();
            foreach (var (name, value) in values)
            {
                // The settings layers ignore case, so "graphicsQuality" written by hand is the same setting.
                foreach (var same in json.Select(p => p.Key).Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList()) json.Remove(same);
                json[name] = value?.DeepClone();
            }
            AtomicFile.Write(Path, ToUtf8(json));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The settings could not be saved to {Path}: {ex.Message}");
            return false;
        }
    }

    private static byte[] ToUtf8(JsonObject json)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Indented)) json.WriteTo(writer);
        return buffer.ToArray();
    }

    private JsonObject Read()
    {
        if (!File.Exists(Path)) return [];
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject json) return json;
        }
        catch (JsonException)
        {
            // set aside below
        }
        var aside = AtomicFile.SetAside(Path);
        log.Warning($"The settings file {Path} is not readable; it was kept as {aside} and a new one is started.");
        return [];
    }
}
