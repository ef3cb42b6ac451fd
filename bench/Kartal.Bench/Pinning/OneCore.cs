using System.Diagnostics;
using System.Globalization;

namespace Kartal.Bench.Pinning;

/// <summary>
/// Runs a benchmark in a child process that is kept to one processor from its first instruction. The runtime sizes
/// itself at start (its background compiler, the garbage collector, how long it waits before optimising hot code),
/// so a process that moves itself onto one core later is measured with the settings of a many-core machine and with
/// helper threads still on other cores. The parent keeps itself to the chosen core and starts the child, which
/// inherits that. `--cpu N` picks the core (by default the least busy one over a short look); `--here` measures in
/// this process as it is (how the child is run, or for a `taskset -c N` line of one's own).
/// </summary>
internal static class OneCore
{
    public const string HereOption = "--here";

    /// <summary>Null when this process should measure; otherwise the exit code of the child that did.</summary>
    public static int? RunInChild(string area, string[] args, Action<string>? onLine = null)
    {
        if (args.Contains(HereOption)) return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            Console.Error.WriteLine("note: no way to keep a process to one core here; measuring in this process on every core");
            return null;
        }
        int cpu = BenchOptions.Int(args, "--cpu", -1);
        if (cpu < 0 || cpu >= Environment.ProcessorCount) cpu = LeastBusyCpu();
        // Affinity on Linux belongs to a thread; a child forked from this thread starts with it.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << cpu);

        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        string self = Environment.ProcessPath!;
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(OneCore).Assembly.Location);
        start.ArgumentList.Add(area);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add(HereOption);
        Console.WriteLine($"measuring in a child process kept to processor {cpu} from its start (of {Environment.ProcessorCount}; --cpu N to choose)");
        using var child = Process.Start(start)!;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            Console.WriteLine(line);
            onLine?.Invoke(line);
        }
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The processor that was idle the most over a quarter of a second (Linux), else the last one.</summary>
    private static int LeastBusyCpu()
    {
        int last = Environment.ProcessorCount - 1;
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/stat")) return last;
        var before = IdleTimes();
        Thread.Sleep(250);
        var after = IdleTimes();
        int best = last;
        long bestIdle = -1;
        foreach (var (cpu, idle) in after)
        {
            long gained = idle - before.GetValueOrDefault(cpu);
            if (gained > bestIdle || (gained == bestIdle && cpu > best)) (best, bestIdle) = (cpu, gained);
        }
        return best < Environment.ProcessorCount ? best : last;
    }

    private static Dictionary<int, long> IdleTimes()
    {
        var idle = new Dictionary<int, long>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpuN user nice system idle iowait ...
            if (parts.Length > 5 && int.TryParse(parts[0].AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cpu))
                idle[cpu] = long.Parse(parts[4], CultureInfo.InvariantCulture) + long.Parse(parts[5], CultureInfo.InvariantCulture);
        }
        return idle;
    }
}
