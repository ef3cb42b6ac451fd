using Kartal.Platform.Audio;

namespace Kartal.Game.Content;

/// <summary>The race's sounds, made by code: the karts' engine tone, horn, tyre squeal and wall hit, and the race's signals.</summary>
public static class KartSounds
{
    public const int SampleRate = 22050;

    /// <summary>The clips a race scene shares between its karts.</summary>
    public sealed record Clips(AudioClip Engine, AudioClip Horn, AudioClip? Skid = null, AudioClip? Hit = null);

    public static Clips Create() => new(CreateEngineClip(), CreateHornClip(), CreateSkid(), CreateHit());

    /// <summary>The race's own signals: countdown beeps, the start and the finish fanfare.</summary>
    public sealed record RaceClips(AudioClip Beep, AudioClip Go, AudioClip Fanfare);

    public static RaceClips CreateRaceClips() => new(Tone("beep", 880f, 0.16f, 0.5f), Tone("go", 1320f, 0.45f, 0.5f), CreateFanfare());

    /// <summary>One note of a soft square wave with short fades at both ends.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float level)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        Note(samples, 0, samples.Length, hz, level);
        return new AudioClip(name, samples, SampleRate);
    }

    // Adds a note into samples[start..start+length].
    private static void Note(float[] samples, int start, int length, float hz, float level)
    {
        float fade = 0.008f * SampleRate;
        for (int i = 0; i < length && start + i < samples.Length; i++)
        {
            float phase = 2f * MathF.PI * hz * i / SampleRate;
            float wave = MathF.Sin(phase) + MathF.Sin(3f * phase) / 4f;
            float edge = MathF.Min(1f, MathF.Min(i, length - i) / fade);
            samples[start + i] += level * 0.8f * wave * edge;
        }
    }

    /// <summary>A short rising arpeggio ending on a held chord: C, E, G, then C-E-G-C together.</summary>
    public static AudioClip CreateFanfare()
    {
        var samples = new float[(int)(1.6f * SampleRate)];
        int step = (int)(0.14f * SampleRate);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int k = 0; k < notes.Length; k++) Note(samples, k * step, step, notes[k], 0.4f);
        int chord = 3 * step;
        foreach (var hz in (float[])[523.25f, 659.25f, 783.99f, 1046.5f]) Note(samples, chord, samples.Length - chord, hz, 0.16f);
        return new AudioClip("fanfare", samples, SampleRate);
    }

    /// <summary>Tyre squeal for looping: band-limited noise with a wavering whistle, whole cycles in half a second.</summary>
    public static AudioClip CreateSkid()
    {
        var samples = new float[SampleRate / 2];
        var noise = new NoiseSource(0x534B4944);
        float low = 0f, band = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            low += 0.35f * (n - low);
            band += 0.5f * (low - band);
            float whistle = MathF.Sin(2f * MathF.PI * (1200f * t + 8f * MathF.Sin(2f * MathF.PI * 6f * t) / (2f * MathF.PI * 6f) * 60f));
            samples[i] = 0.35f * (low - band) + 0.18f * whistle;
        }
        return new AudioClip("skid", samples, SampleRate);
    }

    /// <summary>A wall hit: a low thump that dies away under a burst of scraping noise.</summary>
    public static AudioClip CreateHit()
    {
        var samples = new float[(int)(0.35f * SampleRate)];
        var noise = new NoiseSource(0x48495421);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.2f * (noise.Next() - low);
            float thump = MathF.Sin(2f * MathF.PI * (90f - 60f * t) * t) * MathF.Exp(-t * 14f);
            samples[i] = 0.6f * thump + 0.45f * low * MathF.Exp(-t * 9f);
        }
        return new AudioClip("hit", samples, SampleRate);
    }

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
