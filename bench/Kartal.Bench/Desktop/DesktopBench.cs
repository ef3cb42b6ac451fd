using System.Diagnostics;
using System.Globalization;
using Kartal.Desktop;
using Kartal.Desktop.Diagnostics;
using Kartal.Desktop.Hosting;
using Kartal.Game.Content.Levels;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.Startup;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Bench.Desktop;

/// <summary>
/// Frame time of a scene in the desktop window beside a bare raylib loop drawing the same meshes:
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kartal.Bench -- desktop
/// [--scene 1..20|TestTrack|demo] [--frames 600] [--quality 0|1|2] [--rounds 2] [--screenshot FILE]`.
/// A number is a race level, raced by the bot on the player's kart. Vsync is off so every loop runs flat out. Each
/// loop runs in a process of its own, one window each (a process that opens windows one after another under Xvfb
/// sometimes cannot open the next); rounds alternate the loops, so a slow spell of the machine falls on all of them.
/// A window that does not open is a failure: the benchmark says which and ends with a non-zero code.
/// </summary>
public static class DesktopBench
{
    private const int Width = 1280, Height = 720;
    private const string LoopOption = "--loop";

    private enum Loop { Host, Bare, Lit }

    public static int Run(string[] args)
    {
        string scene = "1";
        int frames = 600;
        int rounds = 1;
        var quality = GraphicsQuality.High;
        string? screenshot = null;
        Loop? only = null;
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
                case LoopOption: only = Enum.Parse<Loop>(Next(), ignoreCase: true); break;
                default:
                    Console.Error.WriteLine($"desktop bench: unknown option {args[i]}; options: --scene 1..20|TestTrack|demo, --frames N, --quality 0|1|2, --screenshot FILE, --rounds N");
                    return 2;
            }
        }
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        if (only is { } chosen) return RunLoop(chosen, scene, frames, quality, screenshot);

        var times = new Dictionary<Loop, List<double>> { [Loop.Host] = [], [Loop.Bare] = [], [Loop.Lit] = [] };
        string? summary = null;
        var bytesLines = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var loop in times.Keys)
            {
                var (code, lines) = Child(args, loop, keepScreenshot: round == 0 && loop == Loop.Host);
                var timesLine = lines.FirstOrDefault(l => l.StartsWith("times:", StringComparison.Ordinal));
                if (code != 0 || timesLine is null)
                {
                    Console.Error.WriteLine($"desktop bench: the {Describe(loop)} failed (exit code {code}); no ratio is given.");
                    foreach (var l in lines) Console.Error.WriteLine("  " + l);
                    return code != 0 ? code : 1;
                }
                times[loop].AddRange(timesLine["times:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, CultureInfo.InvariantCulture)));
                summary ??= lines.FirstOrDefault(l => l.StartsWith("Scene ", StringComparison.Ordinal));
                if (lines.FirstOrDefault(l => l.StartsWith("bytes:", StringComparison.Ordinal)) is { } b) bytesLines.Add(b);
            }
        }
        var simulation = SimulateHeadless(scene, frames);

        Console.WriteLine(summary);
        Console.WriteLine($"{rounds} round(s) of {frames} frames per loop, each loop in its own process; quality {quality}, vsync off.");
        foreach (var (loop, list) in times) Report(Describe(loop), list);
        Report("  of the host: the game alone (headless)", simulation);
        double host = Median(times[Loop.Host]);
        Console.WriteLine($"host / bare (median): {host / Median(times[Loop.Bare]):0.00}x (goal: at most 1.2x)");
        Console.WriteLine($"host / bare with the scene's shader (median): {host / Median(times[Loop.Lit]):0.00}x");
        Console.WriteLine($"host frame: {host * 1000:0.00} ms median (goal: under 16 ms)");
        foreach (var b in bytesLines)
        {
            var parts = b["bytes:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine($"host allocations: {parts[0]} managed bytes per frame on the frame thread after the first second ({parts[1]} of {parts[2]} frames allocated; goal: 0)");
        }
        return 0;
    }

    private static string Describe(Loop loop) => loop switch
    {
        Loop.Host => "desktop host (engine + renderer)",
        Loop.Bare => "bare raylib loop (same meshes)",
        _ => "bare loop with the scene's shader",
    };

    /// <summary>Runs one loop in a new process of this benchmark; its exit code and what it printed.</summary>
    private static (int Code, List<string> Lines) Child(string[] args, Loop loop, bool keepScreenshot)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        start.ArgumentList.Add("desktop");
        for (int i = 0; i < args.Length; i++)
        {
            if (!keepScreenshot && args[i] == "--screenshot")
            {
                i++;
                continue;
            }
            start.ArgumentList.Add(args[i]);
        }
        start.ArgumentList.Add(LoopOption);
        start.ArgumentList.Add(loop.ToString());
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null) lines.Add(line);
        process.WaitForExit();
        lines.AddRange(errors.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return (process.ExitCode, lines);
    }

    /// <summary>In a child: one loop, its frame times on one line.</summary>
    private static int RunLoop(Loop loop, string scene, int frames, GraphicsQuality quality, string? screenshot)
    {
        var engine = Load(scene);
        List<double> times;
        if (loop == Loop.Host)
        {
            times = new List<double>(frames);
            // KARTAL_BENCH_ALLOC_TYPES=1: the types the runtime sampled (about one per 100 KB) in the steady frames.
            using var sampler = Environment.GetEnvironmentVariable("KARTAL_BENCH_ALLOC_TYPES") == "1" ? new Race.AllocationSampler() : null;
            var bytes = new long[frames + 1]; // made before the loop, so recording allocates nothing
            int frame = 0;
            var clock = Stopwatch.StartNew();
            double last = -1;
            // Frame-to-frame times, read at the start of each frame: input, update, draw and the buffer swap.
            engine.AddInputStage(_ =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (last >= 0) times.Add(now - last);
                last = now;
                if (frame < bytes.Length) bytes[frame++] = GC.GetAllocatedBytesForCurrentThread();
                if (frame == 61) sampler?.Start();
            });
            int code = DesktopHost.Run(engine, new DesktopOptions
            {
                Frames = frames + 1, VSync = false, Sound = false, GraphicsQuality = quality, Width = Width, Height = Height, ScreenshotPath = screenshot,
            });
            if (code != 0)
            {
                foreach (var entry in engine.Log.Entries.Where(e => e.Level != Kartal.Platform.Logging.LogLevel.Information))
                    Console.Error.WriteLine($"{entry.Level}: {entry.Message}");
                return code;
            }
            // The steady frames: after the first second, which loads textures and meets the scene's first contacts.
            int from = Math.Min(60, frame - 1);
            int steady = frame - 1 - from;
            long allocated = steady > 0 ? bytes[frame - 1] - bytes[from] : 0;
            int allocating = 0;
            for (int f = from + 1; f < frame; f++) if (bytes[f] > bytes[f - 1]) allocating++;
            foreach (var (type, samples) in sampler?.Top(10) ?? []) Console.WriteLine($"allocation samples: {samples} of {type}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes: {(steady > 0 ? (double)allocated / steady : 0):0.00} {allocating} {steady}"));
        }
        else
        {
            // The same scene after as many frames, headless, so the meshes and the camera are where the host left them.
            for (int i = 0; i < frames; i++) engine.RunFrame(1.0 / 60);
            var snapshot = BareRaylibLoop.Capture(engine);
            times = BareRaylibLoop.Run(snapshot, Width, Height, frames, smoothing: quality == GraphicsQuality.High, sceneShader: loop == Loop.Lit);
            if (times.Count == 0)
            {
                Console.Error.WriteLine("the window did not open");
                return 4;
            }
            Console.WriteLine($"Scene '{scene}' at {Width}x{Height}, quality {quality}: {snapshot.Items.Count} meshes, {snapshot.Items.Sum(i => i.Mesh.TriangleCount):N0} triangles.");
        }
        Console.WriteLine("times: " + string.Join(' ', times.Select(t => t.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static Engine Load(string scene)
    {
        var engine = new Engine();
        if (scene == "demo") engine.Scenes.Table.Add(0, "demo", SceneTable.Simple(DemoScene.Build));
        else if (int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            engine.Scenes.Table.Add(level, SceneNames.BolumName(level), RaceLevelScene.For(level));
            engine.Scenes.LoadNow(SceneNames.BolumName(level));
            var race = engine.Scenes.FindComponents<GeriSayim>().Single();
            race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
            return engine;
        }
        else
        {
            SceneCatalog.Register(engine.Scenes.Table, Kartal.Game.Frontend.MainMenuLinks.For(engine));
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
            engine.RunFrame(1.0 / 60);
            times.Add(clock.Elapsed.TotalSeconds - start);
        }
        return times;
    }

    private static void Report(string name, List<double> seconds)
    {
        var sorted = seconds.Order().ToArray();
        Console.WriteLine($"{name,-40} mean {seconds.Average() * 1000:0.00} ms  median {Median(seconds) * 1000:0.00} ms  p95 {sorted[(int)(sorted.Length * 0.95)] * 1000:0.00} ms  ({1 / Median(seconds):0} fps)");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
