using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Desktop.Diagnostics;

/// <summary>Flat-shaded boxes, cones and ground planes made by code, for the demo scene and the benchmark.</summary>
public static class ShapeMeshes
{
    public static Mesh Box(Vector3 size, Color color, string name = "box")
    {
        var h = size * 0.5f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Each face: its normal and two axes along it, ordered so the corners run clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int start = positions.Count;
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            positions.AddRange([centre - du - dv, centre - du + dv, centre + du + dv, centre + du - dv]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Build(positions, normals, indices, color, name);
    }

    /// <summary>An upright cone standing on the origin, a low-poly tree or a traffic cone.</summary>
    public static Mesh Cone(float radius, float height, int sides, Color color, string name = "cone")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var tip = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n = Vector3.Normalize(Vector3.Cross(p0 - tip, p1 - tip));
            if (n.Y < 0) n = -n;
            int s = positions.Count;
            positions.AddRange([p0, tip, p1]);
            normals.AddRange([n, n, n]);
            indices.AddRange([s, s + 1, s + 2]);
            AddTriangleFacing(indices, positions, s, n);
        }
        return Build(positions, normals, indices, color, name);
    }

    /// <summary>A flat square on y = 0, facing up, split into cells so fog and light vary across it.</summary>
    public static Mesh Ground(float size, int cells, Color color, Color alternate, string name = "ground")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        float cell = size / cells, origin = -size * 0.5f;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int s = positions.Count;
                float x0 = origin + x * cell, z0 = origin + z * cell;
                positions.AddRange([new(x0, 0, z0), new(x0, 0, z0 + cell), new(x0 + cell, 0, z0 + cell), new(x0 + cell, 0, z0)]);
                normals.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
                var c = (x + z) % 2 == 0 ? color : alternate;
                colors.AddRange([c, c, c, c]);
                indices.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
            }
        }
        return new Mesh([.. positions], [.. normals], new Vector2[positions.Count], [.. colors], [.. indices], name);
    }

    /// <summary>Keeps a triangle's winding clockwise when seen from the side its normal points to.</summary>
    private static void AddTriangleFacing(List<int> indices, List<Vector3> positions, int s, Vector3 normal)
    {
        var a = positions[s];
        var b = positions[s + 1];
        var c = positions[s + 2];
        // In the engine's left-handed axes a clockwise triangle has cross(b - a, c - a) along its normal.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            int last = indices.Count;
            (indices[last - 2], indices[last - 1]) = (indices[last - 1], indices[last - 2]);
        }
    }

    private static Mesh Build(List<Vector3> positions, List<Vector3> normals, List<int> indices, Color color, string name) =>
        new([.. positions], [.. normals], new Vector2[positions.Count], Enumerable.Repeat(color, positions.Count).ToArray(), [.. indices], name);
}
