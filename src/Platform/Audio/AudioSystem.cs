using Kartal.Platform.Core;

namespace Kartal.Platform.Audio;

/// <summary>
/// The sound of one engine: its sources, the listener's master volume and the optional device. Reach it as
/// <c>engine.Audio</c>. Source clocks advance once per frame, at <see cref="InputStage.AudioAdvance"/>, by the frame's
/// game time times each source's pitch; then the device, if any, is told.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = [];
    private readonly Engine _engine;
    private float _listenerVolume = 1f;
    private bool _toldSilent;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        engine.SetInputStage(InputStage.AudioAdvance, static e => e.Audio.Advance(e.Time.DeltaTime));
    }

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sound backend; null runs silent (headless, or no sound hardware).</summary>
    public IAudioDevice? Device
    {
        get => _device;
        set
        {
            _device = value;
            // A sound started before the device came must not leave the log saying the game is silent for good.
            if (value is not null) _toldSilent = false;
        }
    }

    private IAudioDevice? _device;

    /// <summary>Live sources in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source)
    {
        if (_sources.Remove(source)) Device?.Released(source);
    }

    internal void NoteStarted()
    {
        if (Device is not null || _toldSilent) return;
        _toldSilent = true;
        _engine.Log.Info("No sound device: the game runs silent.");
    }

    /// <summary>Moves every playing source on by <paramref name="gameSeconds"/> and lets the device follow.</summary>
    internal void Advance(float gameSeconds)
    {
        foreach (var source in _sources) source.Advance(gameSeconds);
        Device?.Update(this);
    }
}
