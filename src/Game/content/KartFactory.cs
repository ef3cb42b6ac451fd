using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Platform.Animation;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>
/// Builds kart objects as an editor would have laid them out: a body with a low centre of mass, the front part
/// tagged "OnTaraf", the rear part named and tagged "ArkaTaraf", four wheel colliders with their models, a driver with
/// the states "turnleft", "turnright" and "raisehand", an engine sound, and the kart's controller.
/// Kart frame: x right, y up, z forward; the origin sits at the top of the suspension, about 0.45 above the ground.
/// </summary>
public static class KartFactory
{
    public const float Mass = 1000f;
    public const float WheelRadius = 0.32f;
    public const float SuspensionTravel = 0.2f;
    public const float HalfTrack = 0.6f;
    public const float HalfWheelbase = 0.75f;

    /// <summary>Height of the kart's origin above flat ground when it rests on its wheels.</summary>
    public const float RideHeight = 0.45f;

    private static readonly Mesh WheelMesh = MeshFactory.Wheel(WheelRadius, 0.24f);

    public sealed record Wheels(WheelCollider FrontLeft, WheelCollider FrontRight, WheelCollider RearLeft, WheelCollider RearRight,
        Transform FrontLeftModel, Transform FrontRightModel, Transform RearLeftModel, Transform RearRightModel);

    /// <summary>
    /// The player's kart of <paramref name="model"/>, painted through the model's run-long material, with the editor
    /// values of that model at every level 1.
    /// </summary>
    public static ArabaKontrol CreatePlayerKart(Scene scene, string name, Vector3 position, float yawDegrees, int model, KartSounds.Clips sounds)
    {
        var root = CreateBody(scene, name, Tags.Player, position, yawDegrees, model, KartLooks.Material(model), out var wheels);
        var values = KartModels.For(model, 1, 1, 1, 1);
        KartModels.ApplyFriction(wheels, values);
        var kart = new ArabaKontrol
        {
            OnSolCol = wheels.FrontLeft, OnSagCol = wheels.FrontRight, ArkaSagCol = wheels.RearRight, ArkaSolCol = wheels.RearLeft,
            OnSolTek = wheels.FrontLeftModel, OnSagTek = wheels.FrontRightModel, ArkaSagTek = wheels.RearRightModel, ArkaSolTek = wheels.RearLeftModel,
            hizAyar = 7f,
            MaxMotorGucu = values.MaxMotorGucu,
            MaxDonusAcisi = values.MaxDonusAcisi,
            maxHiz = values.MaxHiz,
            maxBreakTorque = values.MaxBreakTorque,
        };
        root.AddComponent(kart);
        AddSound(root, new MotorSesiKontrol { korna = sounds.Horn, calisma = sounds.Engine, duzHiz = 110f, minPit = 0.7f, piHiz = 0.12f }, sounds);
        return kart;
    }

