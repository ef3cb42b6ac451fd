using System.Diagnostics;
using System.Globalization;
using Kartal.Bench.Pinning;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Replay;

/// <summary>
/// Race records: `dotnet run -c Release --project bench/Kartal.Bench -- replay [--level N] [--cpu N]` records a race
/// of the bot on the level (3 by default), then replays the record headless until three replays in a row agree
/// within 2 %, on one core as the race benchmark runs: the warm replay speed (simulated seconds per second), to set
/// beside the race benchmark's warm figure, and the record's size. Every replay must come to the recorded outcome.
/// `replay --file FILE` plays a record made anywhere (a race in the window) and compares the outcome.
/// `replay --write-check-record [FILE]` makes the check race that the tests replay anew (the tests' copy by
/// default): run it when a change to the race is meant to change what a race gives.
/// </summary>
public static class ReplayBench
{
    public const int CheckLevel = 3;

    /// <summary>The frame the race benchmark starts measuring at: the countdown and 10 s of racing (4.5 + 10 s).</summary>
    private const int RacingFrom = (int)(14.5 * 60);

    public static int Run(string[] args)
    {
        if (args.Contains("--write-check-record")) return WriteCheckRecord(args);
        if (Array.IndexOf(args, "--file") is var at && at >= 0) return ReplayFile(at + 1 < args.Length ? args[at + 1] : "");
        if (OneCore.RunInChild("replay", args) is { } code) return code;

        int level = BenchOptions.Int(args, "--level", CheckLevel);
        var (record, bytes) = MakeRecord(level);
        Console.WriteLine($"level {level}: {record.FrameCount} frames, {record.StepCount} steps of the player's kart; record {bytes.Length} bytes ({record.Frames.Count} frame runs, {record.Controls.Count} control runs, {record.Ghost.Samples.Count} ghost poses)");
        Console.WriteLine($"the same record without its ghost: {RaceRecordCodec.Write(WithoutGhost(record)).Length} bytes");

        // The frames alone, as the race benchmark times them, and the whole replay with the level's build.
        var speeds = new List<(double Wall, double Cpu, double Whole, double Racing)>();
        bool same = true;
        for (int i = 0; i < 40; i++)
        {
            var read = RaceRecordCodec.Read(bytes);
            var engine = new Platform.Core.Engine(new Log());
            var started = Stopwatch.GetTimestamp();
            var (player, race) = RaceReplay.Start(engine, read, RaceLevelScene.For(level));
            var framesStarted = Stopwatch.GetTimestamp();
            double cpuStarted = ProcessClock.Now();
            // The race benchmark's window begins after the countdown and 10 s of racing: timed from there as well.
            long racingStarted = 0;
            double cpuRacing = 0;
            while (player.FinishedAtFrame < 0 && player.RunFrame(shown: false))
            {
                if (player.FramesPlayed != RacingFrom) continue;
                racingStarted = Stopwatch.GetTimestamp();
                cpuRacing = ProcessClock.Now();
            }
            double cpu = ProcessClock.Now() - cpuStarted, racingCpu = ProcessClock.Now() - cpuRacing;
            double wall = Stopwatch.GetElapsedTime(framesStarted).TotalSeconds, whole = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var outcome = player.FinishedAtFrame > 0 ? RaceOutcomes.Of(race) : null;
            engine.Scenes.ActiveScene.Physics?.Dispose();
            same &= outcome == record.Outcome;
            double simulated = player.FramesPlayed / 60.0;
            double racing = (player.FramesPlayed - RacingFrom) / 60.0 / racingCpu;
            speeds.Add((simulated / wall, simulated / cpu, simulated / whole, racing));
            string label = i == 0 ? "fresh replay" : $"replay {i + 1}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-13} {simulated / wall,7:0.0} simulated seconds per wall second, {simulated / cpu:0.0} per processor second ({racing:0.0} from the race benchmark's start); with the level's build {simulated / whole:0.0} ({whole:0.00} s for {simulated:0} s of race){(outcome == record.Outcome ? "" : " - OUTCOME DIFFERS")}"));
            if (speeds.Count >= 4 && Steady(speeds.TakeLast(3).Select(s => s.Cpu).ToArray())) break;
        }
        var last = speeds.TakeLast(3).OrderBy(s => s.Cpu).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm replay:  {last[1].Wall,7:0.0} simulated seconds per wall second, {last[1].Cpu:0.0} per processor second ({last[1].Racing:0.0} from the countdown and 10 s of racing to the finish, the race benchmark's start), {last[1].Whole:0.0} with the level's build (median of the last 3)"));
        Console.WriteLine(same ? "outcome:      every replay came to the recorded outcome" : "outcome:      REPLAYS DIFFERED FROM THE RECORD");
        return same ? 0 : 1;
    }

    /// <summary>`replay --file FILE`: plays a record made anywhere (a race in the window) and says whether it came out as recorded.</summary>
    private static int ReplayFile(string path)
    {
        RaceRecord record;
        try
        {
            record = RaceRecordCodec.Read(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is RaceRecordException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: {ex.Message}");
            return 1;
        }
        Console.WriteLine($"{path}: level {record.Setup.Level}, {record.FrameCount} frames of {record.FrameLengths.Count} lengths, {record.StepCount} steps, recorded by {record.BuildVersion}");
        var result = RaceReplay.Run(record, RaceLevelScene.For(record.Setup.Level), new Log());
        Console.WriteLine($"recorded: {record.Outcome}");
        Console.WriteLine($"replayed: {result.Outcome}");
        bool same = result.Outcome == record.Outcome;
        Console.WriteLine(same ? "the replay came to the recorded outcome" : "THE REPLAY CAME OUT OTHERWISE");
        return same ? 0 : 1;
    }

    private static bool Steady(double[] speeds)
    {
        double median = speeds.Order().ElementAt(1);
        return speeds.All(s => Math.Abs(s - median) <= 0.02 * median);
    }

    private static RaceRecord WithoutGhost(RaceRecord r) => new()
    {
        BuildVersion = r.BuildVersion, Setup = r.Setup, StartGameTime = r.StartGameTime, StartRealTime = r.StartRealTime,
        FrameLengths = r.FrameLengths, Frames = r.Frames, Controls = r.Controls, Outcome = r.Outcome,
    };

    /// <summary>The check race: level 3 from the level selection, medium, kart 2 with upgrades, driven by the bot.</summary>
    public static (RaceRecord Record, byte[] Bytes) MakeRecord(int level)
    {
        SahneBilgi.yeniOyunMu = true;
        var host = new HeadlessHost(new Platform.Core.Engine(new Log()));
        host.Engine.Store.SetInt(StoreKeys.Zorluk, 2);
        host.Engine.Store.SetInt(StoreKeys.seciliKart, 2);
        (DbManager.Instance ?? throw new InvalidOperationException("no database service")).arabalarListe = [new AracData(2) { HizSeviye = 3, DonusSeviye = 2, FrenSeviye = 2, LastikSeviye = 4, Renk = 4 }];
        var (record, _) = BotRace.Record(host, level);
        host.Engine.Scenes.ActiveScene.Physics?.Dispose();
        return (record, RaceRecordCodec.Write(record));
    }

    public static string DefaultCheckRecordPath()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kartal.slnx"))) return Path.Combine(dir.FullName, "tests", "Game.Tests", "Replays", "check-race.kartrec");
        }
        throw new InvalidOperationException("Run this inside the repository (no Kartal.slnx above the current folder), or give the file.");
    }

    private static int WriteCheckRecord(string[] args)
    {
        int at = Array.IndexOf(args, "--write-check-record");
        string path = at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : DefaultCheckRecordPath();
        var (record, bytes) = MakeRecord(CheckLevel);
        var again = RaceReplay.Run(RaceRecordCodec.Read(bytes), RaceLevelScene.For(CheckLevel), new Log());
        if (again.Outcome != record.Outcome)
        {
            Console.Error.WriteLine($"The race does not replay to itself, so no check record is written:\n  raced:    {record.Outcome}\n  replayed: {again.Outcome}");
            return 1;
        }
        Platform.Storage.AtomicFile.Write(path, bytes);
        Console.WriteLine($"wrote {path}: {bytes.Length} bytes, race version {RaceRecordVersions.Simulation}, level {CheckLevel}, {record.FrameCount} frames");
        Console.WriteLine($"outcome: {record.Outcome}");
        return 0;
    }
}
