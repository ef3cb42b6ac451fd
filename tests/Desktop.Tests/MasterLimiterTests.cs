using Kartal.Desktop.Audio;

namespace Kartal.Desktop.Tests;

public class MasterLimiterTests
{
    [Theory]
    [InlineData(0.3f, false)] // a quiet mix passes untouched
    [InlineData(3.6f, true)]  // six engines at full level: turned down, never past the ceiling
    public void The_mix_never_passes_the_ceiling_and_a_quiet_mix_is_left_alone(float level, bool limited)
    {
        var samples = new float[2 * 48000];
        for (int i = 0; i < samples.Length / 2; i++)
        {
            float v = level * MathF.Sin(i * 0.05f) * (i % 9000 < 300 ? 1.4f : 1f); // with short bursts above the rest
            samples[2 * i] = samples[2 * i + 1] = v;
        }
        var original = (float[])samples.Clone();
        float gain = 1f;
        for (int start = 0; start < samples.Length; start += 1024) MasterLimiter.Limit(samples.AsSpan(start, Math.Min(1024, samples.Length - start)), 2, ref gain);

        Assert.True(samples.Max(MathF.Abs) <= MasterLimiter.Ceiling + 1e-5f);
        if (!limited) Assert.Equal(original, samples);
        else Assert.True(samples.Max(MathF.Abs) > 0.8f * MasterLimiter.Ceiling, "the limited mix stays loud");
    }
}
