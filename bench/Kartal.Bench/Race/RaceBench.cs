using System.Diagnostics;
using System.Globalization;
using Kartal.Bench.Pinning;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Race;

/// <summary>
/// Whole-race figures on one core:
/// `dotnet run -c Release --project bench/Kartal.Bench -- race [--level N | --all-levels] [--karts 5|11|23|5,11,23]
/// [--seconds S] [--warmup S] [--alloc-types] [--cpu N]`.
/// A level scene with its karts runs headless with the bot on the player's kart, in a child process kept to one
/// core from its start. Each race is measured after the countdown and a warm-up of S seconds of racing (10 by
/// default), for S seconds (120): simulated seconds per wall-clock second and the managed bytes allocated per frame.
/// The first race of the process is reported as the fresh figure (the runtime still compiling); the same race is
/// then run again until one in whose measured frames the runtime compiled nothing, then nine more, whose median and
/// spread are the warm figure. The process runs under the game's own runtime settings, checked and printed. Every race
/// prints where the karts ended, which must not change between races of the same level: the race replays exactly.
/// Several kart counts run one child each and end with a table of the frame cost per kart.
/// </summary>
public static class RaceBench
{
    // At most this many races to wait for the compiler; then a fixed number of warm races, whose median is the figure.
    private const int MaxSettlingRaces = 15;
    private const int WarmRaces = 9;

    public static int Run(string[] args)
    {
        var karts = KartCounts(args);
        if (karts.Count > 1) return CompareFieldSizes(args, karts);
        if (OneCore.RunInChild("race", args) is { } code) return code;

        int seconds = BenchOptions.Int(args, "--seconds", 120);
        int warmup = BenchOptions.Int(args, "--warmup", 10);
        bool allLevels = args.Contains("--all-levels");
        Console.WriteLine($"runtime: {Environment.ProcessorCount} processor(s) seen at start, {RuntimeSettings.Describe()}");
        Console.WriteLine(RuntimeSettings.CompareWithGame());
        var levels = allLevels ? Enumerable.Range(TrackPlanner.FirstLevel, TrackPlanner.LastLevel) : [BenchOptions.Int(args, "--level", 1)];
        bool deterministic = true;
        bool firstLevel = true;
        foreach (int level in levels)
        {
            var bench = new RaceRun(level, karts[0], warmup, seconds);
            deterministic &= Report(bench, args.Contains("--alloc-types"), firstLevel);
            firstLevel = false;
        }
        return deterministic ? 0 : 1;
    }

    private static List<int> KartCounts(string[] args)
    {
        int at = Array.IndexOf(args, "--karts");
        if (at < 0 || at + 1 >= args.Length) return [RaceLevelScene.ComputerKarts];
        var counts = args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        if (counts.Count == 0 || counts.Any(c => c < 1 || c > 40)) throw new ArgumentException("--karts takes computer kart counts from 1 to 40, e.g. 5,11,23");
        return counts;
    }

