using Kartal.Game.Names;
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The parts of a track scene: the sky and light, the "Terrain" ground, the road with kerbs, the "Bariyer" walls,
/// trees, the waypoint container "AiYol" and the finish trigger "bitisCizgisi".
/// </summary>
public static class TrackWorld
{
    /// <summary>How far outside the road's edge the walls stand.</summary>
    public const float BarrierGap = 2.2f;

    public const float WaypointSpacing = 24f;
    public const float KerbWidth = 0.9f;

    public static void SetLook(Scene scene, TrackTheme theme)
    {
        var env = scene.Environment;
        env.SkyTop = theme.SkyTop;
        env.SkyHorizon = theme.SkyHorizon;
        env.FogColor = theme.Fog;
        env.FogStart = 110f;
        env.FogEnd = 460f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        env.SunColor = Color.FromHex(0xFFF1D6);
        env.AmbientColor = Color.FromHex(0x74839A);
    }

    public static void BuildGround(Scene scene, TrackGeometry track)
    {
        var theme = track.Theme;
        float half = 60f;
        foreach (var p in track.Points) half = MathF.Max(half, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) + 120f);
        var ground = scene.CreateObject("Zemin");
        ground.Tag = Tags.Terrain;
        var b = new MeshFactory.Builder();
        b.Quad(new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half), theme.Grass, faceUp: true);
        var mesh = b.Build("ground");
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain });
        ground.AddComponent(new MeshCollider { Mesh = mesh });

        float road = track.RoadHalfWidth;
        scene.CreateObject("Yol").AddComponent(new MeshRenderer
        {
            Mesh = MeshFactory.Strip(track.Points, track.Rights, -road, road, 0.02f, theme.Road, theme.Road, 0, "road"),
            Material = Materials.Road,
        });
        var kerbs = new MeshFactory.Builder();
        kerbs.Append(MeshFactory.Strip(track.Points, track.Rights, road, road + KerbWidth, 0.04f, theme.KerbA, theme.KerbB, 2, "kerb"), Vector3.Zero);
        kerbs.Append(MeshFactory.Strip(track.Points, track.Rights, -road - KerbWidth, -road, 0.04f, theme.KerbA, theme.KerbB, 2, "kerb"), Vector3.Zero);
        scene.CreateObject("Bordur").AddComponent(new MeshRenderer { Mesh = kerbs.Build("kerbs"), Material = Materials.Plain });
    }

    /// <summary>Walls on both sides, <paramref name="gap"/> metres outside the road's edges.</summary>
    public static void BuildBarriers(Scene scene, TrackGeometry track, float gap = BarrierGap)
    {
        var mesh = MeshFactory.Box(Vector3.One, track.Theme.Barrier, "barrier");
        float offset = track.RoadHalfWidth + gap;
        BuildWall(scene, track, mesh, offset, "BariyerDis");
        BuildWall(scene, track, mesh, -offset, "BariyerIc");
    }

    // Boxes of about four metres, end to end, at a fixed distance right of the centre line (negative: left).
    private static void BuildWall(Scene scene, TrackGeometry track, Mesh mesh, float offset, string name)
    {
        var parent = scene.CreateObject(name);
        int n = track.Points.Count;
        float spacing = track.Length / n;
        int every = Math.Max(1, (int)MathF.Round(4f / spacing));
        for (int i = 0; i < n; i += every)
        {
            int j = (i + every) % n;
            var a = track.Points[i] + track.Rights[i] * offset;
            var c = track.Points[j] + track.Rights[j] * offset;
            var along = c - a;
            var segment = parent.CreateChild("Bariyer");
            segment.Tag = Tags.Bariyer;
            segment.Transform.LocalPosition = (a + c) * 0.5f + new Vector3(0, 0.5f, 0);
            segment.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            segment.Transform.LocalScale = new Vector3(0.6f, 1f, along.Length() + 0.6f);
            segment.AddComponent(new BoxCollider());
            segment.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain, Instanced = true });
        }
    }

    /// <summary>Trees on both sides, drawn from the level's seed, never on or near the road.</summary>
    public static void BuildScenery(Scene scene, TrackGeometry track)
    {
        var tree = MeshFactory.Tree();
        var parent = scene.CreateObject("Agaclar");
        var random = new Random(track.Seed);
        float clear = track.RoadHalfWidth + BarrierGap + 5f;
        int n = track.Points.Count;
        for (int i = 0; i < n; i += 5)
        {
            float side = random.Next(2) == 0 ? 1f : -1f;
            var at = track.Points[i] + track.Rights[i] * side * (clear + 1f + (float)random.NextDouble() * 30f);
            if (track.DistanceToLine(at) < clear) continue; // the far side of a bend
            var t = parent.CreateChild("Agac");
            t.Transform.LocalPosition = at;
            t.Transform.LocalScale = new Vector3(0.8f + (float)random.NextDouble() * 0.7f);
            t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
            t.AddComponent(new MeshRenderer { Mesh = tree, Material = Materials.Plain, Instanced = true });
        }
    }

    /// <summary>Waypoints about every 24 m, the first just past the finish line, the last just before it.</summary>
    public static Transform BuildWaypoints(Scene scene, TrackGeometry track)
    {
        var yol = scene.CreateObject(ObjectNames.AiYol);
        yol.AddComponent(new YolAi { lineColor = Color.Yellow });
        int count = Math.Max(4, (int)MathF.Round(track.Length / WaypointSpacing));
        for (int i = 0; i < count; i++)
        {
            var (p, _) = track.At(12f + track.Length * i / count);
            yol.CreateChild("Nokta" + i).Transform.Position = p;
        }
        return yol.Transform;
    }

    public static void BuildFinishLine(Scene scene, TrackGeometry track, float gap = BarrierGap)
    {
        var (p, d) = track.At(0f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, LoopPath.YawOf(d) * MathF.PI / 180f);
        var line = scene.CreateObject(ObjectNames.BitisCizgisi);
        line.Transform.Position = p + new Vector3(0, 1.5f, 0);
        line.Transform.Rotation = rotation;
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * (track.RoadHalfWidth + gap), 3f, 1f) });

        var stripe = scene.CreateObject("BitisCizgisiBoya");
        stripe.Transform.Position = p + new Vector3(0, 0.03f, 0);
        stripe.Transform.Rotation = rotation;
        var b = new MeshFactory.Builder();
        float half = track.RoadHalfWidth;
        const int squares = 14;
        float size = 2f * half / squares;
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < squares; i++)
            {
                float x = -half + i * size, z = (row - 1) * size;
                var color = (i + row) % 2 == 0 ? WorldPalette.Checker : WorldPalette.KerbWhite;
                b.Quad(new(x, 0, z), new(x, 0, z + size), new(x + size, 0, z + size), new(x + size, 0, z), color, faceUp: true);
            }
        }
        stripe.AddComponent(new MeshRenderer { Mesh = b.Build("finish"), Material = Materials.Plain });
    }
}
