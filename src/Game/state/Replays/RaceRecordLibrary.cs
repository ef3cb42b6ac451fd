using System.Globalization;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.State.Replays;

/// <summary>
/// The race records in the data folder: the last race finished, and the best race of each level, replaced when a
/// faster one is finished. Files are written whole (a temporary file renamed over the old one) on a worker thread,
/// one after another, so the frame never waits for the disk and a crash leaves the old record or the new one.
/// </summary>
public sealed class RaceRecordLibrary
{
    public const string FolderName = "replays";
    public const string Extension = ".kartrec";

    private readonly Log _log;
    private readonly object _writing = new();
    private Task _lastWrite = Task.CompletedTask;

    public RaceRecordLibrary(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    public static RaceRecordLibrary InDataFolder(string dataFolder, Log log) => new(Path.Combine(dataFolder, FolderName), log);

    public string Folder { get; }

    public string LastRacePath => Path.Combine(Folder, "last" + Extension);

    public string BestPath(int level) => Path.Combine(Folder, "best-level-" + level.ToString("00", CultureInfo.InvariantCulture) + Extension);

    public bool HasBest(int level) => File.Exists(BestPath(level));

    /// <summary>The best race of the level, or null with the reason in <paramref name="problem"/> (none kept, another version, damaged).</summary>
    public RaceRecord? LoadBest(int level, out string? problem) => Load(BestPath(level), out problem);

    /// <summary>The best race of the level, or null with the kind of reason.</summary>
    public RaceRecord? FindBest(int level, out RecordProblem problem) => Load(BestPath(level), out _, out problem);

    public RaceRecord? Load(string path, out string? problem) => Load(path, out problem, out _);

    public RaceRecord? Load(string path, out string? problem, out RecordProblem kind)
    {
        problem = null;
        kind = RecordProblem.None;
        try
        {
            return RaceRecordCodec.Read(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "No race is kept for this level yet.";
            kind = RecordProblem.Missing;
        }
        catch (RaceRecordException ex)
        {
            problem = ex.Message;
            kind = ex.OtherVersion ? RecordProblem.OtherVersion : RecordProblem.Damaged;
            _log.Warning($"Race record {path} refused: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The race record could not be read ({ex.Message}).";
            kind = RecordProblem.Unreadable;
            _log.Warning($"Race record {path} could not be read: {ex.Message}");
        }
        return null;
    }

    /// <summary>
    /// Keeps a finished race: as the last race, and as the level's best when no best is kept, the kept one cannot be
    /// replayed here, or this one is faster. Returns the write, which logs its own failure.
    /// </summary>
    public Task Keep(RaceRecord record)
    {
        lock (_writing)
        {
            // Coded on the worker too: the record is not changed after it is sealed, and the finish frame stays light.
            _lastWrite = _lastWrite.ContinueWith(_ => Write(record, RaceRecordCodec.Write(record)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return _lastWrite;
        }
    }

    /// <summary>Writes still in flight; a test or the end of the run waits for them.</summary>
    public Task Pending
    {
        get
        {
            lock (_writing) return _lastWrite;
        }
    }

    private void Write(RaceRecord record, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(LastRacePath, bytes);
            if (record.Outcome is not { } outcome) return;
            int level = record.Setup.Level;
            var best = File.Exists(BestPath(level)) ? Load(BestPath(level), out _) : null;
            if (best?.Outcome is { } kept && kept.Time <= outcome.Time) return;
            AtomicFile.Write(BestPath(level), bytes);
            _log.Info(FormattableString.Invariant($"The best race of level {level} is kept ({outcome.Time:0.00} s, {bytes.Length} bytes)."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The race record could not be saved: {ex.Message}");
        }
    }
}

/// <summary>Why a kept race could not be loaded.</summary>
public enum RecordProblem
{
    None,
    Missing,
    OtherVersion,
    Damaged,
    Unreadable,
}
