using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kartal.Desktop.Hosting;

namespace Kartal.Bench.Startup;

/// <summary>
/// How long the game keeps the player waiting, in fresh processes of the game itself (its own build output, with its
/// own runtime settings and packages): `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release
/// --project bench/Kartal.Bench -- startup [--runs 5] [--levels 1,20] [--game PATH/Kartal.dll]`. Each run starts the game with a new data
/// folder and reads its log: the first frame shown after the process started (the login screen), and, in a
/// process started straight into a race level, the time that level took to build and switch to (with the
/// runtime compiling the track code for the first time, the slowest a load gets).
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = BenchOptions.Int(args, "--runs", 5);
        int at = Array.IndexOf(args, "--levels");
        var levels = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [1, 20];
        int gameAt = Array.IndexOf(args, "--game");
        string game = gameAt >= 0 && gameAt + 1 < args.Length ? Path.GetFullPath(args[gameAt + 1]) : FindGame();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"startup bench: no game at {game}; build src/Game in Release or pass --game PATH/Kartal.dll");
            return 2;
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"startup bench: {problem}");
            return 3;
        }

        var firstFrame = new List<double>();
        var seenByUs = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (log, spawnToFrame) = RunGame(game, ["--frames", "10"], FirstFrame());
            if (FirstFrame().Match(log) is not { Success: true } m) return Fail("the game showed no first frame", log);
            firstFrame.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            seenByUs.Add(spawnToFrame);
        }
        Console.WriteLine($"game: {game}; {runs} fresh processes each");
        Report("first frame (the game's own figure)", firstFrame, "goal: within 1000 ms");
        Report("first frame (start to the log line)", seenByUs, "the same, seen from here: also the runtime's own start");
        foreach (int level in levels)
        {
            var loads = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (log, _) = RunGame(game, ["--scene", level.ToString(CultureInfo.InvariantCulture), "--frames", "5"], null);
                var m = Regex.Match(log, $"Building and switching to scene 'Bolum{level}' took (\\d+) ms");
                if (!m.Success) return Fail($"level {level} did not load", log);
                loads.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            Report($"level {level} load (fresh process)", loads, "goal: within 250 ms");
        }
        return 0;
    }

    /// <summary>The game's own Release build in this checkout (bench/Kartal.Bench/bin/Release/net10.0 is four folders down).</summary>
    private static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "Kartal.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Kartal.dll");
    }

    [GeneratedRegex(@"First frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    private static int Fail(string what, string log)
    {
        Console.Error.WriteLine($"startup bench: {what}. The game's output:");
        Console.Error.WriteLine(log);
        return 1;
    }

    /// <summary>Runs the game to its end with a new data folder; its output, and when <paramref name="watch"/> first matched (ms after the start).</summary>
    private static (string Log, double MatchedAfter) RunGame(string game, string[] args, Regex? watch)
    {
        var data = Directory.CreateTempSubdirectory("kartal-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(game);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
            foreach (var a in args) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = new System.Text.StringBuilder();
            double matched = double.NaN;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (double.IsNaN(matched) && watch?.IsMatch(line) == true) matched = clock.Elapsed.TotalMilliseconds;
                output.AppendLine(line);
            }
            process.WaitForExit();
            output.Append(errors.GetAwaiter().GetResult());
            return (output.ToString(), matched);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Report(string name, List<double> ms, string note)
    {
        var sorted = ms.Order().ToArray();
        Console.WriteLine($"{name,-40} median {sorted[sorted.Length / 2],6:0} ms  (spread {sorted[0]:0} to {sorted[^1]:0})  {note}");
    }
}
