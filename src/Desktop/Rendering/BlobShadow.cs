using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Desktop.Rendering;

/// <summary>A flat disc, dark in the middle and clear at the rim, laid on the ground under a kart.</summary>
internal static class BlobShadow
{
    public static Mesh CreateDisc(int segments = 24)
    {
        var positions = new Vector3[segments + 1];
        var colors = new Color[segments + 1];
        positions[0] = Vector3.Zero;
        colors[0] = new Color(0, 0, 0, 150);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            positions[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            colors[i + 1] = new Color(0, 0, 0, 0);
        }
        var indices = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            // Clockwise seen from above (the engine's front-face rule), so the disc faces up.
            indices[i * 3] = 0;
            indices[i * 3 + 1] = 1 + (i + 1) % segments;
            indices[i * 3 + 2] = 1 + i;
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, segments + 1).ToArray();
        var uvs = new Vector2[segments + 1];
        return new Mesh(positions, normals, uvs, colors, indices, "blob shadow");
    }
}
