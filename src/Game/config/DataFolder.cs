namespace Kartal.Game.Config;

/// <summary>Where the player's files live: the store, the credentials, the database, the log and screenshots.</summary>
public static class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>What the game itself keeps in the folder; a folder that holds only these is the game's own.</summary>
    private static readonly string[] OwnEntries =
    [
        "tercihler.json", "kartal.log", "kartal.lock", "cloud.db", "credentials", "outbox", "settings.json", "screenshot-", ".kartal-write-check",
    ];

    /// <summary>The platform's per-user data folder (XDG_DATA_HOME or ~/.local/share on Linux), then "Kartal".</summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Kartal");
    }

    /// <summary>
    /// Makes the folder, readable by its owner only where the platform allows, and proves that a file can be written
    /// and forced to disk in it. An existing folder is made owner-only too when it holds nothing but the game's files;
    /// a folder the player shares with other things (a home folder, /tmp) keeps its mode.
    /// </summary>
    /// <exception cref="DataFolderException">the folder cannot be made or written, with a one-line reason.</exception>
    public static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (File.Exists(full)) throw Unusable(full, "it is a file, not a folder");
        if (FileAbove(full) is { } file) throw Unusable(full, $"a part of its path is a file, not a folder ({file})");
        try
        {
            if (!Directory.Exists(full))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
                else Directory.CreateDirectory(full, OwnerOnly);
            }
            else if (!OperatingSystem.IsWindows() && HoldsOnlyOwnFiles(full))
            {
                File.SetUnixFileMode(full, OwnerOnly);
            }
            ProveWritable(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Unusable(full, Reason(ex));
        }
        return full;
    }

    /// <summary>The nearest existing part of the path above the folder, when it is a file.</summary>
    private static string? FileAbove(string folder)
    {
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (File.Exists(parent)) return parent;
        }
        return null;
    }

    private static bool HoldsOnlyOwnFiles(string folder) =>
        Directory.EnumerateFileSystemEntries(folder)
            .Select(Path.GetFileName)
            .All(name => OwnEntries.Any(own => name!.StartsWith(own, StringComparison.Ordinal)));

    // Opening is not enough: a full disk or a read-only mount shows only once bytes are written and synced.
    private static void ProveWritable(string folder)
    {
        var probe = Path.Combine(folder, $".kartal-write-check-{Environment.ProcessId}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(new byte[4096]);
                stream.Flush(flushToDisk: true);
            }
        }
        finally
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // What could not be written has nothing to delete; a leftover is harmless.
            }
        }
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "it may not be written (read-only, or owned by someone else)",
        IOException io when io.HResult == 28 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => DiskFull,
        IOException io when io.HResult == 30 || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "it is on a read-only file system",
        IOException io when io.HResult == 20 || io.Message.Contains("Not a directory", StringComparison.OrdinalIgnoreCase) => "a part of its path is a file, not a folder",
        _ => TrimPath(ex.Message),
    };

    // The runtime appends " : 'path'" to some messages; the path is already in ours.
    private static string TrimPath(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.');
    }

    /// <summary>An entry the game keeps in the folder (its credentials folder) that cannot be used, as one line for the player.</summary>
    public static DataFolderException EntryUnusable(string folder, string entry, string why) =>
        new($"the data folder {Shorten(folder)} cannot be used: its '{entry}' entry {why}. Move it away, or choose another folder with --data-dir DIR.", inUse: false);

    /// <summary>A path as a message shows it: a very long one keeps its start and its end.</summary>
    public static string Shorten(string path, int limit = 120)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length <= limit) return path;
        int keep = (limit - 1) / 2;
        return string.Concat(path.AsSpan(0, keep), "…", path.AsSpan(path.Length - keep));
    }

    private static DataFolderException Unusable(string folder, string why) =>
        new($"the data folder {Shorten(folder)} cannot be used: {why}. {(why == DiskFull ? "Free some space, or choose" : "Choose")} another folder with --data-dir DIR.", inUse: false);

    private const string DiskFull = "the disk is full";
}

/// <summary>The data folder cannot be used; the message is one line for the player.</summary>
public sealed class DataFolderException(string message, bool inUse) : Exception(message)
{
    /// <summary>Another copy of the game holds the folder.</summary>
    public bool InUse { get; } = inUse;
}
