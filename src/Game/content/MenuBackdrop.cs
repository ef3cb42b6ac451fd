using System.Numerics;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Cameras;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>
/// The live 3D picture behind every menu: the player's kart on a slowly turning stand in an evening paddock, with
/// the camera drifting gently round it. A menu scene builds it first and lays its canvas over it. Nothing in it
/// takes part in the game: no physics, no sounds, no names the game looks up.
/// </summary>
public static class MenuBackdrop
{
    public const string RootName = "MenuArkaPlan";
    public const string CameraName = "Main Camera";

    /// <summary>How the backdrop is set up for one screen.</summary>
    public sealed record Options
    {
        /// <summary>The kart model on the stand, 1 to 5; 0 takes the player's chosen kart ("seciliKart"), or model 1.</summary>
        public int Model { get; init; }

        /// <summary>Where the stand appears across the screen, -1 the left edge to 1 the right edge (0 the middle).</summary>
        public float KartScreenX { get; init; } = 0.42f;

        /// <summary>False leaves the stand empty (a screen that shows its own kart, such as the garage).</summary>
        public bool ShowKart { get; init; } = true;

        /// <summary>Degrees per second the stand turns.</summary>
        public float TurnSpeed { get; init; } = 14f;
    }

    /// <summary>Builds the backdrop into <paramref name="scene"/>; returns its root ("MenuArkaPlan").</summary>
    public static SceneObject Build(Scene scene, Options? options = null)
    {
        options ??= new Options();
        SetLook(scene.Environment);
        var root = scene.CreateObject(RootName);

        Ground(root);
        var stand = Stand(root);
        if (options.ShowKart)
        {
            int model = options.Model is >= 1 and <= KartLooks.Models ? options.Model : ChosenModel(scene.Engine);
            Kart(stand, model);
            root.AddComponent<KayitliBoya>();
        }
        stand.AddComponent(new TurntableSpin { DegreesPerSecond = options.TurnSpeed });
        Scenery(root);

        var camera = scene.CreateObject(CameraName);
        camera.AddComponent(new Camera { FieldOfView = 38f, Near = 0.2f, Far = 400f });
        camera.AddComponent(new BackdropCameraDrift { Target = new Vector3(0f, 0.85f, 0f), ScreenX = options.KartScreenX });
        return root;
    }

    private static int ChosenModel(Engine engine)
    {
        int chosen = engine.Store.GetInt(StoreKeys.seciliKart);
        return chosen is >= 1 and <= KartLooks.Models ? chosen : 1;
    }

