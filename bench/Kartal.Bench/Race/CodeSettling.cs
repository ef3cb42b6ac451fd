using System.Diagnostics;

namespace Kartal.Bench.Race;

/// <summary>
/// Tiered compilation recompiles hot code in the background, in batches some wall-clock time apart; on the one core
/// the benchmarks keep to, that work falls inside the measured frames unless the code was warmed before them.
/// </summary>
internal static class CodeSettling
{
    /// <summary>Waits, idle, until no method has been compiled for <paramref name="quietSeconds"/> (at most <paramref name="maximumSeconds"/>).</summary>
    public static void WaitForCompiler(double quietSeconds = 0.5, double maximumSeconds = 10)
    {
        var started = Stopwatch.GetTimestamp();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long quietSince = started;
        while (Stopwatch.GetElapsedTime(quietSince).TotalSeconds < quietSeconds && Stopwatch.GetElapsedTime(started).TotalSeconds < maximumSeconds)
        {
            Thread.Sleep(20);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) quietSince = Stopwatch.GetTimestamp();
            compiled = now;
        }
    }
}
