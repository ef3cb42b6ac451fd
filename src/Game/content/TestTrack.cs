using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>
/// A small closed test track: road with kerbs on "Terrain" grass, "Bariyer" walls on both sides, the waypoint
/// container "AiYol", the finish trigger "bitisCizgisi", the player's kart "Araba1" with four computer karts
/// tagged "AkilliKart" on a grid behind the line, and a camera that follows the player. The karts drive as soon as
/// the scene runs, with the values of a level 1 race.
/// </summary>
public static class TestTrack
{
    public const float RoadHalfWidth = 7f;
    public const float BarrierOffset = 9f;
    public const float WaypointSpacing = 24f;
    public const int ComputerKarts = 4;
    public const int Level = 1;

    public static LoopPath CreatePath() => new(halfStraightX: 50f, halfStraightZ: 25f, cornerRadius: 30f, spacing: 2f);

    /// <summary>Fills <paramref name="scene"/>, yielding the fraction done after each part.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var path = CreatePath();
        SetLook(scene);
        yield return 0.05f;

        BuildGround(scene, path);
        yield return 0.2f;

        BuildBarriers(scene, path, BarrierOffset);
        BuildBarriers(scene, path, -BarrierOffset);
        yield return 0.5f;

        BuildScenery(scene, path);
        yield return 0.65f;

        var yol = BuildWaypoints(scene, path);
        BuildFinishLine(scene, path);
        yield return 0.75f;

        var sounds = KartSounds.Create();
        var player = PlaceKarts(scene, path, yol, sounds);
        yield return 0.95f;

