namespace Kartal.Platform.Storage;

/// <summary>
/// Replaces a file as a whole: the bytes go to a temporary file beside it, are forced to disk, the temporary file is
/// renamed over the old one, and the folder is forced to disk so the rename itself survives a power cut. A crash at
/// any point leaves the old or the new file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test seam: called after the temporary file is half written, just before the rename, and once the folder is synced.</summary>
    internal static Action<string>? FaultPoint;

    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using (var stream = new FileStream(temp, options))
        {
            // A leftover temporary file keeps its old mode through FileMode.Create.
            if (unixMode is { } keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, keep);
            int half = bytes.Length / 2;
            stream.Write(bytes[..half]);
            FaultPoint?.Invoke("half-written");
            stream.Write(bytes[half..]);
            stream.Flush(flushToDisk: true);
        }
        FaultPoint?.Invoke("before-rename");
        File.Move(temp, path, overwrite: true);
        if (DirectorySync.Sync(directory)) FaultPoint?.Invoke("folder-synced");
    }

    /// <summary>Moves an unreadable file out of the way so the next write does not destroy what may be recovered.</summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        File.Move(path, aside);
        return aside;
    }
}
