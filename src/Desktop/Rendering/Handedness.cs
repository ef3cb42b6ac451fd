using System.Numerics;

namespace Kartal.Desktop.Rendering;

/// <summary>
/// The engine's world has z forward (left-handed); OpenGL's has z towards the viewer. Mirroring z maps one onto
/// the other. The picture on screen is unchanged by it, so triangles keep their clockwise turn there
/// (<see cref="GpuMesh"/> reverses them for OpenGL's counter-clockwise fronts).
/// </summary>
internal static class Handedness
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine object-to-world matrix as raylib wants it: mirrored into OpenGL's world, column-major.</summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);
}