        var cameraObject = scene.CreateObject("KameraTakip");
        cameraObject.AddComponent(new Camera { FieldOfView = 65f, Near = 0.2f, Far = 600f });
        cameraObject.AddComponent(new FollowCamera { Target = player.Transform });
        var (start, direction) = path.At(-20f);
        cameraObject.Transform.Position = start - direction * 7f + Vector3.UnitY * 3f;
        yield return 1f;
    }

    private static void SetLook(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = Color.FromHex(0x3B7DD8);
        env.SkyHorizon = Color.FromHex(0xCFE8F5);
        env.FogColor = Color.FromHex(0xCFE8F5);
        env.FogStart = 90f;
        env.FogEnd = 380f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        env.SunColor = Color.FromHex(0xFFF1D6);
        env.AmbientColor = Color.FromHex(0x74839A);
    }

    private static void BuildGround(Scene scene, LoopPath path)
    {
        const float half = 220f;
        var ground = scene.CreateObject("Zemin");
        ground.Tag = CarEngine.GroundTag;
        var b = new MeshFactory.Builder();
        b.Quad(new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half), WorldPalette.Grass, faceUp: true);
        var mesh = b.Build("ground");
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain });
        ground.AddComponent(new MeshCollider { Mesh = mesh });

        var road = scene.CreateObject("Yol");
        road.AddComponent(new MeshRenderer
        {
            Mesh = MeshFactory.Strip(path.Points, path.Rights, -RoadHalfWidth, RoadHalfWidth, 0.02f, WorldPalette.Asphalt, WorldPalette.Asphalt, 0, "road"),
            Material = Materials.Road,
        });
        var kerbs = scene.CreateObject("Bordur");
        var k = new MeshFactory.Builder();
        k.Append(MeshFactory.Strip(path.Points, path.Rights, RoadHalfWidth, RoadHalfWidth + 0.9f, 0.04f, WorldPalette.KerbRed, WorldPalette.KerbWhite, 2, "kerb"), Vector3.Zero);
        k.Append(MeshFactory.Strip(path.Points, path.Rights, -RoadHalfWidth - 0.9f, -RoadHalfWidth, 0.04f, WorldPalette.KerbRed, WorldPalette.KerbWhite, 2, "kerb"), Vector3.Zero);
        kerbs.AddComponent(new MeshRenderer { Mesh = k.Build("kerbs"), Material = Materials.Plain });
    }

    private static readonly Mesh BarrierMesh = MeshFactory.Box(Vector3.One, WorldPalette.Barrier, "barrier");

    /// <summary>A wall of boxes <paramref name="offset"/> metres right of the centre line (negative: left).</summary>
    private static void BuildBarriers(Scene scene, LoopPath path, float offset)
    {
        var parent = scene.CreateObject(offset > 0 ? "BariyerDis" : "BariyerIc");
        const int every = 2; // samples per segment: 4 m of wall
        int n = path.Points.Count;
        for (int i = 0; i < n; i += every)
        {
            int j = (i + every) % n;
            var a = path.Points[i] + path.Rights[i] * offset;
            var c = path.Points[j] + path.Rights[j] * offset;
            var along = c - a;
            float length = along.Length() + 0.6f;
            var segment = parent.CreateChild("Bariyer");
            segment.Tag = CarEngine.BarrierTag;
            segment.Transform.LocalPosition = (a + c) * 0.5f + new Vector3(0, 0.5f, 0);
            segment.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            segment.Transform.LocalScale = new Vector3(0.6f, 1f, length);
            segment.AddComponent(new BoxCollider());
            segment.AddComponent(new MeshRenderer { Mesh = BarrierMesh, Material = Materials.Plain, Instanced = true });
        }
    }

    private static void BuildScenery(Scene scene, LoopPath path)
    {
        var tree = MeshFactory.Tree();
        var parent = scene.CreateObject("Agaclar");
        var random = new Random(7);
        int n = path.Points.Count;
        for (int i = 0; i < n; i += 6)
        {
            float side = random.Next(2) == 0 ? 1f : -1f;
            float distance = BarrierOffset + 6f + (float)random.NextDouble() * 25f;
            var at = path.Points[i] + path.Rights[i] * side * distance;
            // Keep the infield trees clear of the opposite side of the loop.
            if (side < 0 && distance > path.CornerRadius + path.HalfStraightZ - BarrierOffset - 4f) continue;
            var t = parent.CreateChild("Agac");
            t.Transform.LocalPosition = at;
            float scale = 0.8f + (float)random.NextDouble() * 0.6f;
            t.Transform.LocalScale = new Vector3(scale);
            t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6.28f);
            t.AddComponent(new MeshRenderer { Mesh = tree, Material = Materials.Plain, Instanced = true });
        }
    }

    private static Transform BuildWaypoints(Scene scene, LoopPath path)
    {
        var yol = scene.CreateObject("AiYol");
        yol.AddComponent(new YolAi { lineColor = Color.Yellow });
        int count = (int)MathF.Round(path.Length / WaypointSpacing);
        for (int i = 0; i < count; i++)
        {
            // The first waypoint lies just past the finish line, the last just before it.
            var (p, _) = path.At(12f + path.Length * i / count);
            var node = yol.CreateChild("Nokta" + i);
            node.Transform.Position = p;
        }
        return yol.Transform;
    }

    private static void BuildFinishLine(Scene scene, LoopPath path)
    {
        var (p, d) = path.At(0f);
        var line = scene.CreateObject(LapRule.FinishLineName);
        line.Transform.Position = p + new Vector3(0, 1.5f, 0);
        line.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, LoopPath.YawOf(d) * MathF.PI / 180f);
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * BarrierOffset, 3f, 1f) });

        var stripe = scene.CreateObject("BitisCizgisiBoya");
        stripe.Transform.Position = p + new Vector3(0, 0.03f, 0);
        stripe.Transform.Rotation = line.Transform.Rotation;
        var b = new MeshFactory.Builder();
        const int squares = 14;
        float size = 2f * RoadHalfWidth / squares;
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < squares; i++)
            {
                float x = -RoadHalfWidth + i * size, z = (row - 1) * size;
                var color = (i + row) % 2 == 0 ? WorldPalette.Checker : WorldPalette.KerbWhite;
                b.Quad(new(x, 0, z), new(x, 0, z + size), new(x + size, 0, z + size), new(x + size, 0, z), color, faceUp: true);
            }
        }
        stripe.AddComponent(new MeshRenderer { Mesh = b.Build("finish"), Material = Materials.Plain });
    }

    /// <summary>The grid: the player in front, then the computer karts two by two.</summary>
    private static ArabaKontrol PlaceKarts(Scene scene, LoopPath path, Transform yol, KartSounds.Clips sounds)
    {
        var random = RaceRandom.For(scene);
        ArabaKontrol? player = null;
        for (int slot = 0; slot <= ComputerKarts; slot++)
        {
            var (p, d) = path.At(-6f - 5f * slot);
            var right = new Vector3(d.Z, 0, -d.X);
            var at = p + right * (slot % 2 == 0 ? -2.5f : 2.5f) + new Vector3(0, KartFactory.RideHeight + 0.05f, 0);
            float yaw = LoopPath.YawOf(d);
            if (slot == 0)
            {
                player = KartFactory.CreatePlayerKart(scene, "Araba1", at, yaw, 1, sounds);
                continue;
            }
            var kart = KartFactory.CreateComputerKart(scene, "AiKart" + slot, at, yaw, 1 + slot % KartLooks.Models, 1 + slot % KartLooks.Colours, yol, sounds);
            // A level race: torque and top speed grow with the level; the top speed is drawn per kart.
            kart.maxMotorTorque = Level * 40 + 875;
            kart.maxSpeed = random.RangeInclusive(75, 86) + 5 * Level;
        }
        return player!;
    }
}
