using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>Flat-shaded low-poly meshes made by code: boxes, wheels, cones and strips along a path.</summary>
public static class MeshFactory
{
    /// <summary>A box of the given full size around its centre, one colour, a normal per face.</summary>
    public static Mesh Box(Vector3 size, Color color, string name = "box")
    {
        var h = size * 0.5f;
        var b = new Builder();
        // +x, -x, +y, -y, +z, -z faces, each seen from outside.
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), color);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), color);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), color);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), color);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), color);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), color);
        return b.Build(name);
    }

    /// <summary>A wheel: a tyre cylinder along x with a lighter rim disc on each side.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 12)
    {
        var b = new Builder();
        float hw = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var p1 = new Vector3(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            b.Quad(p0 + new Vector3(hw, 0, 0), p1 + new Vector3(hw, 0, 0), p1 - new Vector3(hw, 0, 0), p0 - new Vector3(hw, 0, 0), WorldPalette.Tyre);
            var rim0 = p0 * 0.6f;
            var rim1 = p1 * 0.6f;
            // Rim sectors of two shades, so a turning wheel is seen to turn.
            var rim = (i / 2) % 2 == 0 ? WorldPalette.Rim : WorldPalette.Tyre;
            b.Triangle(new Vector3(hw, 0, 0), p1 + new Vector3(hw, 0, 0), p0 + new Vector3(hw, 0, 0), WorldPalette.Tyre);
            b.Triangle(new Vector3(-hw, 0, 0), p0 - new Vector3(hw, 0, 0), p1 - new Vector3(hw, 0, 0), WorldPalette.Tyre);
            b.Triangle(new Vector3(hw + 0.005f, 0, 0), rim1 + new Vector3(hw + 0.005f, 0, 0), rim0 + new Vector3(hw + 0.005f, 0, 0), rim);
            b.Triangle(new Vector3(-hw - 0.005f, 0, 0), rim0 - new Vector3(hw + 0.005f, 0, 0), rim1 - new Vector3(hw + 0.005f, 0, 0), rim);
        }
        return b.Build("wheel");
    }

    /// <summary>A low cone (a tree crown or a marker) of <paramref name="segments"/> sides standing on its base.</summary>
    public static Mesh Cone(float radius, float height, Color color, int segments = 7, float baseY = 0f, Builder? into = null)
    {
        var b = into ?? new Builder();
        var tip = new Vector3(0, baseY + height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, baseY, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, baseY, MathF.Cos(a1) * radius);
            b.Triangle(p0, p1, tip, color);
            b.Triangle(new Vector3(0, baseY, 0), p1, p0, color);
        }
        return b.Build("cone");
    }

    /// <summary>A low-poly ball (an ellipsoid of the given radii) added to <paramref name="b"/>.</summary>
    public static void Ball(Builder b, Vector3 centre, Vector3 radii, Color color, int around = 7, int rings = 4)
    {
        Vector3 At(int ring, int step)
        {
            float lat = MathF.PI * ring / rings - MathF.PI / 2f, lon = MathF.Tau * step / around;
            return centre + new Vector3(MathF.Cos(lat) * MathF.Sin(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(lon) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < around; s++)
            {
                var a = At(r, s);
                var c = At(r + 1, s + 1);
                if (r > 0) b.Triangle(a, At(r, s + 1), c, color);
                if (r < rings - 1) b.Triangle(a, c, At(r + 1, s), color);
            }
        }
    }

    /// <summary>An upright cylinder around <paramref name="centre"/> with a top cap, added to <paramref name="b"/>.</summary>
    public static void Cylinder(Builder b, Vector3 centre, float radius, float height, Color color, int segments = 8)
    {
        float h = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var up = new Vector3(0, h, 0);
            b.Quad(centre + p0 - up, centre + p0 + up, centre + p1 + up, centre + p1 - up, color);
            b.Triangle(centre + up, centre + p1 + up, centre + p0 + up, color);
        }
    }

    /// <summary>A tree: a trunk box and two stacked crowns.</summary>
    public static Mesh Tree()
    {
        var b = new Builder();
        var trunk = Box(new Vector3(0.4f, 1.6f, 0.4f), WorldPalette.TreeTrunk);
        b.Append(trunk, new Vector3(0, 0.8f, 0));
        Cone(1.8f, 2.6f, WorldPalette.TreeLeaf, 7, 1.2f, b);
        Cone(1.3f, 2.2f, WorldPalette.GrassDark, 7, 2.6f, b);
        return b.Build("tree");
    }

    /// <summary>
    /// A flat strip along a closed path, from <paramref name="inner"/> to <paramref name="outer"/> metres to the right of
    /// it, at height <paramref name="y"/>; every <paramref name="stripeEvery"/> samples the colour alternates (kerbs).
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> rightOf, float inner, float outer, float y, Color a, Color b, int stripeEvery, string name, Func<float, float, float>? groundAt = null)
    {
        var builder = new Builder();
        int n = path.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var c = stripeEvery > 0 && (i / stripeEvery) % 2 == 1 ? b : a;
            var i0 = path[i] + rightOf[i] * inner;
            var o0 = path[i] + rightOf[i] * outer;
            var i1 = path[j] + rightOf[j] * inner;
            var o1 = path[j] + rightOf[j] * outer;
            // On rolling land each corner sits y above the ground under it, otherwise at y.
            i0.Y = y + (groundAt?.Invoke(i0.X, i0.Z) ?? 0f);
            o0.Y = y + (groundAt?.Invoke(o0.X, o0.Z) ?? 0f);
            i1.Y = y + (groundAt?.Invoke(i1.X, i1.Z) ?? 0f);
            o1.Y = y + (groundAt?.Invoke(o1.X, o1.Z) ?? 0f);
            builder.Quad(i0, i1, o1, o0, c, faceUp: true);
        }
        return builder.Build(name);
    }

    /// <summary>Collects flat-shaded triangles, then makes a <see cref="Mesh"/>.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];
        private readonly List<Vector2> _uvs = [];

        /// <summary>A triangle with texture coordinates: for textured ground and road.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            Triangle(a, b, c, color);
            _uvs[^3] = ua;
            _uvs[^2] = ub;
            _uvs[^1] = uc;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            int start = _positions.Count;
            _positions.Add(a); _positions.Add(b); _positions.Add(c);
            _normals.Add(n); _normals.Add(n); _normals.Add(n);
            _colors.Add(color); _colors.Add(color); _colors.Add(color);
            _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
            _uvs.Add(default); _uvs.Add(default); _uvs.Add(default);
        }

        /// <summary>Two triangles a-b-c and a-c-d; with <paramref name="faceUp"/> the winding is chosen so the normal points up.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, bool faceUp = false)
        {
            if (faceUp && Vector3.Cross(b - a, c - a).Y < 0) (b, d) = (d, b);
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
        }

        public void Append(Mesh mesh, Vector3 offset)
        {
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                Triangle(mesh.Positions[mesh.Indices[i]] + offset, mesh.Positions[mesh.Indices[i + 1]] + offset, mesh.Positions[mesh.Indices[i + 2]] + offset, mesh.Colors[mesh.Indices[i]]);
            }
        }

        public Mesh Build(string name)
        {
            return new Mesh([.. _positions], [.. _normals], [.. _uvs], [.. _colors], [.. _indices], name);
        }
    }
}
