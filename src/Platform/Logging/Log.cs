namespace Kartal.Platform.Logging;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine's log. Safe to write from any thread: service continuations log from workers.
/// Entries are kept in memory (tests read them) and handed to every sink (console, file).
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];
    private readonly List<ILogSink> _sinks = [];

    /// <summary>How many entries are kept in memory; the oldest are dropped first.</summary>
    public int Capacity { get; init; } = 10_000;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (_gate)
        {
            if (_entries.Count >= Capacity) _entries.RemoveAt(0);
            _entries.Add(entry);
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }

    /// <summary>A copy of the entries written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public int Count(LogLevel level, string message) =>
        Entries.Count(e => e.Level == level && e.Message == message);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

public interface ILogSink
{
    /// <summary>Called under the log's lock, in the order entries were written.</summary>
    void Write(LogEntry entry);
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{entry.Time:HH:mm:ss.fff}] {LevelText(entry.Level)} {entry.Message}");
    }

    internal static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}

/// <summary>Appends to a text file in the data folder; the file is flushed after every entry so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry) =>
        _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.LevelText(entry.Level)} {entry.Message}");

    public void Dispose() => _writer.Dispose();
}
