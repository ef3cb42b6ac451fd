using System.Reflection.PortableExecutable;

namespace Kartal.Bench.Pinning;

/// <summary>The runtime's settings that change the figures, printed beside them.</summary>
internal static class RuntimeSettings
{
    public static string Describe()
    {
        string Setting(string name, string fallback) => AppContext.GetData(name)?.ToString() ?? fallback;
        string env(string name) => Environment.GetEnvironmentVariable("DOTNET_" + name) is { } v ? $" DOTNET_{name}={v}" : "";
        return $"tiered compilation {Setting("System.Runtime.TieredCompilation", "default")}, tiered PGO {Setting("System.Runtime.TieredPGO", "default")}, " +
            $"quick JIT for loops {Setting("System.Runtime.TieredCompilation.QuickJitForLoops", "default")}, " +
            $"call counting delay {Setting("System.Runtime.TieredCompilation.CallCountingDelayMs", "default")} ms, " +
            $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, game code {CodeForm()}" +
            env("TieredCompilation") + env("TieredPGO") + env("TC_CallCountingDelayMs") + env("ReadyToRun") + env("TC_DelaySingleProcMultiplier");
    }

    /// <summary>How the game's code came to run: compiled ahead of time to one native file, precompiled, or compiled when run.</summary>
    private static string CodeForm()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return "compiled ahead of time (native)";
        return IsReadyToRun(typeof(Kartal.Game.Race.GeriSayim).Assembly.Location) ? "precompiled (ReadyToRun)" : "compiled when run";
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
