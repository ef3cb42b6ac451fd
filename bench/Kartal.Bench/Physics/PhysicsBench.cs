using System.Diagnostics;
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Physics;

namespace Kartal.Bench.Physics;

/// <summary>
/// Figures of the physics layer; `dotnet run -c Release --project bench/Kartal.Bench -- physics [--frames N] [--warmup N] [--cold]`.
/// Six karts race on the test track (the bot drives the player's). After a warm-up it runs whole frames and reports,
/// from the world's own counters, the cost of one physics step (wheels, Jitter, poses, contacts, triggers) and of
/// delivering its notifications, with the managed bytes each allocated, and then the whole frame. The same run is
/// first made once, unmeasured, and the runtime let finish its compiling (`--cold` leaves that out).
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 6000);
        int warmup = BenchOptions.Int(args, "--warmup", 900);
        if (!args.Contains("--cold"))
        {
            Start().Host.RunFrames(warmup + frames);
            Race.CodeSettling.WaitForCompiler();
        }

        var (host, scene) = Start();
        var world = PhysicsWorld.For(scene);
        int karts = scene.Objects.Count(o => o.GetComponent<ArabaKontrol>() is not null || o.GetComponent<CarEngine>() is not null);

        host.RunFrames(warmup);
        world.Counters.Reset();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var c = world.Counters;
        Console.WriteLine($"test track: {karts} karts, {world.BodyCount} bodies, {world.StaticColliderCount} static colliders; {warmup} frames of warm-up, then {frames} frames of 1/60 s ({c.Steps} physics steps)");
        Console.WriteLine($"physics step:      {c.StepTime.TotalMicroseconds / c.Steps,8:0.0} us, {(double)c.StepBytes / c.Steps,8:0.00} bytes allocated per step");
        Console.WriteLine($"its notifications: {c.NotificationTime.TotalMicroseconds / c.Steps,8:0.0} us, {(double)c.NotificationBytes / c.Steps,8:0.00} bytes allocated per step (the karts' contact reactions)");
        Console.WriteLine($"whole frame:       {watch.Elapsed.TotalMicroseconds / frames,8:0.0} us, {(double)frameBytes / frames,8:0.00} bytes allocated per frame (karts' steps, sensors, frame loop)");
        var laps = scene.Objects.Select(o => o.GetComponent<CarEngine>()).Where(e => e is not null).Select(e => e!.turCount - 1);
        Console.WriteLine($"computer karts' laps done meanwhile: {string.Join(", ", laps)}");
        return 0;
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
