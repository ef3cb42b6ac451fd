using System.Numerics;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// The engine sound of a kart: the running clip always plays (it replaces the horn, or a stopped clip, at once),
/// and its pitch eases toward a target that grows with the absolute speed, by a fraction per frame.
/// </summary>
public abstract class EngineSound : Component
{
    public AudioClip? korna;
    public AudioClip? calisma;
    public float hiz;
    public float duzHiz;
    public float minPit;
    public float piHiz;
    public AudioSource? sesKaynak;

    private bool _toldZeroDivisor;
    private float _baseVolume = -1f;
    private Transform? _listener;

    /// <summary>Within this many metres of the camera an engine sounds at its full volume; beyond, it fades as 1/distance.</summary>
    public const float FullVolumeDistance = 8f;

    /// <summary>The share of its volume an engine at <paramref name="distance"/> metres from the camera keeps.</summary>
    public static float DistanceGain(float distance) => distance <= FullVolumeDistance ? 1f : MathF.Max(0.05f, FullVolumeDistance / distance);

    /// <summary>The speed value of this frame, read from the kart's controller.</summary>
    protected abstract float ReadSpeed();

    /// <summary>The pitch the sound eases toward at a speed value.</summary>
    public static float TargetPitch(float minPit, float hiz, float duzHiz) => minPit + MathF.Abs(hiz) / duzHiz;

    /// <summary>One frame of easing: a + (b − a) · t with t clamped to 0..1.</summary>
    public static float NextPitch(float current, float target, float rate) => current + (target - current) * Math.Clamp(rate, 0f, 1f);

    protected override void OnFirstFrame()
    {
        sesKaynak = SceneObject.GetComponent<AudioSource>();
        if (sesKaynak is not null) _baseVolume = sesKaynak.Volume;
        foreach (var camera in Scenes.FindComponents<Kartal.Platform.Rendering.Camera>())
        {
            if (camera.IsActiveAndEnabled) { _listener = camera.Transform; break; }
        }
    }

    protected override void OnFrame()
    {
        hiz = ReadSpeed();
        if (sesKaynak is null) return;
        // Far karts are quieter, so the field never drowns the player's own engine.
        if (_listener is not null && _baseVolume >= 0f) sesKaynak.Volume = _baseVolume * DistanceGain(Vector3.Distance(_listener.Position, Transform.Position));
        if (ReferenceEquals(sesKaynak.Clip, korna) || sesKaynak.Clip is null)
        {
            sesKaynak.Clip = calisma;
            sesKaynak.Play();
        }
        if (!sesKaynak.IsPlaying)
        {
            sesKaynak.Clip = calisma;
            sesKaynak.Play();
        }
        if (!ReferenceEquals(sesKaynak.Clip, calisma)) return;
        if (duzHiz == 0f)
        {
            // A zero divisor would send the pitch to infinity: keep the pitch and say so once.
            if (!_toldZeroDivisor) Log.Warning($"{GetType().Name} on '{SceneObject.Name}' has a speed divisor of 0; its pitch stays.");
            _toldZeroDivisor = true;
            return;
        }
        sesKaynak.Pitch = NextPitch(sesKaynak.Pitch, TargetPitch(minPit, hiz, duzHiz), piHiz);
    }

    /// <summary>Sounds the horn on this kart's source; the next frame puts the engine clip back.</summary>
    protected void PlayHorn()
    {
        if (sesKaynak is null) return;
        sesKaynak.Clip = korna;
        sesKaynak.Play();
    }
}