    /// <summary>
    /// A computer kart tagged "AkilliKart" that looks like <paramref name="model"/> in <paramref name="colour"/> (a paint
    /// of its own, so the garage's repaints stay on the player's karts), its sensors set to look ahead of the nose
    /// whatever the heading.
    /// </summary>
    public static CarEngine CreateComputerKart(Scene scene, string name, Vector3 position, float yawDegrees, int model, int colour, Transform yol, KartSounds.Clips sounds, int number = 0)
    {
        var paint = new Material($"{name} paint") { MainTexture = KartLooks.RivalTexture(model, colour, number) };
        var helmet = KartLooks.Paints[(colour + 2) % KartLooks.Colours];
        var root = CreateBody(scene, name, Tags.AkilliKart, position, yawDegrees, model, paint, out var wheels, helmet);
        KartModels.ApplyFriction(wheels, KartModels.For(1, 1, 1, 1, 1));
        foreach (var (collider, wheelModel) in new[] { (wheels.FrontLeft, wheels.FrontLeftModel), (wheels.FrontRight, wheels.FrontRightModel), (wheels.RearLeft, wheels.RearLeftModel), (wheels.RearRight, wheels.RearRightModel) })
        {
            wheelModel.SceneObject.AddComponent(new CarWheel { targetWheel = collider });
        }
        var driver = new CarEngine
        {
            yol = yol,
            wheelFL = wheels.FrontLeft, wheelFR = wheels.FrontRight, wheelRL = wheels.RearLeft, wheelRR = wheels.RearRight,
            maxSteerAngel = 35f,
            hizAyar = 6f,
            noktaYakinlik = 15f,
            // The base point is offset along the kart's own axes only (x and z of this vector would be world offsets):
            // the side rays start beside the body at its middle and reach past the nose.
            frontSensorPosition = new Vector3(0f, 0.05f, 0f),
            frontSideSensorPosition = 0.8f,
            sensorLength = 4.5f,
            frontSensorAngle = 30f,
        };
        root.AddComponent(driver);
        AddSound(root, new AiMotorSesi { korna = sounds.Horn, calisma = sounds.Engine, duzHiz = 14f, minPit = 0.7f, piHiz = 0.12f }, sounds);
        return driver;
    }

    private static void AddSound(SceneObject root, EngineSound sound, KartSounds.Clips sounds)
    {
        root.AddComponent(new AudioSource { Loop = true, Volume = 0.5f });
        root.AddComponent(sound);
        // Squeal and thud on sources of their own, so they never cut into the engine.
        var skid = root.CreateChild("KaymaSesi").AddComponent(new AudioSource { Loop = true, Volume = 0f });
        var hit = root.CreateChild("CarpmaSesi").AddComponent(new AudioSource { Volume = 0.5f });
        root.AddComponent(new KartEffects { Kayma = skid, Carpma = hit, KaymaSesi = sounds.Skid, CarpmaSesi = sounds.Hit });
    }

