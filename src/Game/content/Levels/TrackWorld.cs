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

    /// <summary>
    /// How far from the line the walls stand on the outside of bends: beyond the reach of the bend's waypoints (17 m
    /// for the player's kart), so a kart that only scrapes round the walls never counts its laps.
    /// </summary>
    public const float RunOffTo = 19.5f;

    public const float WaypointSpacing = 24f;
    public const float KerbWidth = 0.9f;

    /// <summary>Size of the ground's cells on rolling land, in metres.</summary>
    public const float GroundCell = 7f;

    /// <summary>
    /// Far from the road the ground is laid in blocks of this many cells a side, each a fan of triangles from its
    /// middle to every corner of the cells along its edge: the edge is the same as that of the cells beside it, so
    /// coarse and fine ground meet without a crack, in a quarter of the triangles.
    /// </summary>
    internal const int GroundBlock = 4;

    /// <summary>
    /// Ground this near the line stays fine, every cell: the walls and run-offs stand within <see cref="RunOffTo"/>,
    /// and the line shapes the land up to 40 m from it.
    /// </summary>
    internal const float FineGroundWithin = 40f;

    public static void SetLook(Scene scene, TrackTheme theme)
    {
        var env = scene.Environment;
        env.SkyTop = theme.SkyTop;
        env.SkyHorizon = theme.SkyHorizon;
        env.FogColor = theme.Fog;
        env.FogStart = 110f;
        env.FogEnd = 460f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.62f, -0.5f, 0.52f));
        env.ShowSun = true;
        env.SunDiscColor = theme.Sun;
        env.CloudCover = theme.Clouds;
        env.CloudColor = theme.CloudColor;
        env.CloudSeed = theme.Name.Length * 31 + (int)theme.SkyTop.B;
        env.SunColor = Color.FromHex(0xFFF1D6);
        env.AmbientColor = Color.FromHex(0x8492A8);
    }

    public static void BuildGround(Scene scene, TrackGeometry track)
    {
        var theme = track.Theme;
        float half = 60f;
        foreach (var p in track.Points) half = MathF.Max(half, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) + 120f);
        var ground = scene.CreateObject("Zemin");
        ground.Tag = Tags.Terrain;
        var b = new MeshFactory.Builder();
        float tile = TrackTextures.GroundTile;
        var white = Color.White;
        Vector2 Uv(Vector3 p) => new(p.X / tile, p.Z / tile);
        // Flat land needs two triangles; rolling land a grid fine enough that the road laid on it never sinks into it.
        int cells = track.Heights is null ? 1 : Math.Max(1, (int)MathF.Ceiling(2f * half / GroundCell));
        float cell = 2f * half / cells;
        var heights = new float[cells + 1, cells + 1];
        if (track.Heights is not null)
        {
            Parallel.For(0, cells + 1, ix =>
            {
                for (int iz = 0; iz <= cells; iz++) heights[ix, iz] = track.HeightAt(-half + ix * cell, -half + iz * cell);
            });
        }
        Vector3 Corner(int ix, int iz) => new(-half + ix * cell, heights[ix, iz], -half + iz * cell);
        var coarse = CoarseBlocks(track, half, cells, cell);
        for (int ix = 0; ix < cells; ix++)
        {
            for (int iz = 0; iz < cells; iz++)
            {
                if (ix / GroundBlock < coarse.GetLength(0) && iz / GroundBlock < coarse.GetLength(1) && coarse[ix / GroundBlock, iz / GroundBlock])
                {
                    if (ix % GroundBlock == 0 && iz % GroundBlock == 0) CoarseBlock(b, track, ix, iz, Corner, Uv);
                    continue;
                }
                Vector3 g0 = Corner(ix, iz), g1 = Corner(ix, iz + 1), g2 = Corner(ix + 1, iz + 1), g3 = Corner(ix + 1, iz);
                b.Triangle(g0, g1, g2, white, Uv(g0), Uv(g1), Uv(g2));
                b.Triangle(g0, g2, g3, white, Uv(g0), Uv(g2), Uv(g3));
            }
        }
        var mesh = FaceUp(b.Build("ground"));
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("ground") { MainTexture = TrackTextures.Ground(theme, track.Seed) } });
        ground.AddComponent(new MeshCollider { Mesh = mesh });

        float road = track.RoadHalfWidth;
        scene.CreateObject("Yol").AddComponent(new MeshRenderer
        {
            Mesh = TexturedStrip(track, -road, road, 0.06f, 0f, 1f, TrackTextures.RoadTile, "road"),
            Material = new Material("road") { MainTexture = TrackTextures.Road(theme, track.Seed) },
        });
        var kerbs = new MeshFactory.Builder();
        kerbs.Append(MeshFactory.Strip(track.Points, track.Rights, road, road + KerbWidth, 0.08f, theme.KerbA, theme.KerbB, 2, "kerb", track.HeightAt), Vector3.Zero);
        kerbs.Append(MeshFactory.Strip(track.Points, track.Rights, -road - KerbWidth, -road, 0.08f, theme.KerbA, theme.KerbB, 2, "kerb", track.HeightAt), Vector3.Zero);
        scene.CreateObject("Bordur").AddComponent(new MeshRenderer { Mesh = kerbs.Build("kerbs"), Material = Materials.Plain });
    }

    // Which blocks of cells lie wholly farther than FineGroundWithin from every point of the line.
    private static bool[,] CoarseBlocks(TrackGeometry track, float half, int cells, float cell)
    {
        int blocks = track.Heights is null ? 0 : cells / GroundBlock;
        var coarse = new bool[blocks, blocks];
        float size = GroundBlock * cell;
        float reach = FineGroundWithin + size * 0.7072f; // from the block's middle to its farthest corner, and on
        for (int bx = 0; bx < blocks; bx++)
        {
            for (int bz = 0; bz < blocks; bz++)
            {
                float cx = -half + (bx + 0.5f) * size, cz = -half + (bz + 0.5f) * size;
                bool far = true;
                foreach (var p in track.Points)
                {
                    float dx = p.X - cx, dz = p.Z - cz;
                    if (dx * dx + dz * dz >= reach * reach) continue;
                    far = false;
                    break;
                }
                coarse[bx, bz] = far;
            }
        }
        return coarse;
    }

    // One coarse block from cell (x0, z0): triangles from its middle, on the land, to each pair of neighbouring
    // corners along its edge, walked round the block.
    private static void CoarseBlock(MeshFactory.Builder b, TrackGeometry track, int x0, int z0, Func<int, int, Vector3> corner, Func<Vector3, Vector2> uv)
    {
        int n = GroundBlock;
        var first = corner(x0, z0);
        var last = corner(x0 + n, z0 + n);
        float mx = (first.X + last.X) * 0.5f, mz = (first.Z + last.Z) * 0.5f;
        var middle = new Vector3(mx, track.HeightAt(mx, mz), mz);
        Span<(int X, int Z)> edge = stackalloc (int, int)[4 * GroundBlock + 1];
        int k = 0;
        for (int i = 0; i < n; i++) edge[k++] = (x0 + i, z0);
        for (int i = 0; i < n; i++) edge[k++] = (x0 + n, z0 + i);
        for (int i = 0; i < n; i++) edge[k++] = (x0 + n - i, z0 + n);
        for (int i = 0; i < n; i++) edge[k++] = (x0, z0 + n - i);
        edge[k] = edge[0];
        for (int i = 0; i < 4 * n; i++)
        {
            var a = corner(edge[i].X, edge[i].Z);
            var c = corner(edge[i + 1].X, edge[i + 1].Z);
            b.Triangle(middle, c, a, Color.White, uv(middle), uv(c), uv(a));
        }
    }

    // A strip from inner to outer metres right of the line, its texture across from u0 to u1 and repeating every
    // tile metres along.
    private static Mesh TexturedStrip(TrackGeometry track, float inner, float outer, float y, float u0, float u1, float tile, string name)
    {
        var b = new MeshFactory.Builder();
        int n = track.Points.Count;
        float spacing = track.Length / n;
        // Whole tiles per lap, so the texture meets itself where the loop closes.
        float tiles = MathF.Max(1f, MathF.Round(track.Length / tile));
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float v0 = tiles * i / n, v1 = tiles * (i + 1) / n;
            var i0 = track.Points[i] + track.Rights[i] * inner;
            var o0 = track.Points[i] + track.Rights[i] * outer;
            var i1 = track.Points[j] + track.Rights[j] * inner;
            var o1 = track.Points[j] + track.Rights[j] * outer;
            i0 = track.OnGround(i0, y);
            o0 = track.OnGround(o0, y);
            i1 = track.OnGround(i1, y);
            o1 = track.OnGround(o1, y);
            // i0, o0, o1 and i0, o1, i1 face up for a strip running away from the viewer with +right to the right.
            b.Triangle(i0, i1, o1, Color.White, new(u0, v0), new(u0, v1), new(u1, v1));
            b.Triangle(i0, o1, o0, Color.White, new(u0, v0), new(u1, v1), new(u1, v0));
        }
        _ = spacing;
        return FaceUp(b.Build(name));
    }

    // Turns every triangle of a flat mesh so that it faces up.
    private static Mesh FaceUp(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var normal = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (normal.Y >= 0f) continue;
            (mesh.Indices[t + 1], mesh.Indices[t + 2]) = (c, b);
            for (int k = 0; k < 3; k++) mesh.Normals[mesh.Indices[t + k]] = -mesh.Normals[mesh.Indices[t + k]];
        }
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Walls on both sides, <paramref name="gap"/> metres outside the road's edges, standing back to
    /// <paramref name="runOffTo"/> metres from the line on the outside of bends (0: no run-offs), with the run-offs
    /// laid in gravel. The wall on the outside of the loop is "BariyerDis", the one inside it "BariyerIc".
    /// </summary>
    public static void BuildBarriers(Scene scene, TrackGeometry track, float gap = BarrierGap, float runOffTo = 0f)
    {
        var (left, right) = track.WallOffsets(gap, runOffTo);
        track.UseWalls(left, right);
        var mesh = BarrierMesh(track.Theme);
        // A loop that keeps turning right (drawn in x and z) has its inside on the right.
        bool clockwise = SignedArea(track) < 0f;
        BuildWall(scene, track, mesh, right, 1f, clockwise ? "BariyerIc" : "BariyerDis");
        BuildWall(scene, track, mesh, left, -1f, clockwise ? "BariyerDis" : "BariyerIc");

        float edge = track.RoadHalfWidth + KerbWidth;
        var runOff = new MeshFactory.Builder();
        int n = track.Points.Count;
        float tile = 6f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            for (int side = -1; side <= 1; side += 2)
            {
                var offsets = side < 0 ? left : right;
                float o0 = offsets[i] - 0.3f, o1 = offsets[j] - 0.3f;
                if (o0 < edge + 0.6f && o1 < edge + 0.6f) continue;
                var a = track.Points[i] + track.Rights[i] * (side * edge);
                var b = track.Points[j] + track.Rights[j] * (side * edge);
                var c = track.Points[j] + track.Rights[j] * (side * MathF.Max(edge, o1));
                var d = track.Points[i] + track.Rights[i] * (side * MathF.Max(edge, o0));
                a = track.OnGround(a, 0.05f);
                b = track.OnGround(b, 0.05f);
                c = track.OnGround(c, 0.05f);
                d = track.OnGround(d, 0.05f);
                Vector2 Uv(Vector3 p) => new(p.X / tile, p.Z / tile);
                runOff.Triangle(a, b, c, Color.White, Uv(a), Uv(b), Uv(c));
                runOff.Triangle(a, c, d, Color.White, Uv(a), Uv(c), Uv(d));
            }
        }
        scene.CreateObject("Cakil").AddComponent(new MeshRenderer
        {
            Mesh = FaceUp(runOff.Build("run-off")),
            Material = new Material("run-off") { MainTexture = TrackTextures.RunOff(track.Theme, track.Seed) },
        });
    }

    /// <summary>Twice the signed area of the loop in the ground's x-z plane: negative when it turns to the right, its inside on the right.</summary>
    internal static float SignedArea(TrackGeometry track)
    {
        float area = 0f;
        int n = track.Points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = track.Points[i];
            var b = track.Points[(i + 1) % n];
            area += a.X * b.Z - b.X * a.Z;
        }
        return area;
    }

    // A unit block of wall: the theme's colour with a white band along the top.
    private static Mesh BarrierMesh(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(1f, 0.8f, 1f), theme.Barrier), new Vector3(0f, -0.1f, 0f));
        b.Append(MeshFactory.Box(new Vector3(1.02f, 0.2f, 1.0f), WorldPalette.BarrierStripe), new Vector3(0f, 0.4f, 0f));
        return b.Build("barrier");
    }

    /// <summary>Height of the walls; a kart's body and wheels stay well below their top.</summary>
    public const float BarrierHeight = 1.2f;

    // Boxes of about four metres, end to end, at the given distances right of the centre line (side -1: left).
    private static void BuildWall(Scene scene, TrackGeometry track, Mesh mesh, float[] offsets, float side, string name)
    {
        var parent = scene.CreateObject(name);
        int n = track.Points.Count;
        float spacing = track.Length / n;
        int every = Math.Max(1, (int)MathF.Round(4f / spacing));
        for (int i = 0; i < n; i += every)
        {
            int j = Math.Min(i + every, n) % n;
            var a = track.OnGround(track.Points[i] + track.Rights[i] * (side * offsets[i]));
            var c = track.OnGround(track.Points[j] + track.Rights[j] * (side * offsets[j]));
            var along = c - a;
            if (along.LengthSquared() < 0.01f) continue;
            var segment = parent.CreateChild("Bariyer");
            segment.Tag = Tags.Bariyer;
            // Each block leans with the land it stands on, a few centimetres into it so no gap shows below.
            float flat = MathF.Sqrt(along.X * along.X + along.Z * along.Z);
            segment.Transform.LocalPosition = (a + c) * 0.5f + new Vector3(0, BarrierHeight / 2f - 0.05f, 0);
            segment.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(along.X, along.Z), -MathF.Atan2(along.Y, flat), 0f);
            segment.Transform.LocalScale = new Vector3(0.6f, BarrierHeight, along.Length() + 0.6f);
            segment.AddComponent(new BoxCollider());
            segment.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain, Instanced = true });
        }
    }

    /// <summary>
    /// The theme's trees and things, drawn from the level's seed, always behind the walls: the things that stand at
    /// the trackside a little behind the wall facing the road, trees and the rest out in the landscape.
    /// </summary>
    public static void BuildScenery(Scene scene, TrackGeometry track)
    {
        var theme = track.Theme;
        var random = new Random(track.Seed);
        int n = track.Points.Count;
        float spacing = track.Length / n;
        var (left, right) = track.Walls(BarrierGap);

        var trees = scene.CreateObject("Agaclar");
        var tree = SceneryMeshes.Tree(theme);
        for (int i = 0; i < n; i += 5)
        {
            float side = random.Next(2) == 0 ? 1f : -1f;
            float wall = side > 0 ? right[i] : left[i];
            var at = track.Points[i] + track.Rights[i] * side * (wall + 5f + (float)random.NextDouble() * 32f);
            if (!BehindWalls(track, left, right, at, 4f)) continue;
            Place(trees, "Agac", tree, at, 0.8f + (float)random.NextDouble() * 0.7f, (float)random.NextDouble() * MathF.Tau, track);
        }

        foreach (var prop in theme.Props)
        {
            var parent = scene.CreateObject("Sahne" + prop.Name);
            var mesh = prop.Mesh(theme);
            int every = Math.Max(1, (int)MathF.Round(prop.Every / spacing));
            int first = random.Next(every);
            for (int i = first; i < n; i += every)
            {
                float side = random.Next(2) == 0 ? 1f : -1f;
                float wall = side > 0 ? right[i] : left[i];
                float back = prop.Place == PropPlace.Trackside ? 2.2f + (float)random.NextDouble() * 1.5f : 6f + (float)random.NextDouble() * 40f;
                var at = track.Points[i] + track.Rights[i] * side * (wall + back);
                if (!BehindWalls(track, left, right, at, prop.Place == PropPlace.Trackside ? 1.5f : 4f)) continue;
                // Trackside things face the road; the rest stand any way round.
                var toRoad = -track.Rights[i] * side;
                float yaw = prop.Place == PropPlace.Trackside ? MathF.Atan2(toRoad.X, toRoad.Z) : (float)random.NextDouble() * MathF.Tau;
                Place(parent, prop.Name, mesh, at, prop.Place == PropPlace.Trackside ? 1f : 0.7f + (float)random.NextDouble() * 0.8f, yaw, track);
            }
        }
    }

    // Whether a point stands outside the walls of the nearest part of the track, with some room.
    private static bool BehindWalls(TrackGeometry track, float[] left, float[] right, Vector3 at, float room)
    {
        int j = track.NearestPoint(at);
        var rel = at - track.Points[j];
        float across = Vector3.Dot(rel, track.Rights[j]);
        float wall = across >= 0f ? right[j] : left[j];
        return MathF.Abs(across) > wall + room && track.DistanceToLine(at) > track.RoadHalfWidth + BarrierGap + room;
    }

    private static void Place(SceneObject parent, string name, Mesh mesh, Vector3 at, float scale, float yaw, TrackGeometry track)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = track.OnGround(at, -0.1f);
        o.Transform.LocalScale = new Vector3(scale);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = Materials.Plain, Instanced = true });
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

    /// <summary>How far the finish trigger reaches into the walls on either side, so no kart passes beside it.</summary>
    public const float FinishIntoWalls = 0.6f;

    /// <summary>
    /// The finish line across the track at its start: a trigger from wall to wall (the walls as built, which stand
    /// further out where a run-off begins near the line), its paint across the road, and the start gantry.
    /// </summary>
    public static void BuildFinishLine(Scene scene, TrackGeometry track, float gap = BarrierGap)
    {
        var (p, d) = track.At(0f);
        p = track.OnGround(p);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, LoopPath.YawOf(d) * MathF.PI / 180f);
        var (leftWalls, rightWalls) = track.Walls(gap);
        float left = leftWalls[0] + FinishIntoWalls, right = rightWalls[0] + FinishIntoWalls;
        var across = new Vector3(d.Z, 0f, -d.X);
        if (across.LengthSquared() > 1e-6f) across = Vector3.Normalize(across);
        var line = scene.CreateObject(ObjectNames.BitisCizgisi);
        line.Transform.Position = p + across * ((right - left) * 0.5f) + new Vector3(0, 1.5f, 0);
        line.Transform.Rotation = rotation;
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(left + right, 3f, 1f) });

        var stripe = scene.CreateObject("BitisCizgisiBoya");
        stripe.Transform.Position = p + new Vector3(0, 0.09f, 0);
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

        // The start gantry stands over the line, its posts just inside the walls' line.
        var gantry = scene.CreateObject("BaslangicKapisi");
        gantry.Transform.Position = p;
        gantry.Transform.Rotation = rotation;
        gantry.AddComponent(new MeshRenderer { Mesh = SceneryMeshes.Gantry(track.Theme, 2f * (track.RoadHalfWidth + gap * 0.6f)), Material = Materials.Plain });
    }
}