    /// <summary>Measures and prints one level: the fresh race, races until the compiler is done, the warm races, the allocations; false when the races differed.</summary>
    private static bool Report(RaceRun run, bool allocationTypes, bool isFirstLevel)
    {
        var fresh = run.Race();
        // Warm means the runtime has stopped compiling: races run until one whose measured frames compiled nothing.
        var settling = new List<RaceFigures>();
        while (settling.Count < MaxSettlingRaces)
        {
            settling.Add(run.Race());
            if (settling[^1].CompiledMethods == 0) break;
        }
        bool settled = settling[^1].CompiledMethods == 0;
        var warm = new List<RaceFigures>();
        for (int i = 0; i < WarmRaces; i++) warm.Add(run.Race());
        var byWall = warm.OrderBy(f => f.SimulatedPerWallSecond).ToList();
        var median = byWall[byWall.Count / 2];
        var cpu = warm.Select(f => f.SimulatedPerCpuSecond).Order().ToList();
        bool same = settling.Concat(warm).All(f => f.Poses == fresh.Poses);

        Console.WriteLine($"level {run.Level}: {run.Karts} karts, {median.Frames} frames of 1/60 s after the countdown and {run.WarmupSeconds} s of racing");
        string first = isFirstLevel ? "fresh process:    " : "level's 1st race: ";
        Console.WriteLine($"{first} {fresh.SimulatedPerWallSecond,8:0.0} simulated seconds per wall second, {fresh.SimulatedPerCpuSecond:0.0} per second of processor time ({(isFirstLevel ? "the process's first race" : "the process warmed by earlier levels")}; {fresh.CompiledMethods} methods compiled in its measured frames)");
        Console.WriteLine($"compiling:         {(settled ? $"stopped after {settling.Count} more race(s)" : $"STILL COMPILING after {settling.Count} more races ({settling[^1].CompiledMethods} methods in the last)")}");
        Console.WriteLine($"warm:              {median.SimulatedPerWallSecond,8:0.0} simulated seconds per wall second (spread {byWall[0].SimulatedPerWallSecond:0.0} to {byWall[^1].SimulatedPerWallSecond:0.0}), {cpu[cpu.Count / 2]:0.0} per second of processor time (spread {cpu[0]:0.0} to {cpu[^1]:0.0}); median of the {WarmRaces} races after that");
        double cpuMicroseconds = median.CpuSeconds * 1e6 / median.Frames;
        Console.WriteLine($"frame cost:        {median.MicrosecondsPerFrame,8:0.0} us per frame of wall time, {cpuMicroseconds:0.0} us of processor time, {cpuMicroseconds / run.Karts:0.00} us per kart");
        Console.WriteLine($"allocations:       {median.BytesPerFrame,8:0.00} managed bytes per frame, {median.AllocatingFrames.Count} of {median.Frames} frames allocated, {median.Collections} gen-0 collections");
        foreach (var (frame, bytes) in median.AllocatingFrames.Take(5))
            Console.WriteLine($"  frame {frame} (race time {(frame + 1) / 60.0 + run.WarmupSeconds:0.00} s): {bytes} bytes");
        Console.WriteLine($"race start:        {fresh.StartBytes / 1e6:0.00} MB allocated in the first two frames of the fresh race, {fresh.StartCollections} gen-0 collections in them");
        Console.WriteLine($"race state:        {median.State}");
        Console.WriteLine($"kart poses:        {fresh.Poses}");
        int races = 1 + settling.Count + warm.Count;
        Console.WriteLine(same ? $"replay:            all {races} races ended with the same poses" : "replay:            RACES DIFFERED: " + string.Join(" | ", settling.Concat(warm).Select(f => f.Poses).Distinct()));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result: level={run.Level} karts={run.Karts} fresh={fresh.SimulatedPerWallSecond:0.0} freshcpu={fresh.SimulatedPerCpuSecond:0.0} warm={median.SimulatedPerWallSecond:0.0} warmlow={byWall[0].SimulatedPerWallSecond:0.0} warmhigh={byWall[^1].SimulatedPerWallSecond:0.0} warmcpu={cpu[cpu.Count / 2]:0.0} us={median.MicrosecondsPerFrame:0.0} uscpu={cpuMicroseconds:0.0} bytes={median.BytesPerFrame:0.00}"));

        if (allocationTypes)
        {
            // Sampled by the runtime about once per 100 KB, so it names what allocates steadily; the frames above name the rest.
            using var sampler = new AllocationSampler();
            var sampled = run.Race(sampler.Start);
            var top = sampler.Top(12);
            Console.WriteLine($"allocation samples by type (one race, {sampled.BytesPerFrame:0.0} bytes per frame):{(top.Any() ? "" : " none")}");
            foreach (var (type, samples) in top) Console.WriteLine($"  {samples,5} samples of {type}");
        }
        return same;
    }

    /// <summary>One child per kart count, then a table: how the frame cost grows with the field.</summary>
    private static int CompareFieldSizes(string[] args, List<int> karts)
    {
        var rows = new List<(int Karts, double Warm, double Us)>(); // per processor second, and microseconds of processor time
        foreach (int count in karts)
        {
            var childArgs = args.ToArray();
            childArgs[Array.IndexOf(childArgs, "--karts") + 1] = count.ToString(CultureInfo.InvariantCulture);
            int code = OneCore.RunInChild("race", childArgs, line =>
            {
                if (!line.StartsWith("result:", StringComparison.Ordinal)) return;
                var values = line["result:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
                rows.Add((int.Parse(values["karts"], CultureInfo.InvariantCulture), double.Parse(values["warmcpu"], CultureInfo.InvariantCulture), double.Parse(values["uscpu"], CultureInfo.InvariantCulture)));
            }) ?? 0;
            if (code != 0) return code;
        }
        Console.WriteLine();
        Console.WriteLine("warm races, by the processor time of the process:");
        Console.WriteLine("karts  sim s per cpu s  us per frame  us per kart  us per added kart");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            string added = i == 0 ? "" : $"{(r.Us - rows[i - 1].Us) / (r.Karts - rows[i - 1].Karts):0.00}";
            Console.WriteLine($"{r.Karts,5}  {r.Warm,15:0.0}  {r.Us,12:0.0}  {r.Us / r.Karts,11:0.00}  {added,17}");
        }
        return 0;
    }
}

/// <summary>What one measured race gave.</summary>
internal sealed record RaceFigures(int Frames, double WallSeconds, double CpuSeconds, long Bytes, int Collections, List<(int Frame, long Bytes)> AllocatingFrames, string State, string Poses, long CompiledMethods, long StartBytes, int StartCollections)
{
    public double SimulatedPerWallSecond => Frames / 60.0 / WallSeconds;
    public double SimulatedPerCpuSecond => Frames / 60.0 / CpuSeconds;
    public double MicrosecondsPerFrame => WallSeconds * 1e6 / Frames;
    public double BytesPerFrame => (double)Bytes / Frames;
}

/// <summary>Races of one level with a given field, each in a freshly built scene, measured after the countdown and a warm-up.</summary>
internal sealed class RaceRun(int level, int karts, int warmupSeconds, int seconds)
{
    public int Level => level;
    /// <summary>Karts in the race, the player's included.</summary>
    public int Karts => karts + 1;
    public int WarmupSeconds => warmupSeconds;

