using System.Globalization;

namespace Kartal.Bench.Server;

/// <summary>Median, 99th percentile and mean of a set of latencies in milliseconds.</summary>
internal readonly record struct LatencyFigures(int Count, double Median, double P99, double Mean, double Max)
{
    public static LatencyFigures Of(IEnumerable<double> milliseconds)
    {
        var sorted = milliseconds.Order().ToArray();
        if (sorted.Length == 0)
        {
            return default;
        }

        return new LatencyFigures(sorted.Length, At(sorted, 0.50), At(sorted, 0.99), sorted.Average(), sorted[^1]);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"n {Count,6}  median {Median,9:F2} ms  p99 {P99,9:F2} ms  mean {Mean,9:F2} ms  max {Max,9:F2} ms");

    // Nearest rank: the smallest value with at least that share of values at or below it.
    private static double At(double[] sorted, double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}
