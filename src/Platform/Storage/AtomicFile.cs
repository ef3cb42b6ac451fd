namespace Kartal.Platform.Storage;

/// <summary>
/// Replaces a file as a whole: the bytes go to a temporary file beside it, are forced to disk, and the
/// temporary file is renamed over the old one. A crash at any point leaves the old or the new file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test seam: called after the temporary file is half written, and again just before the rename.</summary>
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
            int half = bytes.Length / 2;
            stream.Write(bytes[..half]);
            FaultPoint?.Invoke("half-written");
            stream.Write(bytes[half..]);
            stream.Flush(flushToDisk: true);
        }
        FaultPoint?.Invoke("before-rename");
        File.Move(temp, path, overwrite: true);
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
