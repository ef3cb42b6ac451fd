using Kartal.Platform.Audio;

namespace Kartal.Game.Content;

/// <summary>The karts' sounds, made by code: a looping engine tone and a two-tone horn.</summary>
public static class KartSounds
{
    public const int SampleRate = 22050;

    /// <summary>The clips a race scene shares between its karts.</summary>
    public sealed record Clips(AudioClip Engine, AudioClip Horn);

    public static Clips Create() => new(CreateEngineClip(), CreateHornClip());

    /// <summary>
    /// One second of engine tone at idle pitch: a 55 Hz firing note with a few harmonics, a slow throb and a little
    /// filtered noise. Every partial completes whole cycles in the second, so the loop has no click at its seam.
    /// </summary>
    public static AudioClip CreateEngineClip()
    {
        var samples = new float[SampleRate];
        var noise = new NoiseSource(0x4B415254);
        float filtered = 0f;
        ReadOnlySpan<(float Hz, float Gain)> partials = [(55f, 0.50f), (110f, 0.28f), (165f, 0.16f), (220f, 0.10f), (330f, 0.05f)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float tone = 0f;
            foreach (var (hz, gain) in partials) tone += gain * MathF.Sin(2f * MathF.PI * hz * t);
            float throb = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 11f * t); // cylinder beat
            filtered += 0.15f * (noise.Next() - filtered);
            samples[i] = 0.6f * (tone * throb + 0.35f * filtered);
        }
        return new AudioClip("engine", samples, SampleRate);
    }

    /// <summary>Two notes a minor third apart (440 and 523 Hz), 0.25 s each, square-ish with soft edges.</summary>
    public static AudioClip CreateHornClip()
    {
        const float noteSeconds = 0.25f;
        int noteLength = (int)(noteSeconds * SampleRate);
        var samples = new float[noteLength * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float hz = i < noteLength ? 440f : 523.25f;
            float t = (float)i / SampleRate;
            float phase = 2f * MathF.PI * hz * t;
            float wave = MathF.Sin(phase) + MathF.Sin(3f * phase) / 3f + MathF.Sin(5f * phase) / 5f;
            int inNote = i % noteLength;
            float edge = MathF.Min(1f, MathF.Min(inNote, noteLength - inNote) / (0.01f * SampleRate));
            samples[i] = 0.45f * wave * edge;
        }
        return new AudioClip("horn", samples, SampleRate);
    }

    /// <summary>A small fixed-seed generator, so the clips are the same on every run.</summary>
    private struct NoiseSource(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
