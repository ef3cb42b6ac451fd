using System.Globalization;

namespace Kartal.Bench;

/// <summary>The benchmarks' command-line options.</summary>
internal static class BenchOptions
{
    /// <summary>The whole number after <paramref name="name"/>, when it is there and above 0; otherwise the fallback.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
    }
}
