using System.Diagnostics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State.Replays;
using Kartal.Platform.Logging;

namespace Kartal.Server.Races;

/// <summary>What one replay of a record gave, as a replaying process reports it (a small JSON object).</summary>
/// <param name="Finished">The replay reached the player's finish.</param>
/// <param name="Frames">The frame in which it did (or the frames it ran, when it did not).</param>
/// <param name="RecordFrames">The frames the record holds.</param>
/// <param name="MatchesRecord">The replay's outcome (place, time, laps and every kart's pose) is the one the record stores.</param>
/// <param name="Refusal">The record could not be read; <paramref name="Message"/> says why.</param>
/// <param name="Fault">The replay itself failed: a fault of the server, not of the record.</param>
/// <param name="ReplayMs">Wall time of the replay with the level's build.</param>
/// <param name="ProcessorMs">Processor time of the same.</param>
internal sealed record ReplayVerdict(
    bool Finished,
    int Place,
    float Time,
    int Laps,
    int Frames,
    int RecordFrames,
    bool MatchesRecord,
    RaceRefusal? Refusal = null,
    string? Message = null,
    string? Fault = null,
    double ReplayMs = 0,
    double ProcessorMs = 0)
{
    /// <summary>
    /// Plays a record headless in an engine of its own. The engine and the game's single-instance records are
    /// process-wide, so one replay at a time runs in a process.
    /// </summary>
    public static ReplayVerdict Replay(byte[] file)
    {
        RaceRecord record;
        try
        {
            record = RaceRecordCodec.Read(file);
        }
        catch (RaceRecordException error)
        {
            return new ReplayVerdict(false, 0, 0, 0, 0, 0, false, error.OtherVersion ? RaceRefusal.OtherVersion : RaceRefusal.Unreadable, error.Message);
        }

        var started = Stopwatch.GetTimestamp();
        var processorStarted = ProcessorTime();
        try
        {
            var result = RaceReplay.Run(record, RaceLevelScene.For(record.Setup.Level), new Log { Capacity = 200 });
            var wall = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var processor = (ProcessorTime() - processorStarted).TotalMilliseconds;
            var outcome = result.Outcome;
            return new ReplayVerdict(
                outcome is not null,
                outcome?.Place ?? 0,
                outcome?.Time ?? 0,
                outcome?.Laps ?? 0,
                result.Frames,
                record.FrameCount,
                outcome is not null && outcome.Equals(record.Outcome),
                ReplayMs: wall,
                ProcessorMs: processor);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return new ReplayVerdict(false, 0, 0, 0, 0, record.FrameCount, false, Fault: $"{error.GetType().Name}: {error.Message}");
        }
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
