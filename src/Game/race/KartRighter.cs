using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// Puts a kart back on its wheels, as a marshal would. A kart that has lain on its side or roof for
/// <see cref="Bekleme"/> seconds of game time is lifted a little, set upright facing its next waypoint and stopped. A
/// kart that leans on a wall, or is stuck against one without getting anywhere, for as long is set upright beside the
/// wall, a little away from it, facing along the wall the way its next waypoint lies. A kart that has been on the far
/// side of a wall for as long is put back on the road. Without it, a kart that turns over in a crash, wedges itself
/// against a barrier or is pushed through one would stay there for the rest of the race.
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
        else if (OffTheRoad(dt) is { } road)
        {
            Dogrult(road.Point + new Vector3(0f, 0.6f, 0f), road.Direction, "had left the track");
        }
        else if (_duvarda >= Bekleme && _duvar is not null)
        {
            var normal = _duvar.SonNormal;
            var boyunca = new Vector3(-normal.Z, 0f, normal.X);
            if (Vector3.Dot(boyunca, YonHedefi() - Transform.Position) < 0f) boyunca = -boyunca;
            Dogrult(Transform.Position + normal * 1.6f + new Vector3(0f, 0.3f, 0f), boyunca, "was stuck against a wall");
        }
    }

    /// <summary>
    /// How far beyond the wall on its side a kart's middle must be to count as out of the track: half a wall and half a
    /// kart, and a little. Where the walls are not known, the distance from the road's line instead (19.5 m at most).
    /// </summary>
    public float YolDisiSiniri = 1.2f;
    public float YolDisiSiniriDuvarsiz = 21.5f;

    private float _yolDisi;
    private int _yolIpucu = -1;

    // A kart that got to the far side of a wall (pushed through it in a crash, into the infield or out into the land)
    // has no way back to the road: after as long as a kart may lie turned over it is put back on the road's line
    // nearest to it, facing along the road.
    private (Vector3 Point, Vector3 Direction)? OffTheRoad(float dt)
    {
        if (RoadLine.Of(SceneObject.Scene) is not { Count: > 1 } road) return null;
        float beyond = road.BeyondWalls(Transform.Position, ref _yolIpucu);
        _yolDisi = beyond > (road.KnowsWalls ? YolDisiSiniri : YolDisiSiniriDuvarsiz) ? _yolDisi + dt : 0f;
        return _yolDisi >= Bekleme ? road.NearestAt(Transform.Position, ref _yolIpucu) : null;
    }

    private void Dogrult(Vector3 yer, Vector3 ileri, string neden)
    {
        _devrik = 0f;
        _duvarda = 0f;
        _yolDisi = 0f;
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
