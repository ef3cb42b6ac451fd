using Kartal.Platform.Audio;

namespace Kartal.Game.Content;

/// <summary>
/// The game's two pieces of music, written here note by note and rendered to PCM the first time they are asked for:
/// a calm loop for the menus (A minor, 96 beats a minute) and a driving one for the races (E minor, 140). Each is a
/// whole number of bars whose ringing tails wrap round to the start, so it loops without a seam. Rendering both takes
/// some tens of milliseconds, so <see cref="Prepare"/> does it on a worker thread and the frame thread takes a track
/// only once it is there (<see cref="MenuIfReady"/>, <see cref="RaceIfReady"/>), never waiting for it.
/// </summary>
public static class MusicTracks
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> MenuClip = new(BuildMenu);
    private static readonly Lazy<AudioClip> RaceClip = new(BuildRace);

    /// <summary>The menu track, rendered now if it is not yet (on the caller's thread, waiting for a render under way).</summary>
    public static AudioClip Menu => MenuClip.Value;

    public static AudioClip Race => RaceClip.Value;

    public static AudioClip? MenuIfReady => MenuClip.IsValueCreated ? MenuClip.Value : null;

    public static AudioClip? RaceIfReady => RaceClip.IsValueCreated ? RaceClip.Value : null;

    /// <summary>Renders both tracks on a worker thread, the menu's first.</summary>
    public static Task Prepare() => Task.Run(() =>
    {
        _ = MenuClip.Value;
        _ = RaceClip.Value;
    });

    private enum Wave { Soft, Pulse, Bass }

    // A note number as MIDI counts them: 69 is A at 440 Hz.
    private static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private sealed class Score(float bpm, int bars)
    {
        public readonly float Beat = 60f / bpm;
        public readonly float[] Samples = new float[(int)MathF.Round(bars * 4 * 60f / bpm * SampleRate)];
        private uint noise = 0x4D555A4B;

        /// <summary>A note at <paramref name="beat"/> lasting <paramref name="beats"/>, with a soft attack and a release.</summary>
        public void Note(float beat, float beats, int note, float level, Wave wave)
        {
            float hz = Hz(note);
            int start = (int)(beat * Beat * SampleRate);
            int length = (int)(beats * Beat * SampleRate);
            int release = (int)(0.12f * SampleRate);
            float attack = 0.01f * SampleRate;
            for (int i = 0; i < length + release; i++)
            {
                float t = (float)i / SampleRate;
                float phase = 2f * MathF.PI * hz * t;
                float v = wave switch
                {
                    Wave.Soft => MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase),
                    Wave.Pulse => MathF.Sin(phase) + MathF.Sin(3f * phase) / 3f + MathF.Sin(5f * phase) / 5f + MathF.Sin(7f * phase) / 7f,
                    _ => MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase),
                };
                float env = MathF.Min(1f, i / attack);
                // The note fades a little as it holds, then dies away over its release.
                env *= i < length ? 1f - 0.35f * i / MathF.Max(length, 1) : 0.65f * (1f - (float)(i - length) / release);
                Add(start + i, level * env * v);
            }
        }

        /// <summary>A kick: a sine that falls from 120 to 45 Hz in a tenth of a second.</summary>
        public void Kick(float beat, float level)
        {
            int start = (int)(beat * Beat * SampleRate);
            int length = (int)(0.16f * SampleRate);
            float phase = 0f;
            for (int i = 0; i < length; i++)
            {
                float f = (float)i / length;
                phase += 2f * MathF.PI * (45f + 75f * MathF.Exp(-f * 6f)) / SampleRate;
                Add(start + i, level * MathF.Sin(phase) * (1f - f) * (1f - f));
            }
        }

        /// <summary>A burst of noise: short and bright for a hat, longer for a snare.</summary>
        public void Noise(float beat, float seconds, float level, float brightness)
        {
            int start = (int)(beat * Beat * SampleRate);
            int length = (int)(seconds * SampleRate);
            float low = 0f;
            for (int i = 0; i < length; i++)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                float white = (noise / (float)uint.MaxValue) * 2f - 1f;
                low += (white - low) * (1f - brightness);
                float f = (float)i / length;
                Add(start + i, level * (white - low) * (1f - f) * (1f - f));
            }
        }

        private void Add(int at, float value) => Samples[at % Samples.Length] += value;

        public AudioClip Render(string name, float peak)
        {
            float max = 1e-6f;
            foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
            float gain = peak / max;
            for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
            return new AudioClip(name, Samples, SampleRate);
        }
    }

    private static AudioClip BuildMenu()
    {
        var score = new Score(96f, 8);
        // Am, F, C, G, twice; the roots in the bass, the chord rising and falling in eighths above it.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float at = bar * 4f;
            score.Note(at, 2f, chord[0] - 12, 0.5f, Wave.Bass);
            score.Note(at + 2f, 2f, chord[0] - 12, 0.42f, Wave.Bass);
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int k = 0; k < 8; k++) score.Note(at + k * 0.5f, 0.45f, chord[order[k]] + 12, 0.22f, Wave.Soft);
            for (int k = 0; k < 4; k++) score.Noise(at + k + 0.5f, 0.04f, 0.05f, 0.2f);
        }
        // A slow tune over the second round.
        (float Beat, float Beats, int Note)[] tune =
        [
            (16, 1.5f, 76), (17.5f, 0.5f, 74), (18, 2, 72), (20, 1.5f, 72), (21.5f, 0.5f, 71), (22, 2, 69),
            (24, 1.5f, 67), (25.5f, 0.5f, 69), (26, 2, 72), (28, 3, 71), (31, 1, 74),
        ];
        foreach (var (beat, beats, note) in tune) score.Note(beat, beats, note, 0.2f, Wave.Pulse);
        return score.Render("music-menu", 0.7f);
    }

    private static AudioClip BuildRace()
    {
        var score = new Score(140f, 8);
        // Em, C, G, D: a bass in eighths jumping the octave, kick and snare, hats, and a riff that answers itself.
        int[] roots = [40, 36, 43, 38];
        int[][] riffs = [[64, 67, 71, 67], [64, 67, 72, 67], [62, 67, 71, 74], [62, 66, 69, 66]];
        for (int bar = 0; bar < 8; bar++)
        {
            int root = roots[bar % 4];
            float at = bar * 4f;
            for (int k = 0; k < 8; k++) score.Note(at + k * 0.5f, 0.4f, root + (k % 2 == 1 ? 12 : 0), 0.45f, Wave.Bass);
            score.Kick(at, 0.9f);
            score.Kick(at + 2f, 0.9f);
            if (bar % 2 == 1) score.Kick(at + 3.5f, 0.6f);
            score.Noise(at + 1f, 0.14f, 0.35f, 0.5f);
            score.Noise(at + 3f, 0.14f, 0.35f, 0.5f);
            for (int k = 0; k < 8; k++) score.Noise(at + k * 0.5f, 0.03f, k % 2 == 0 ? 0.08f : 0.12f, 0.1f);
            var riff = riffs[bar % 4];
            bool answer = bar >= 4;
            for (int k = 0; k < 8; k++)
            {
                int note = riff[k % 4] + (answer && k >= 4 ? 12 : 0);
                score.Note(at + k * 0.5f, 0.3f, note, 0.14f, Wave.Pulse);
            }
        }
        return score.Render("music-race", 0.75f);
    }
}
