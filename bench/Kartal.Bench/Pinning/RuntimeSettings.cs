using System.Collections;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Kartal.Bench.Pinning;

/// <summary>
/// The runtime settings that change the figures, printed beside them, and whether they are the game's own: the
/// benchmark imports the game's settings file, and here compares what this process runs under with the game's
/// runtimeconfig.json beside it, so a figure never quietly comes from a runtime the game does not have.
/// </summary>
internal static class RuntimeSettings
{
    private const string GameConfig = "Kartal.runtimeconfig.json";
    private const string BenchConfig = "Kartal.Bench.runtimeconfig.json";

    public static string Describe()
    {
        string Setting(string name, string fallback) => AppContext.GetData(name)?.ToString() ?? fallback;
        var overrides = EnvironmentOverrides();
        return $"tiered compilation {Setting("System.Runtime.TieredCompilation", "default")}, tiered PGO {Setting("System.Runtime.TieredPGO", "default")}, " +
            $"quick JIT for loops {Setting("System.Runtime.TieredCompilation.QuickJitForLoops", "default")}, " +
            $"call counting delay {Setting("System.Runtime.TieredCompilation.CallCountingDelayMs", "default")} ms, " +
            $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, game code {(IsReadyToRun(typeof(Kartal.Game.Race.GeriSayim).Assembly.Location) ? "precompiled (ReadyToRun)" : "compiled when run")}" +
            (overrides.Count > 0 ? "; from the environment: " + string.Join(" ", overrides) : "");
    }

    /// <summary>A line saying whether these are the game's runtime settings (and which), or how they differ.</summary>
    public static string CompareWithGame()
    {
        var game = Read(Path.Combine(AppContext.BaseDirectory, GameConfig));
        var bench = Read(Path.Combine(AppContext.BaseDirectory, BenchConfig));
        if (game is null || bench is null) return $"runtime settings: NOT CHECKED, no {GameConfig} and {BenchConfig} beside the benchmark";
        var differ = game.Keys.Union(bench.Keys)
            .Where(k => game.GetValueOrDefault(k) != bench.GetValueOrDefault(k))
            .Select(k => $"{k} is {bench.GetValueOrDefault(k) ?? "unset"} here, {game.GetValueOrDefault(k) ?? "unset"} in the game")
            .Concat(EnvironmentOverrides().Select(e => $"{e} set in the environment"))
            .ToList();
        string own = game.Count == 0 ? "the runtime's defaults" : string.Join(", ", game.Select(p => $"{p.Key}={p.Value}"));
        return differ.Count == 0
            ? $"runtime settings: the game's own ({GameConfig}): {own}"
            : $"runtime settings: NOT THE GAME'S: {string.Join("; ", differ)}";
    }

    /// <summary>The settings of a runtimeconfig.json that change how code is compiled and memory collected.</summary>
    private static Dictionary<string, string>? Read(string path)
    {
        if (!File.Exists(path)) return null;
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!json.RootElement.TryGetProperty("runtimeOptions", out var options) || !options.TryGetProperty("configProperties", out var properties)) return found;
        foreach (var p in properties.EnumerateObject())
        {
            if (p.Name.StartsWith("System.Runtime.", StringComparison.Ordinal) || p.Name.StartsWith("System.GC.", StringComparison.Ordinal))
                found[p.Name] = p.Value.ToString().ToLowerInvariant();
        }
        return found;
    }

    // The runtime reads its compiler and collector settings from DOTNET_ (and the older COMPlus_) variables too, over the file.
    private static List<string> EnvironmentOverrides()
    {
        string[] knobs = ["TieredCompilation", "TC_", "TieredPGO", "ReadyToRun", "OSR_", "JitEnable", "GC", "gc"];
        var found = new List<string>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string name = (string)e.Key;
            foreach (var prefix in new[] { "DOTNET_", "COMPlus_" })
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal) && knobs.Any(k => name.AsSpan(prefix.Length).StartsWith(k, StringComparison.Ordinal)))
                    found.Add($"{name}={e.Value}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static bool IsReadyToRun(string path)
    {
        try
        {
            using var reader = new PEReader(File.OpenRead(path));
            return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
