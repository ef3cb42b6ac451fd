namespace Kartal.Platform.Logging;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine's log. Safe to write from any thread: service continuations log from workers.
/// Entries are kept in memory (tests read them) and handed to every sink (console, file).
/// Writing never throws: a sink that fails (a full disk, a closed console) loses its lines, the log counts them, says
/// once through the other sinks that the sink fails, and tells the sink itself how many lines it missed once it
/// works again. A log call inside a money update or a scene load must not be what makes it fail.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];
    private readonly List<SinkState> _sinks = [];
    private long _lostLines;

    /// <summary>How many entries are kept in memory; the oldest are dropped first.</summary>
    public int Capacity { get; init; } = 10_000;

    /// <summary>Lines that some sink failed to take, over the whole run.</summary>
    public long LostLines => Interlocked.Read(ref _lostLines);

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks.Add(new SinkState(sink));
    }

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (_gate)
        {
            Keep(entry);
            foreach (var state in _sinks) Deliver(state, entry);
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

    private void Keep(LogEntry entry)
    {
        if (_entries.Count >= Capacity) _entries.RemoveAt(0);
        _entries.Add(entry);
    }

    // Under the gate. A sink that comes back first hears how many lines it missed.
    private void Deliver(SinkState state, LogEntry entry)
    {
        try
        {
            if (state.Lost > 0)
            {
                state.Sink.Write(new LogEntry(entry.Time, LogLevel.Warning, $"{state.Lost} log lines were lost here while {state.Sink} could not be written."));
                state.Lost = 0;
                state.Reported = false;
            }
            state.Sink.Write(entry);
        }
        catch (Exception ex)
        {
            state.Lost++;
            Interlocked.Increment(ref _lostLines);
            if (!state.Reported)
            {
                state.Reported = true;
                Announce(state, $"{state.Sink} cannot be written ({ex.Message}); its lines are lost until it works again.");
            }
        }
    }

    // Tells the other sinks once; each of them may fail too, and that costs only this line.
    private void Announce(SinkState failing, string message)
    {
        var notice = new LogEntry(DateTime.Now, LogLevel.Warning, message);
        Keep(notice);
        foreach (var other in _sinks)
        {
            if (ReferenceEquals(other, failing) || other.Lost > 0) continue;
            try
            {
                other.Sink.Write(notice);
            }
            catch (Exception)
            {
                other.Lost++;
                Interlocked.Increment(ref _lostLines);
            }
        }
    }

    private sealed class SinkState(ILogSink sink)
    {
        public ILogSink Sink { get; } = sink;

        /// <summary>Lines lost since the sink last worked.</summary>
        public long Lost;

        /// <summary>The current run of failures has been announced.</summary>
        public bool Reported;
    }
}

public interface ILogSink
{
    /// <summary>Called under the log's lock, in the order entries were written. May throw: the log counts the line as lost.</summary>
    void Write(LogEntry entry);
}