    private static void SetLook(SceneEnvironment env)
    {
        // Late evening: deep blue overhead, a warm band at the horizon, the sun low and golden.
        env.SkyTop = Color.FromHex(0x141C3A);
        env.SkyHorizon = Color.FromHex(0xE08A4E);
        env.FogColor = Color.FromHex(0x6A5A6E);
        env.FogStart = 30f;
        env.FogEnd = 160f;
        env.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.5f));
        env.SunColor = Color.FromHex(0xFFD7A8);
        env.AmbientColor = Color.FromHex(0x56607E);
    }

    private static void Ground(SceneObject root)
    {
        var b = new MeshFactory.Builder();
        const float half = 220f;
        b.Quad(new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half), Color.FromHex(0x3E5A3A), faceUp: true);
        // An asphalt apron round the stand, and a track's sweep behind it.
        Disc(b, Vector3.Zero, 7.5f, 0.01f, Color.FromHex(0x34373F), 48);
        var path = new List<Vector3>();
        var rights = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * i / 40f);
            var p = new Vector3(MathF.Cos(a) * 26f, 0f, MathF.Sin(a) * 26f - 4f);
            path.Add(p);
            rights.Add(Vector3.Normalize(new Vector3(p.X, 0, p.Z + 4f)));
        }
        b.Append(MeshFactory.Strip(path, rights, -4f, 4f, 0.02f, WorldPalette.Asphalt, WorldPalette.Asphalt, 0, "backdrop road"), Vector3.Zero);
        b.Append(MeshFactory.Strip(path, rights, 4f, 4.8f, 0.03f, WorldPalette.KerbRed, WorldPalette.KerbWhite, 2, "backdrop kerb"), Vector3.Zero);
        b.Append(MeshFactory.Strip(path, rights, -4.8f, -4f, 0.03f, WorldPalette.KerbRed, WorldPalette.KerbWhite, 2, "backdrop kerb"), Vector3.Zero);
        var ground = root.CreateChild("Zemin");
        ground.AddComponent(new MeshRenderer { Mesh = b.Build("backdrop ground"), Material = Materials.Plain });
    }

    private static SceneObject Stand(SceneObject root)
    {
        var b = new MeshFactory.Builder();
        Cylinder(b, 1.95f, 0f, 0.18f, Color.FromHex(0x22252D), 48);
        Cylinder(b, 1.85f, 0.18f, 0.26f, UiPalette.AccentDark, 48);
        Cylinder(b, 1.75f, 0.26f, 0.3f, Color.FromHex(0xD8DCE4), 48);
        var baseObj = root.CreateChild("Stand");
        baseObj.AddComponent(new MeshRenderer { Mesh = b.Build("stand"), Material = Materials.Plain });

        var top = root.CreateChild("StandUstu");
        top.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        // Spokes on the turning top show that it turns.
        var spokes = new MeshFactory.Builder();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.12f;
            spokes.Quad(dir * 0.9f - side + Vector3.UnitY * 0.005f, dir * 1.6f - side + Vector3.UnitY * 0.005f,
                dir * 1.6f + side + Vector3.UnitY * 0.005f, dir * 0.9f + side + Vector3.UnitY * 0.005f, Color.FromHex(0xB9BFCB), faceUp: true);
        }
        top.AddComponent(new MeshRenderer { Mesh = spokes.Build("stand spokes"), Material = Materials.Plain });
        return top;
    }

    private static void Kart(SceneObject stand, int model)
    {
        var kart = stand.CreateChild("VitrinKart");
        kart.Transform.LocalPosition = new Vector3(0f, KartFactory.RideHeight - KartFactory.SuspensionTravel * 0.6f + 0.02f, 0f);
        KartLooks.AddBody(kart, model);
        var wheel = MeshFactory.Wheel(KartFactory.WheelRadius, 0.24f);
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var w = kart.CreateChild("Teker");
            w.Transform.LocalPosition = new Vector3(x * KartFactory.HalfTrack, -KartFactory.SuspensionTravel * 0.6f + 0.12f, z * KartFactory.HalfWheelbase);
            w.AddComponent(new MeshRenderer { Mesh = wheel, Material = Materials.Plain });
        }
        var trim = new MeshFactory.Builder();
        trim.Append(MeshFactory.Box(new Vector3(1.3f, 0.22f, 0.25f), WorldPalette.Seat), new Vector3(0f, 0.2f, -1.0f));
        trim.Append(MeshFactory.Box(new Vector3(0.55f, 0.5f, 0.12f), WorldPalette.Seat), new Vector3(0f, 0.3f, -0.55f));
        trim.Append(MeshFactory.Box(new Vector3(0.5f, 0.3f, 0.3f), WorldPalette.Rim), new Vector3(0f, 0.15f, -0.8f));
        kart.CreateChild("Donanim").AddComponent(new MeshRenderer { Mesh = trim.Build("backdrop kart trim"), Material = Materials.Plain });
        DriverModel.Create(kart, new Vector3(0f, 0.2f, -0.25f), WorldPalette.Helmet);
    }

    private static void Scenery(SceneObject root)
    {
        var b = new MeshFactory.Builder();
        var tree = MeshFactory.Tree();
        var rng = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            float r = 34f + (float)rng.NextDouble() * 50f;
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            b.Append(tree, at);
        }
        // Cones beside the stand and tyre stacks at the apron's edge.
        foreach (var (x, z) in new[] { (-3.2f, 3.6f), (-2.4f, 4.6f), (3.0f, 3.4f), (4.6f, 2.0f), (-5.0f, 1.2f) })
        {
            b.Append(MeshFactory.Cone(0.22f, 0.55f, UiPalette.AccentDark, 8), new Vector3(x, 0f, z));
        }
        foreach (var (x, z) in new[] { (-6.2f, 5.8f), (6.4f, 5.2f), (7.4f, 1.4f) })
        {
            for (int level = 0; level < 3; level++)
            {
                b.Append(TyreOnSide, new Vector3(x, 0.15f + level * 0.3f, z));
            }
        }
        root.CreateChild("Cevre").AddComponent(new MeshRenderer { Mesh = b.Build("backdrop scenery"), Material = Materials.Plain });
    }

    // A tyre lying flat: the wheel mesh turned so its axle stands upright.
    private static readonly Mesh TyreOnSide = Turned(MeshFactory.Wheel(0.42f, 0.3f, 14));

    private static Mesh Turned(Mesh wheel)
    {
        var b = new MeshFactory.Builder();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int i = 0; i < wheel.Indices.Length; i += 3)
        {
            b.Triangle(Vector3.Transform(wheel.Positions[wheel.Indices[i]], turn), Vector3.Transform(wheel.Positions[wheel.Indices[i + 1]], turn),
                Vector3.Transform(wheel.Positions[wheel.Indices[i + 2]], turn), wheel.Colors[wheel.Indices[i]]);
        }
        return b.Build("tyre on its side");
    }

    private static void Disc(MeshFactory.Builder b, Vector3 centre, float radius, float y, Color color, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = centre + new Vector3(MathF.Cos(a0) * radius, y, MathF.Sin(a0) * radius);
            var p1 = centre + new Vector3(MathF.Cos(a1) * radius, y, MathF.Sin(a1) * radius);
            Facing(b, centre + new Vector3(0, y, 0), p0, p1, Vector3.UnitY, color);
        }
    }

    /// <summary>A closed cylinder standing on y0 up to y1: side and top.</summary>
    private static void Cylinder(MeshFactory.Builder b, float radius, float y0, float y1, Color color, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var outward = Vector3.Normalize(d0 + d1);
            Facing(b, d0 * radius + Vector3.UnitY * y0, d1 * radius + Vector3.UnitY * y0, d1 * radius + Vector3.UnitY * y1, outward, color);
            Facing(b, d0 * radius + Vector3.UnitY * y0, d1 * radius + Vector3.UnitY * y1, d0 * radius + Vector3.UnitY * y1, outward, color);
            Facing(b, Vector3.UnitY * y1, d0 * radius + Vector3.UnitY * y1, d1 * radius + Vector3.UnitY * y1, Vector3.UnitY, color);
        }
    }

    // A triangle wound so that it faces along <paramref name="outward"/>.
    private static void Facing(MeshFactory.Builder b, Vector3 p, Vector3 q, Vector3 r, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) < 0) (q, r) = (r, q);
        b.Triangle(p, q, r, color);
    }
}

