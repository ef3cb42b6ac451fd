using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// Puts a kart back on its wheels, as a marshal would. A kart that has lain on its side or roof for
/// <see cref="Bekleme"/> seconds of game time is lifted a little, set upright facing its next waypoint and stopped. A
/// kart that leans on a wall, or is stuck against one without getting anywhere, for as long is set upright beside the
/// wall, a little away from it, facing along the wall the way its next waypoint lies. Without it, a kart that turns
/// over in a crash, or wedges itself against a barrier, would stay there for the rest of the race.
/// </summary>
public sealed class KartRighter : Component
{
    /// <summary>Seconds a kart may lie turned over, lean on a wall or stay stuck against one before it is righted.</summary>
    public float Bekleme = 2f;

    /// <summary>Below this, the kart's up axis counts as turned over (1 is upright, 0 on its side).</summary>
    public float EgimSiniri = 0.3f;

    /// <summary>Below this, a kart touching a wall counts as leaning on it.</summary>
    public float YaslanmaSiniri = 0.85f;

    /// <summary>Below this speed (metres per second), a kart touching a wall counts as stuck against it.</summary>
    public float TakilmaHizi = 0.7f;

    private float _devrik;
    private float _duvarda;
    private RigidBody? _govde;
    private BarrierScrape? _duvar;

    /// <summary>How many times this kart has been righted.</summary>
    public int Dogrultma { get; private set; }

    protected override void OnFirstFrame()
    {
        _govde = SceneObject.GetComponent<RigidBody>();
        _duvar = SceneObject.GetComponent<BarrierScrape>();
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        float up = Transform.Up.Y;
        _devrik = up < EgimSiniri ? _devrik + dt : 0f;
        bool duvarda = _duvar is { Temasta: true } && (up < YaslanmaSiniri || (_govde?.Velocity.Length() ?? 0f) < TakilmaHizi);
        _duvarda = duvarda ? _duvarda + dt : 0f;
        if (_devrik >= Bekleme)
        {
            Dogrult(Transform.Position + new Vector3(0f, 0.8f, 0f), YonHedefi() - Transform.Position, "had turned over");
        }
        else if (_duvarda >= Bekleme && _duvar is not null)
        {
            var normal = _duvar.SonNormal;
            var boyunca = new Vector3(-normal.Z, 0f, normal.X);
            if (Vector3.Dot(boyunca, YonHedefi() - Transform.Position) < 0f) boyunca = -boyunca;
            Dogrult(Transform.Position + normal * 1.6f + new Vector3(0f, 0.3f, 0f), boyunca, "was stuck against a wall");
        }
    }

    private void Dogrult(Vector3 yer, Vector3 ileri, string neden)
    {
        _devrik = 0f;
        _duvarda = 0f;
        ileri.Y = 0f;
        if (ileri.LengthSquared() < 1e-4f) ileri = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        if (ileri.LengthSquared() < 1e-4f) ileri = Vector3.UnitZ;
        float yaw = MathF.Atan2(ileri.X, ileri.Z);
        Transform.SetPositionAndRotation(yer, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (_govde is not null)
        {
            _govde.Velocity = Vector3.Zero;
            _govde.AngularVelocity = Vector3.Zero;
        }
        Dogrultma++;
        Log.Info($"'{SceneObject.Name}' {neden} and was set back on its wheels ({Dogrultma}).");
    }

    // The waypoint the kart drives to next, whichever kind of driver it has.
    private Vector3 YonHedefi()
    {
        if (SceneObject.GetComponent<CarEngine>() is { Nodes.Count: > 0 } ai) return ai.Nodes[ai.CurrentNode].Position;
        if (SceneObject.GetComponent<ArabaKontrol>() is { Nodes.Count: > 0 } oyuncu) return oyuncu.Nodes[oyuncu.CurrentNode].Position;
        return Transform.Position + Transform.Forward;
    }
}
