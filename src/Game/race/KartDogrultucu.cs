using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// Puts a kart that has rolled over back on its wheels, as a marshal would: after it has lain on its side or roof
/// for <see cref="Bekleme"/> seconds of game time, it is lifted a little, set upright facing its next waypoint and
/// stopped. Without it, a kart that turns over in a crash would stay there for the rest of the race.
/// </summary>
public sealed class KartDogrultucu : Component
{
    /// <summary>Seconds a kart may lie turned over before it is righted.</summary>
    public float Bekleme = 2f;

    /// <summary>Below this, the kart's up axis counts as turned over (1 is upright, 0 on its side).</summary>
    public float EgimSiniri = 0.3f;

    private float _devrik;
    private RigidBody? _govde;

    /// <summary>How many times this kart has been righted.</summary>
    public int Dogrultma { get; private set; }

    protected override void OnFirstFrame() => _govde = SceneObject.GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (Transform.Up.Y >= EgimSiniri)
        {
            _devrik = 0f;
            return;
        }
        _devrik += Time.FixedDeltaTime;
        if (_devrik < Bekleme) return;
        _devrik = 0f;
        Dogrult();
    }

    private void Dogrult()
    {
        var ileri = YonHedefi() - Transform.Position;
        ileri.Y = 0f;
        if (ileri.LengthSquared() < 1e-4f) ileri = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        if (ileri.LengthSquared() < 1e-4f) ileri = Vector3.UnitZ;
        float yaw = MathF.Atan2(ileri.X, ileri.Z);
        Transform.SetPositionAndRotation(Transform.Position + new Vector3(0f, 0.8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (_govde is not null)
        {
            _govde.Velocity = Vector3.Zero;
            _govde.AngularVelocity = Vector3.Zero;
        }
        Dogrultma++;
        Log.Info($"'{SceneObject.Name}' had turned over and was set back on its wheels.");
    }

    // The waypoint the kart drives to next, whichever kind of driver it has.
    private Vector3 YonHedefi()
    {
        if (SceneObject.GetComponent<CarEngine>() is { Nodes.Count: > 0 } ai) return ai.Nodes[ai.CurrentNode].Position;
        if (SceneObject.GetComponent<ArabaKontrol>() is { Nodes.Count: > 0 } oyuncu) return oyuncu.Nodes[oyuncu.CurrentNode].Position;
        return Transform.Position + Transform.Forward;
    }
}
