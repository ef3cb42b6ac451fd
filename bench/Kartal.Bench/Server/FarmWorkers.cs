using System.Globalization;

namespace Kartal.Bench.Server;

/// <summary>
/// The processor time of a deploy/cluster farm's replay workers, read from /proc: the worker processes are the
/// children of the server processes whose ids the farm's folder records (DIR/server-I.pid). Workers live as long as
/// their server, so the time between two readings is what they spent meanwhile; a worker started between them counts
/// from zero, one lost between them (a killed server's) is missing from the second reading and not counted.
/// </summary>
internal static class FarmWorkers
{
    /// <summary>The kernel's clock tick, in which /proc counts processor time (USER_HZ, 100 on Linux).</summary>
    public const double MsPerTick = 10;

    /// <summary>User and system ticks of each worker alive now, by process id; null without a farm folder.</summary>
    public static Dictionary<int, long>? ProcessorTicks(string? farmDir)
    {
        if (farmDir is null || !OperatingSystem.IsLinux())
        {
            return null;
        }

        var ticks = new Dictionary<int, long>();
        foreach (var pidFile in Directory.EnumerateFiles(farmDir, "server-*.pid"))
        {
            if (!int.TryParse(File.ReadAllText(pidFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var server))
            {
                continue;
            }

            foreach (var child in Children(server))
            {
                if (Ticks(child) is { } used)
                {
                    ticks[child] = used;
                }
            }
        }

        return ticks;
    }

    /// <summary>The ticks spent between the two readings by the workers alive at the second.</summary>
    public static long? Between(Dictionary<int, long>? before, Dictionary<int, long>? after) =>
        before is null || after is null ? null : after.Sum(entry => entry.Value - before.GetValueOrDefault(entry.Key));

    // Every process whose parent is the server: /proc/PID/task/TID/children lists a thread's own children only, and
    // one whose starting thread has ended moves to another, so the parent field of each process is read instead.
    private static IEnumerable<int> Children(int pid)
    {
        var children = new List<int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var candidate)) continue;
            if (Stat(candidate) is { } fields && fields[1] == pid.ToString(CultureInfo.InvariantCulture))
            {
                children.Add(candidate);
            }
        }

        return children;
    }

    // /proc/PID/stat from its 3rd field on: the command name (2nd) may hold spaces, so the fields are counted from
    // the closing parenthesis. Null once the process has ended.
    private static string[]? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The 14th and 15th fields are the user and system ticks.
    private static long? Ticks(int pid) =>
        Stat(pid) is { } fields ? long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture) : null;
}
