using Kartal.Platform.Audio;
using Kartal.Platform.Logging;
using Raylib_cs;

namespace Kartal.Desktop.Audio;

/// <summary>
/// Mirrors the engine's sound sources on raylib's audio device. Each clip is uploaded once as a sound; each source
/// plays through its own alias of it, so sources of the same clip have their own pitch, volume and position.
/// The engine keeps the truth (playing, looping, pitch, volume); this class follows it every frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayCount = -1;
        public bool Paused;
    }

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens the default sound device; null when there is none. The engine's audio then says once in the log that
    /// the game runs silent, so raylib's own complaints are held back here to keep that to one line.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        // Without any card or sound server, the sound library's probing only fills the terminal with errors.
        if (OperatingSystem.IsLinux() && !LinuxHasSound()) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady()) return null;
        log.Info("Sound device open.");
        Raylib.SetMasterVolume(1f); // the listener volume is already in each source's effective volume
        MasterLimiter.Attach();
        return new RaylibAudioDevice();
    }

    private static bool LinuxHasSound()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        // A sound server started without a runtime folder (as root, or by hand) leaves its socket behind a link here.
        var pulse = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "pulse");
        try
        {
            if (Directory.Exists(pulse) && Directory.EnumerateDirectories(pulse, "*-runtime").Any(d => File.Exists(Path.Combine(d, "native")))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Update(AudioSystem audio)
    {
        if (_disposed) return;
        foreach (var source in audio.Sources) Follow(source);
    }

    private void Follow(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        if (!ReferenceEquals(voice.Clip, source.Clip)) Rebind(voice, source.Clip);
        if (voice.Clip is null) return;

        var sound = voice.Sound;
        Raylib.SetSoundVolume(sound, source.EffectiveVolume);
        bool held = source.Pitch <= 0f; // pitch 0 holds the sound where it is
        if (!held) Raylib.SetSoundPitch(sound, source.Pitch);

        if (source.IsPlaying)
        {
            if (voice.PlayCount != source.PlayCount)
            {
                voice.PlayCount = source.PlayCount;
                voice.Paused = false;
                Raylib.PlaySound(sound);
            }
            else if (voice.Paused && !held)
            {
                voice.Paused = false;
                Raylib.ResumeSound(sound);
            }
            else if (source.Loop && !voice.Paused && !Raylib.IsSoundPlaying(sound))
            {
                Raylib.PlaySound(sound); // raylib sounds do not loop by themselves
            }
            if (held && !voice.Paused)
            {
                voice.Paused = true;
                Raylib.PauseSound(sound);
            }
        }
        else if (source.IsPaused)
        {
            if (!voice.Paused)
            {
                voice.Paused = true;
                Raylib.PauseSound(sound);
            }
        }
        else if (Raylib.IsSoundPlaying(sound) || voice.Paused)
        {
            voice.Paused = false;
            Raylib.StopSound(sound);
        }
    }

    private void Rebind(Voice voice, AudioClip? clip)
    {
        if (voice.Clip is not null)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        voice.Clip = clip;
        voice.PlayCount = -1;
        voice.Paused = false;
        if (clip is not null) voice.Sound = Raylib.LoadSoundAlias(ClipSound(clip));
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = sound;
        return sound;
    }

    public void Released(AudioSource source)
    {
        if (_disposed || !_voices.Remove(source, out var voice) || voice.Clip is null) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            if (voice.Clip is not null) Raylib.UnloadSoundAlias(voice.Sound);
        }
        _voices.Clear();
        foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        MasterLimiter.Detach();
        Raylib.CloseAudioDevice();
    }
}
