namespace Kartal.Platform.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{entry.Time:HH:mm:ss.fff}] {LevelText(entry.Level)} {entry.Message}");
    }

    public override string ToString() => "the console";

    internal static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}

/// <summary>
/// Appends to a text file in the data folder, readable by its owner only; the file is flushed after every entry so a
/// crash keeps the tail. Lines written after <see cref="Dispose"/> (a worker that finishes while the game closes) are
/// still appended, each opening the file for itself.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <exception cref="IOException">the file cannot be opened for appending.</exception>
    /// <exception cref="UnauthorizedAccessException">the file or its folder may not be written.</exception>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _writer = Open(Path);
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.LevelText(entry.Level)} {entry.Message}";
        lock (_gate)
        {
            if (_writer is { } writer)
            {
                writer.WriteLine(line);
                return;
            }
            using var late = Open(Path);
            late.WriteLine(line);
        }
    }

    public override string ToString() => $"the log file {Path}";

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private static StreamWriter Open(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
            // A file made by an older version, or copied in, may be readable by others: it holds account details.
            if (File.Exists(path)) File.SetUnixFileMode(path, OwnerOnly);
        }
        return new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
    }
}