/// <summary>Turns its object about the vertical axis at a steady pace (the menus' kart stand).</summary>
public sealed class TurntableSpin : Component
{
    public float DegreesPerSecond = 14f;

    protected override void OnFrame()
    {
        // Real time, so the stand turns at the same pace whatever the time scale a race left behind.
        float step = DegreesPerSecond * Time.UnscaledDeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step));
    }
}

/// <summary>
/// The backdrop's camera: it looks at the stand from a three-quarter view and drifts slowly from side to side, and
/// it aims beside the stand so that the stand appears at <see cref="ScreenX"/> across the screen.
/// </summary>
public sealed class BackdropCameraDrift : Component
{
    public Vector3 Target = new(0f, 0.75f, 0f);

    /// <summary>Where the target appears across the screen, -1 left to 1 right.</summary>
    public float ScreenX = 0.42f;

    public float Distance = 8.6f;
    public float Height = 1.7f;

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        float t = (float)Time.RealTime;
        float yaw = (-32f + 7f * MathF.Sin(t * 0.12f)) * MathF.PI / 180f;
        var eye = Target + new Vector3(MathF.Sin(yaw) * Distance, Height + 0.25f * MathF.Sin(t * 0.09f), -MathF.Cos(yaw) * Distance);
        var forward = Vector3.Normalize(Target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Aim to the other side of the target by the part of the half-width the target should move over.
        var camera = SceneObject.GetComponent<Camera>();
        float fov = (camera?.FieldOfView ?? 38f) * MathF.PI / 180f;
        float aspect = Input.ScreenHeight > 0 ? Input.ScreenWidth / Input.ScreenHeight : 16f / 9f;
        float halfWidth = MathF.Tan(fov * 0.5f) * aspect * Vector3.Distance(eye, Target);
        var aim = Target - right * (ScreenX * halfWidth);
        Transform.SetPositionAndRotation(eye, LookRotation.Toward(aim - eye, Vector3.UnitY));
    }
}
