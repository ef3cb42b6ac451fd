using Kartal.Game.Names;
using Kartal.Game.Startup;
using System.Diagnostics;
using System.Globalization;
using Kartal.Desktop;
using Kartal.Desktop.Diagnostics;
using Kartal.Desktop.Hosting;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Bench.Desktop;

/// <summary>
/// Frame time of a scene in the desktop window beside a bare raylib loop drawing the same meshes, in one run:
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kartal.Bench -- desktop
/// [--scene TestTrack|demo] [--frames 600] [--quality 0|1|2] [--rounds 2] [--screenshot FILE]`. Vsync is off so both loops run flat out.
/// </summary>
public static class DesktopBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        string scene = SceneNames.TestTrack;
        int frames = 600;
        int rounds = 1;
        var quality = GraphicsQuality.High;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quality": quality = (GraphicsQuality)int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "--rounds": rounds = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine($"desktop bench: unknown option {args[i]}; options: --scene NAME|demo, --frames N, --quality 0|1|2, --screenshot FILE, --rounds N");
                    return 2;
            }
        }
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        // Rounds alternate the two loops, so a slow spell of the machine falls on both. Under Xvfb a process that
        // has opened six or more windows sometimes cannot open the next (GLFW reports the display as gone), so
        // the default is one round; run the command again for more figures.
        var hostTimes = new List<double>();
        var bareTimes = new List<double>();
        var litTimes = new List<double>();
        BareRaylibLoop.Snapshot? snapshot = null;
        for (int round = 0; round < rounds; round++)
        {
            var engine = Load(scene);
            var times = new List<double>(frames);
            var clock = Stopwatch.StartNew();
            double last = -1;
            // Frame-to-frame times, read at the start of each frame: input, update, draw and the buffer swap.
            engine.AddInputStage(_ =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (last >= 0) times.Add(now - last);
                last = now;
            });
            int code = DesktopHost.Run(engine, new DesktopOptions
            {
                Frames = frames + 1, VSync = false, Sound = false, GraphicsQuality = quality, Width = Width, Height = Height,
                ScreenshotPath = round == 0 ? screenshot : null,
            });
            if (code != 0)
            {
                foreach (var entry in engine.Log.Entries.Where(e => e.Level != Kartal.Platform.Logging.LogLevel.Information))
                    Console.Error.WriteLine($"  {entry.Level}: {entry.Message}");
                return code;
            }
            hostTimes.AddRange(times);
            snapshot ??= BareRaylibLoop.Capture(engine);
            bareTimes.AddRange(BareRaylibLoop.Run(snapshot, Width, Height, frames, smoothing: quality == GraphicsQuality.High));
            litTimes.AddRange(BareRaylibLoop.Run(snapshot, Width, Height, frames, smoothing: quality == GraphicsQuality.High, sceneShader: true));
        }
        var simulationTimes = SimulateHeadless(scene, frames);

        int triangles = snapshot!.Items.Sum(i => i.Mesh.TriangleCount);
        Console.WriteLine($"Scene '{scene}' at {Width}x{Height}, quality {quality}: {snapshot!.Items.Count} meshes, {triangles:N0} triangles, {rounds} rounds of {frames} frames each.");
        Report("desktop host (engine + renderer)", hostTimes);
        Report("bare raylib loop (same meshes)", bareTimes);
        Report("bare loop with the scene's shader", litTimes);
        Report("  of the host: the game alone (headless)", simulationTimes);
        double ratio = Median(hostTimes) / Math.Max(1e-9, Median(bareTimes));
        Console.WriteLine($"host / bare (median): {ratio:0.00}x (goal: at most 1.2x)");
        Console.WriteLine($"host / bare with the scene's shader (median): {Median(hostTimes) / Math.Max(1e-9, Median(litTimes)):0.00}x");
        return 0;
    }

    private static Engine Load(string scene)
    {
        var engine = new Engine();
        if (scene == "demo") engine.Scenes.Table.Add(0, "demo", SceneTable.Simple(DemoScene.Build));
        else
        {
            SceneCatalog.Register(engine.Scenes.Table);
            engine.Scenes.Table.Replace(SceneNames.TestTrack, Kartal.Game.Content.TestTrack.Build);
        }
        engine.Scenes.LoadNow(scene);
        return engine;
    }

    /// <summary>The same frames without a window: what the game's own steps cost, to set beside the drawing.</summary>
    private static List<double> SimulateHeadless(string scene, int frames)
    {
        var engine = Load(scene);
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalSeconds;
            engine.RunFrame(1.0 / 90);
            times.Add(clock.Elapsed.TotalSeconds - start);
        }
        return times;
    }

    private static void Report(string name, List<double> seconds)
    {
        if (seconds.Count == 0)
        {
            Console.WriteLine($"{name,-36} no frames");
            return;
        }
        var sorted = seconds.Order().ToArray();
        Console.WriteLine($"{name,-36} mean {seconds.Average() * 1000:0.00} ms  median {Median(seconds) * 1000:0.00} ms  p95 {sorted[(int)(sorted.Length * 0.95)] * 1000:0.00} ms  ({1 / Median(seconds):0} fps)");
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
