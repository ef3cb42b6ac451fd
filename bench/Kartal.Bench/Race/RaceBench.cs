using System.Diagnostics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Race;

/// <summary>
/// Whole-race figures on one core: `dotnet run -c Release --project bench/Kartal.Bench -- race [--level N] [--seconds S] [--warmup S] [--cold] [--alloc-types]`.
/// A level scene with its six karts runs headless with the bot on the player's kart; after the countdown and a
/// warm-up of S seconds of racing (10 by default) it reports simulated seconds per wall-clock second and the managed
/// bytes allocated per frame. The same race is first run once in full, unmeasured, and the runtime let finish its
/// compiling, so the figures are the simulation's and not the compiler's; `--cold` measures the first race instead.
/// </summary>
public static class RaceBench
{
    public static int Run(string[] args)
    {
        int level = BenchOptions.Int(args, "--level", 1);
        int seconds = BenchOptions.Int(args, "--seconds", 120);
        int warmup = BenchOptions.Int(args, "--warmup", 10);
        bool cold = args.Contains("--cold");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1; // one core

        if (!cold)
        {
            var (first, _) = Start(level);
            first.RunSeconds(4.5 + warmup + seconds);
            CodeSettling.WaitForCompiler();
        }
        var (host, race) = Start(level);

        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        host.RunSeconds(4.5 + warmup); // countdown, then the field spreads out
        sampler?.Start();
        int frames = (int)(seconds / host.FrameSeconds);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double simulated = frames * host.FrameSeconds;
        Console.WriteLine($"level {level}: 6 karts, {frames} frames of 1/60 s after the countdown and {warmup} s of racing, {(cold ? "the process's first race" : "the code warmed by a first run of the same race")}");
        Console.WriteLine($"simulation speed:  {simulated / watch.Elapsed.TotalSeconds,8:0.0} simulated seconds per wall second (one core)");
        Console.WriteLine($"frame cost:        {watch.Elapsed.TotalMicroseconds / frames,8:0.0} us per frame");
        Console.WriteLine($"allocations:       {(double)bytes / frames,8:0.0} managed bytes per frame, {GC.CollectionCount(0) - collections} gen-0 collections");
        Console.WriteLine($"race state:        player lap {race.bizimAraba!.turCount}, place {race.txtPos?.Text}, clock {race.txtSure?.Text}");
        // Two runs of the same level must print the same poses: the race replays exactly.
        var poses = race.CarEngine.Select(k => k.Transform.Position).Prepend(race.bizimAraba.Transform.Position);
        Console.WriteLine($"kart poses:        {string.Join("  ", poses.Select(p => $"{p.X:0.0000},{p.Z:0.0000}"))}");
        if (sampler is not null)
        {
            foreach (var (type, samples) in sampler.Top(12)) Console.WriteLine($"  {samples,5} samples of {type}");
        }
        return 0;
    }

    /// <summary>A headless engine with the level loaded and the bot on the player's kart.</summary>
    private static (HeadlessHost Host, GeriSayim Race) Start(int level)
    {
        var log = new Log(); // the cloud is not installed here: its complaints stay out of the figures' output
        var host = new HeadlessHost(new Platform.Core.Engine(log));
        host.Engine.Scenes.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        host.Engine.Scenes.LoadNow("Bolum" + level);
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        return (host, race);
    }
}
