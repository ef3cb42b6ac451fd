using System.Numerics;

namespace Kartal.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume, for skipping meshes that cannot be seen.</summary>
internal readonly struct Frustum
{
    // Held inline: a frustum is made every frame and must not allocate.
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }

    private readonly Planes _planes;

    /// <summary>From a row-vector view-projection matrix whose depth runs 0 to 1 (System.Numerics' convention).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        ReadOnlySpan<Vector4> planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float length = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = length > 0 ? p / length : p;
        }
    }

    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in _planes)
        {
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
