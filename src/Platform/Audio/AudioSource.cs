using Kartal.Platform.Core;

namespace Kartal.Platform.Audio;

/// <summary>
/// Plays a clip from its object. The playing state and the play position are kept here, advanced by game time
/// times <see cref="Pitch"/>, so the logic is the same with or without a sound device: a clip that does not loop
/// stops at its end. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _pitch = 1f;
    private float _volume = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop(); // a new clip starts from its beginning on the next Play
            _clip = value;
        }
    }

    /// <summary>Playback speed and pitch factor; 0 holds the sound, negative values are taken as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the object is created.</summary>
    public bool PlayOnCreate { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds of the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Grows on every <see cref="Play"/>, so a device polling the source sees a restart.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Volume as heard: this source's volume times the listener's.</summary>
    public float EffectiveVolume => IsAttached ? _volume * Engine.Audio.ListenerVolume : _volume;

    /// <summary>Plays the clip from its start (a source with no clip stays silent).</summary>
    public void Play()
    {
        if (_clip is null) return;
        PlaybackTime = 0f;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
        if (IsAttached) Engine.Audio.NoteStarted();
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    internal void Advance(float gameSeconds)
    {
        if (!IsPlaying || _clip is null) return;
        PlaybackTime += gameSeconds * MathF.Max(_pitch, 0f);
        float length = _clip.Length;
        if (PlaybackTime < length) return;
        if (Loop && length > 0f) PlaybackTime %= length;
        else Stop();
    }

    protected internal override void OnCreate()
    {
        Engine.Audio.Add(this);
        if (PlayOnCreate && Enabled) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Engine.Audio.Remove(this);
}