    /// <summary>One race; <paramref name="measuring"/> is told when the measured frames begin.</summary>
    public RaceFigures Race(Action? measuring = null)
    {
        var (host, race) = Start();
        // The first frames of a race: what a player would wait through as the countdown begins.
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        int startCollections = GC.CollectionCount(0);
        host.RunFrames(2);
        startBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        startCollections = GC.CollectionCount(0) - startCollections;
        host.RunSeconds(4.5 + warmupSeconds - 2 * host.FrameSeconds); // countdown, then the field spreads out
        measuring?.Invoke();
        int frames = (int)(seconds / host.FrameSeconds);
        var perFrame = new long[frames]; // made before measuring, so the record itself allocates nothing
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int collections = GC.CollectionCount(0);
        long first = GC.GetAllocatedBytesForCurrentThread();
        long before = first;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        var started = Stopwatch.GetTimestamp();
        double cpuStarted = ProcessClock.Now();
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            long now = GC.GetAllocatedBytesForCurrentThread();
            perFrame[f] = now - before;
            before = now;
        }
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        double cpu = ProcessClock.Now() - cpuStarted;
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - compiled;
        long bytes = before - first;
        var allocating = new List<(int, long)>();
        for (int f = 0; f < frames; f++) if (perFrame[f] > 0) allocating.Add((f, perFrame[f]));

        var state = $"player lap {race.bizimAraba!.turCount}, place {race.txtPos?.Text}, clock {race.txtSure?.Text}";
        // Where every kart ended: the same level must give the same poses in every race.
        var poses = race.CarEngine.Select(k => k.Transform.Position).Prepend(race.bizimAraba.Transform.Position);
        string posesText = string.Join("  ", poses.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0000},{p.Z:0.0000}")));
        host.Engine.Scenes.ActiveScene.Physics?.Dispose();
        return new RaceFigures(frames, wall, cpu, bytes, GC.CollectionCount(0) - collections, allocating, state, posesText, compiled, startBytes, startCollections);
    }

    /// <summary>A headless engine with the level loaded and the bot on the player's kart.</summary>
    private (HeadlessHost Host, GeriSayim Race) Start()
    {
        var log = new Log(); // the cloud is not installed here: its complaints stay out of the figures' output
        var host = new HeadlessHost(new Platform.Core.Engine(log));
        host.Engine.Scenes.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level, karts));
        host.Engine.Scenes.LoadNow("Bolum" + level);
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        return (host, race);
    }
}
