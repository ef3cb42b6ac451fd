using System.Numerics;
using Kartal.Game.Names;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// How a kart meets a wall: it scrapes along it. While a part of the kart touches a "Bariyer", the speed into the wall
/// is taken away, the speed along it wears off, the kart cannot rise up the wall or roll against it, and a nose that
/// points into the wall is turned along it. Without this a kart pushed into a wall by its own rear wheels climbs it
/// or tips onto two wheels and scrapes round the lap like that.
/// </summary>
public sealed class BarrierScrape : Component
{
    /// <summary>Share of the speed along the wall lost per second of contact.</summary>
    public float Surtunme = 0.9f;

    /// <summary>How fast (per second) a nose pointing into the wall is turned along it.</summary>
    public float Hizalama = 3f;

    private RigidBody? _govde;
    private int _temasAdimi = -10;
    private int _adim;

    /// <summary>The kart touched a wall in this or the previous physics step.</summary>
    public bool Temasta => _adim - _temasAdimi <= 1;

    /// <summary>The wall's side facing the kart at the last contact, flat on the ground.</summary>
    public Vector3 SonNormal { get; private set; }

    /// <summary>Whole wall contacts so far (a contact that lasts counts once), for the sparks and sounds.</summary>
    public int Carpisma { get; private set; }

    /// <summary>The speed into the wall at the start of the last contact, metres per second.</summary>
    public float SonDarbe { get; private set; }

    protected override void OnFirstFrame() => _govde = SceneObject.GetComponent<RigidBody>();

    protected override void OnPhysicsStep() => _adim++;

    protected override void OnContactStay(in ContactInfo contact)
    {
        if (contact.OtherObject.Tag != Tags.Bariyer || _govde is null) return;
        var duvar = contact.OtherObject.Transform;
        var boyunca = duvar.Forward;
        boyunca.Y = 0f;
        if (boyunca.LengthSquared() < 1e-6f) return;
        boyunca = Vector3.Normalize(boyunca);
        var normal = new Vector3(boyunca.Z, 0f, -boyunca.X);
        var fark = Transform.Position - duvar.Position;
        if (Vector3.Dot(fark, normal) < 0f) normal = -normal;

        var v = _govde.Velocity;
        float iceri = Vector3.Dot(v, normal);
        if (!Temasta)
        {
            Carpisma++;
            SonDarbe = MathF.Max(0f, -iceri);
        }
        _temasAdimi = _adim;
        SonNormal = normal;

        float dt = Time.FixedDeltaTime;
        if (iceri < 0f) v -= normal * iceri;
        var yatay = new Vector3(v.X, 0f, v.Z);
        v -= yatay * MathF.Min(1f, Surtunme * dt);
        if (v.Y > 0f) v.Y = 0f;
        _govde.Velocity = v;

        // Keep only the turn about the vertical: a wall never rolls or pitches the kart.
        var w = _govde.AngularVelocity;
        float donus = w.Y;
        var ileri = Transform.Forward;
        ileri.Y = 0f;
        if (ileri.LengthSquared() > 1e-6f)
        {
            ileri = Vector3.Normalize(ileri);
            float icerIleri = -Vector3.Dot(ileri, normal);
            if (icerIleri > 0.05f)
            {
                // Turn toward the way along the wall that the nose is nearer to.
                var hedef = Vector3.Dot(ileri, boyunca) >= 0f ? boyunca : -boyunca;
                float hata = MathF.Atan2(Vector3.Cross(ileri, hedef).Y, Vector3.Dot(ileri, hedef));
                donus = Math.Clamp(hata * Hizalama, -2.5f, 2.5f);
            }
        }
        _govde.AngularVelocity = new Vector3(w.X * 0.5f, donus, w.Z * 0.5f);
    }
}