    /// <summary>The parts every kart shares: body, colliders, wheels, driver.</summary>
    public static SceneObject CreateBody(Scene scene, string name, string tag, Vector3 position, float yawDegrees, int model, Material paint, out Wheels wheels, Color? helmet = null)
    {
        var root = scene.CreateObject(name);
        root.Tag = tag;
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        root.AddComponent(new RigidBody
        {
            Mass = Mass,
            CenterOfMass = new Vector3(0f, -0.22f, 0f),
            LinearDamping = 0.0015f,
            AngularDamping = 0.02f,
            Friction = 0.1f,
        });

        var front = root.CreateChild("Burun");
        front.Tag = Tags.OnTaraf;
        front.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.5f);
        front.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.5f, 1.0f) });

        var rear = root.CreateChild(ObjectNames.ArkaTaraf);
        rear.Tag = Tags.ArkaTaraf;
        rear.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.5f);
        rear.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.5f, 1.0f) });

        AddLook(root, model, paint);
        root.AddComponent<BarrierScrape>();
        root.AddComponent<KartRighter>();
        root.AddComponent<PushLimit>();
        wheels = new Wheels(
            AddWheel(root, "OnSolTeker", new Vector3(-HalfTrack, 0f, HalfWheelbase), out var fl),
            AddWheel(root, "OnSagTeker", new Vector3(HalfTrack, 0f, HalfWheelbase), out var fr),
            AddWheel(root, "ArkaSolTeker", new Vector3(-HalfTrack, 0f, -HalfWheelbase), out var rl),
            AddWheel(root, "ArkaSagTeker", new Vector3(HalfTrack, 0f, -HalfWheelbase), out var rr),
            fl, fr, rl, rr);
        DriverModel.Create(root, new Vector3(0f, 0.2f, -0.25f), helmet ?? WorldPalette.Helmet);
        return root;
    }

    /// <summary>
    /// Another room member's kart as the race draws it: their model in their own paint, with its driver and
    /// wheels, and no physics at all (it touches nothing).
    /// </summary>
    public static void CreateRemoteLook(SceneObject parent, int model, int colour)
    {
        model = Math.Clamp(model, 1, KartLooks.Models);
        colour = Math.Clamp(colour, 1, KartLooks.Colours);
        var paint = new Material($"{parent.Name} paint") { MainTexture = KartLooks.Texture(model, colour) };
        AddLook(parent, model, paint);
        foreach (var (x, z) in new[] { (-HalfTrack, HalfWheelbase), (HalfTrack, HalfWheelbase), (-HalfTrack, -HalfWheelbase), (HalfTrack, -HalfWheelbase) })
        {
            var wheel = parent.CreateChild("Teker");
            wheel.Transform.LocalPosition = new Vector3(x, -SuspensionTravel * 0.6f, z);
            wheel.AddComponent(new MeshRenderer { Mesh = WheelMesh, Material = Materials.Plain, Instanced = true });
        }
        DriverModel.Create(parent, new Vector3(0f, 0.2f, -0.25f), KartLooks.Paints[(colour + 2) % KartLooks.Colours]);
    }

    /// <summary>The look of a kart without its physics: the body and four wheels, all in one material (the ghost's).</summary>
    public static void CreateGhostLook(SceneObject parent, int model, Material material)
    {
        var body = parent.CreateChild("Govde");
        body.AddComponent(new MeshRenderer { Mesh = KartLooks.Body(Math.Clamp(model, 1, KartLooks.Models)), Material = material });
        foreach (var (x, z) in new[] { (-HalfTrack, HalfWheelbase), (HalfTrack, HalfWheelbase), (-HalfTrack, -HalfWheelbase), (HalfTrack, -HalfWheelbase) })
        {
            var wheel = parent.CreateChild("Teker");
            wheel.Transform.LocalPosition = new Vector3(x, -SuspensionTravel * 0.6f, z);
            wheel.AddComponent(new MeshRenderer { Mesh = WheelMesh, Material = material });
        }
    }

    private static WheelCollider AddWheel(SceneObject root, string name, Vector3 mount, out Transform model)
    {
        var mountObject = root.CreateChild(name + "Col");
        mountObject.Transform.LocalPosition = mount;
        var wheel = mountObject.AddComponent(new WheelCollider
        {
            Radius = WheelRadius,
            Mass = 20f,
            SuspensionDistance = SuspensionTravel,
            SuspensionSpring = new SuspensionSpring(35000f, 4000f),
            ForceAppPointDistance = 0.25f,
        });
        var modelObject = root.CreateChild(name);
        modelObject.Transform.LocalPosition = mount - new Vector3(0f, SuspensionTravel * 0.6f, 0f);
        modelObject.AddComponent(new MeshRenderer { Mesh = WheelMesh, Material = Materials.Plain, Instanced = true });
        model = modelObject.Transform;
        return wheel;
    }

    private static void AddLook(SceneObject root, int model, Material paint)
    {
        var painted = root.CreateChild("Govde");
        painted.AddComponent(new MeshRenderer { Mesh = KartLooks.Body(model), Material = paint, CastsBlobShadow = true });
        var trim = root.CreateChild("Donanim");
        trim.AddComponent(new MeshRenderer { Mesh = Trim, Material = Materials.Plain });
    }

    // The unpainted parts every model shares: rear bumper, seat back and engine.
    private static readonly Mesh Trim = BuildTrim();

    private static Mesh BuildTrim()
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(1.3f, 0.22f, 0.25f), WorldPalette.Seat), new Vector3(0f, 0.2f, -1.0f));
        b.Append(MeshFactory.Box(new Vector3(0.55f, 0.5f, 0.12f), WorldPalette.Seat), new Vector3(0f, 0.3f, -0.55f));
        b.Append(MeshFactory.Box(new Vector3(0.5f, 0.3f, 0.3f), WorldPalette.Rim), new Vector3(0f, 0.15f, -0.8f));
        return b.Build("kart trim");
    }
}
