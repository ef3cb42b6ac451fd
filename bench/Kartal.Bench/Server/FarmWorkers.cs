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

    private static IEnumerable<int> Children(int pid)
    {
        var tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
        {
            return [];
        }

        var children = new HashSet<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories(tasks))
            {
                var list = Path.Combine(task, "children");
                if (!File.Exists(list)) continue;
                foreach (var id in File.ReadAllText(list).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    children.Add(int.Parse(id, CultureInfo.InvariantCulture));
                }
            }
        }
        catch (IOException)
        {
            // the server ended while it was read
        }

        return children;
    }

    // /proc/PID/stat: the 14th and 15th fields are user and system ticks; the command name (2nd) may hold spaces, so
    // the fields are counted from the closing parenthesis.
    private static long? Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
