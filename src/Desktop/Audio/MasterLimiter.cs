using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kartal.Desktop.Audio;

/// <summary>
/// The last step of the sound before the device: a peak limiter on the mixed output. Six engines, the horn and the
/// effects can add up to more than full scale; the limiter turns the whole mix down at once when a sample would pass
/// <see cref="Ceiling"/> and lets it back up slowly, so nothing ever clips and quiet passages keep their level.
/// It runs on the sound library's mixing thread, on float samples of the device's channels interleaved.
/// </summary>
internal static unsafe class MasterLimiter
{
    /// <summary>The highest level a sample leaves with: about −1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;

    private const int Channels = 2;
    private const float ReleasePerFrame = 1f / (0.25f * 48000f); // back to full gain in about a quarter second

    // Only the mixing thread touches the gain once attached.
    private static float _gain = 1f;

    /// <summary>Peak of the last buffer after limiting, for the log and tests; written by the mixing thread.</summary>
    public static float LastPeak;

    public static void Attach() => Raylib_cs.Raylib.AttachAudioMixedProcessor(&Process);

    public static void Detach() => Raylib_cs.Raylib.DetachAudioMixedProcessor(&Process);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)(frames * Channels));
        Limit(samples, Channels, ref _gain);
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        LastPeak = peak;
    }

    /// <summary>Limits interleaved frames in place; <paramref name="gain"/> carries from one buffer to the next.</summary>
    public static void Limit(Span<float> samples, int channels, ref float gain)
    {
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // Attack at once: the gain that keeps this frame under the ceiling; release slowly toward 1.
            float next = MathF.Min(gain + ReleasePerFrame, 1f);
            if (peak * next > Ceiling) next = Ceiling / peak;
            gain = next;
            for (int c = 0; c < channels; c++) samples[i + c] *= gain;
        }
    }
}
