using System.Diagnostics;
using System.Numerics;
using Kartal.Bench.Pinning;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Physics;

namespace Kartal.Bench.Physics;

/// <summary>
/// Figures of the physics layer; `dotnet run -c Release --project bench/Kartal.Bench -- physics [--frames N] [--warmup N] [--cpu N]`.
/// Six karts race on the test track (the bot drives the player's), in a child process kept to one core. After a
/// warm-up it runs whole frames and reports, from the world's own counters, the cost of one physics step (wheels,
/// Jitter by its own stages, poses, contacts, triggers) and of delivering its notifications, with the managed bytes
/// each allocated, and then the whole frame. The run is repeated, each time on a new scene, until three in a row
/// agree within 2 %; the figures are from the median one. Last, Jitter's step of an empty world: its fixed cost.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        if (OneCore.RunInChild("physics", args) is { } code) return code;
        int frames = BenchOptions.Int(args, "--frames", 6000);
        int warmup = BenchOptions.Int(args, "--warmup", 900);
        Console.WriteLine($"runtime: {Environment.ProcessorCount} processor(s) seen at start, {RuntimeSettings.Describe()}");
        Console.WriteLine(RuntimeSettings.CompareWithGame());

        var runs = new List<Figures>();
        while (runs.Count < 20)
        {
            runs.Add(Measure(frames, warmup));
            if (runs.Count >= 3 && Agree(runs.TakeLast(3).Select(r => r.FrameMicroseconds))) break;
        }
        var f = runs.TakeLast(3).OrderBy(r => r.FrameMicroseconds).ElementAt(1);
        var c = f.Counters;
        double perStep(TimeSpan t) => t.TotalMicroseconds / c.Steps;
        Console.WriteLine($"test track: {f.Karts} karts, {f.Bodies} bodies, {f.Statics} static colliders; {warmup} frames of warm-up, then {frames} frames of 1/60 s ({c.Steps} physics steps); median of the last 3 of {runs.Count} runs");
        Console.WriteLine($"physics step:      {perStep(c.StepTime),8:0.0} us, {(double)c.StepBytes / c.Steps,8:0.00} bytes allocated per step");
        Console.WriteLine($"  wheels:          {perStep(c.WheelTime),8:0.0} us ({f.Wheels} wheels: ray, suspension, grip)");
        Console.WriteLine($"  Jitter's step:   {perStep(c.JitterTime),8:0.0} us, by its stages: {string.Join(", ", Enumerable.Range(0, c.JitterStageMilliseconds.Count).Select(i => $"{(Jitter2.World.Timings)i} {c.JitterStageMilliseconds[i] * 1000 / c.Steps:0.0}"))}");
        Console.WriteLine($"  candidate pairs: {f.Pairs.Pairs} in a set of {f.Pairs.Slots} slots, which Jitter's narrow phase walks every step");
        Console.WriteLine($"its notifications: {perStep(c.NotificationTime),8:0.0} us, {(double)c.NotificationBytes / c.Steps,8:0.00} bytes allocated per step (the karts' contact reactions)");
        Console.WriteLine($"whole frame:       {f.FrameMicroseconds,8:0.0} us, {f.FrameBytes,8:0.00} bytes allocated per frame (karts' steps, sensors, frame loop)");
        Console.WriteLine($"computer karts' laps done meanwhile: {string.Join(", ", f.Laps)}");
        Console.WriteLine($"an empty world:    {EmptyWorldStep(defaults: true),8:0.0} us per Jitter step with Jitter's defaults, {EmptyWorldStep(defaults: false),8:0.0} us as this game's worlds are set up");
        return 0;
    }

    private sealed record Figures(PhysicsStepCounters Counters, double FrameMicroseconds, double FrameBytes, int Karts, int Bodies, int Statics, int Wheels, (int Slots, int Pairs) Pairs, List<int> Laps);

    private static bool Agree(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.All(x => Math.Abs(x - v[v.Length / 2]) <= 0.02 * v[v.Length / 2]);
    }

    private static Figures Measure(int frames, int warmup)
    {
        var (host, scene) = Start();
        var world = PhysicsWorld.For(scene);
        int karts = scene.Objects.Count(o => o.GetComponent<ArabaKontrol>() is not null || o.GetComponent<CarEngine>() is not null);
        int wheels = scene.Objects.Count(o => o.GetComponent<WheelCollider>() is not null && o.ActiveInHierarchy);

        host.RunFrames(warmup);
        world.Counters.Reset();
        world.Counters.Timing = true;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var laps = scene.Objects.Select(o => o.GetComponent<CarEngine>()).Where(e => e is not null).Select(e => e!.turCount - 1).ToList();
        var figures = new Figures(world.Counters, watch.Elapsed.TotalMicroseconds / frames, (double)frameBytes / frames, karts, world.BodyCount, world.StaticColliderCount, wheels, world.CandidatePairs, laps);
        world.Dispose();
        return figures;
    }

    /// <summary>Microseconds per step of a Jitter world with nothing in it.</summary>
    private static double EmptyWorldStep(bool defaults)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Table.Add(0, "Empty", _ => []);
        host.Engine.Scenes.LoadNow("Empty");
        using var ours = PhysicsWorld.For(host.Engine.Scenes.ActiveScene);
        using var plain = new Jitter2.World();
        Action step = defaults ? () => plain.Step(1f / 60, multiThread: false) : () => ours.Step(1f / 60);
        for (int i = 0; i < 5000; i++) step();
        const int steps = 20000;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step();
        return watch.Elapsed.TotalMicroseconds / steps;
    }

    private static (HeadlessHost Host, Scene Scene) Start()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Table.Add(0, "Bench", scene => WithSixthKart(scene));
        host.Engine.Scenes.LoadNow("Bench");
        var scene = host.Engine.Scenes.ActiveScene;
        scene.Objects.First(o => o.Name == "Araba1").AddComponent(new RaceBot());
        return (host, scene);
    }

    private static IEnumerable<float> WithSixthKart(Scene scene)
    {
        foreach (var p in TestTrack.Build(scene)) yield return p;
        var path = TestTrack.CreatePath();
        var (at, d) = path.At(-31f);
        var yol = scene.Objects.First(o => o.Name == "AiYol").Transform;
        var kart = KartFactory.CreateComputerKart(scene, "AiKart5", at + new Vector3(0, KartFactory.RideHeight + 0.05f, 0) + new Vector3(d.Z, 0, -d.X) * 2.5f,
            LoopPath.YawOf(d), 5, 5, yol, KartSounds.Create());
        kart.maxMotorTorque = 915;
        kart.maxSpeed = 85;
    }
}
