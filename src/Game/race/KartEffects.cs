using System.Numerics;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// What a kart leaves behind: skid marks and dust or smoke from tyres that slide sideways or spin, with a squeal
/// that grows with the slide, and sparks and a thud when it meets a wall. The squeal and thud play on two sources of
/// the kart's own, quieter with distance from the camera like its engine.
/// </summary>
public sealed class KartEffects : Component
{
    /// <summary>Slip angle (radians) above which a tyre counts as sliding.</summary>
    public float KaymaAcisi = 0.2f;

    /// <summary>Speed (metres per second) below which nothing slides or sparks.</summary>
    public float EnAzHiz = 4f;

    public AudioSource? Kayma;
    public AudioSource? Carpma;
    public AudioClip? KaymaSesi;
    public AudioClip? CarpmaSesi;

    private readonly WheelCollider?[] _tekerler = new WheelCollider?[4];
    private readonly Vector3[] _sonIz = new Vector3[4];
    private readonly bool[] _izVar = new bool[4];
    private float _tozZamani;
    private int _sonCarpisma;
    private RigidBody? _govde;
    private BarrierScrape? _duvar;
    private RaceEffects? _efektler;
    private Transform? _dinleyici;

    protected override void OnFirstFrame()
    {
        _govde = SceneObject.GetComponent<RigidBody>();
        _duvar = SceneObject.GetComponent<BarrierScrape>();
        _efektler = Scenes.FindComponents<RaceEffects>().FirstOrDefault();
        int n = 0;
        foreach (var child in SceneObject.Transform.Children)
        {
            if (n < _tekerler.Length && child.SceneObject.GetComponent<WheelCollider>() is { } wheel) _tekerler[n++] = wheel;
        }
        foreach (var camera in Scenes.FindComponents<Kartal.Platform.Rendering.Camera>())
        {
            if (camera.IsActiveAndEnabled) { _dinleyici = camera.Transform; break; }
        }
        if (Kayma is not null && KaymaSesi is not null)
        {
            Kayma.Clip = KaymaSesi;
            Kayma.Loop = true;
            Kayma.Volume = 0f;
            Kayma.Play();
        }
    }

    protected override void OnFrame()
    {
        if (_govde is null) return;
        var v = _govde.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        float gain = _dinleyici is null ? 1f : EngineSound.DistanceGain(Vector3.Distance(_dinleyici.Position, Transform.Position));
        float slide = 0f;
        _tozZamani -= Time.DeltaTime;
        bool puff = _tozZamani <= 0f;
        if (puff) _tozZamani = 0.1f;
        for (int w = 0; w < _tekerler.Length; w++)
        {
            var wheel = _tekerler[w];
            if (wheel is null) continue;
            float amount = wheel.IsGrounded && speed > EnAzHiz
                ? MathF.Max((wheel.SidewaysSlip - KaymaAcisi) * 3f, (MathF.Abs(wheel.ForwardSlip) - 0.5f) * 1.5f)
                : 0f;
            if (amount <= 0f)
            {
                _izVar[w] = false;
                continue;
            }
            slide = MathF.Max(slide, MathF.Min(amount, 1f));
            var at = wheel.GroundHit.Point;
            if (_izVar[w] && Vector3.DistanceSquared(at, _sonIz[w]) > 0.5f * 0.5f)
            {
                _efektler?.Iz(_sonIz[w], at, 0.22f);
                _sonIz[w] = at;
            }
            else if (!_izVar[w])
            {
                _sonIz[w] = at;
                _izVar[w] = true;
            }
            if (puff && w >= 2) _efektler?.Toz(at, v);
        }
        if (Kayma is not null) Kayma.Volume = 0.35f * slide * gain;

        if (_duvar is not null && _duvar.Carpisma != _sonCarpisma)
        {
            _sonCarpisma = _duvar.Carpisma;
            float impact = _duvar.SonDarbe;
            if (speed > EnAzHiz || impact > 1.5f)
            {
                _efektler?.Kivilcim(Transform.Position - _duvar.SonNormal * 0.6f, _duvar.SonNormal, v, 6 + (int)MathF.Min(impact * 2f, 14f));
                if (Carpma is not null && CarpmaSesi is not null)
                {
                    Carpma.Clip = CarpmaSesi;
                    Carpma.Volume = MathF.Min(1f, 0.25f + impact * 0.12f) * 0.6f * gain;
                    Carpma.Play();
                }
            }
        }
        // A kart that keeps scraping along a wall throws a few sparks all the while.
        if (_duvar is { Temasta: true } && speed > EnAzHiz && puff) _efektler?.Kivilcim(Transform.Position - _duvar.SonNormal * 0.6f, _duvar.SonNormal, v, 2);
    }
}
