namespace Kartal.Game.Tests.Sound;

/// <summary>What a test needs to know of a recording: levels, the strength of one tone over time, and where the energy sits.</summary>
internal static class SoundAnalysis
{
    /// <summary>Power of <paramref name="hz"/> in each window of <paramref name="window"/> samples (Goertzel's filter), per sample.</summary>
    public static double[] TonePower(ReadOnlySpan<float> samples, int rate, double hz, int window)
    {
        int count = samples.Length / window;
        var power = new double[count];
        double coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
        for (int w = 0; w < count; w++)
        {
            double s1 = 0, s2 = 0;
            for (int i = 0; i < window; i++)
            {
                double s0 = samples[w * window + i] + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            power[w] = (s1 * s1 + s2 * s2 - coefficient * s1 * s2) / window / window;
        }
        return power;
    }

    /// <summary>The windows where a tone stands well above its usual level, merged into bursts: the start of each, in windows.</summary>
    public static List<int> Bursts(double[] power, double factor)
    {
        var sorted = power.Order().ToArray();
        double floor = Math.Max(sorted[sorted.Length / 2], 1e-9);
        var bursts = new List<int>();
        bool inside = false;
        for (int w = 0; w < power.Length; w++)
        {
            bool loud = power[w] > floor * factor;
            if (loud && !inside) bursts.Add(w);
            inside = loud;
        }
        return bursts;
    }

    /// <summary>The frequency that halves the energy between 20 and <paramref name="top"/> Hz of one stretch (a plain DFT).</summary>
    public static double MedianFrequency(ReadOnlySpan<float> samples, int rate, double top)
    {
        int n = samples.Length;
        double step = (double)rate / n;
        var energy = new List<(double Hz, double E)>();
        for (int k = (int)(20 / step); k * step <= top; k++)
        {
            double re = 0, im = 0, a = 2 * Math.PI * k / n;
            for (int i = 0; i < n; i++)
            {
                re += samples[i] * Math.Cos(a * i);
                im -= samples[i] * Math.Sin(a * i);
            }
            energy.Add((k * step, re * re + im * im));
        }
        double total = energy.Sum(e => e.E), sum = 0;
        foreach (var (hz, e) in energy)
        {
            sum += e;
            if (sum >= total / 2) return hz;
        }
        return top;
    }
}
