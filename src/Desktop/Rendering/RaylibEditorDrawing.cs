using System.Numerics;
using Kartal.Platform.Rendering;
using Raylib_cs;
using EngineColor = Kartal.Platform.Rendering.Color;

namespace Kartal.Desktop.Rendering;

/// <summary>The editor view's lines and spheres, drawn in the 3D pass while the debug view is on.</summary>
internal sealed class RaylibEditorDrawing : IEditorDrawing
{
    public EngineColor Color { get; set; } = EngineColor.White;

    private Raylib_cs.Color Rl => new(Color.R, Color.G, Color.B, Color.A);

    public void Line(Vector3 from, Vector3 to) => Raylib.DrawLine3D(Handedness.ToGl(from), Handedness.ToGl(to), Rl);

    public void WireSphere(Vector3 center, float radius) => Raylib.DrawSphereWires(Handedness.ToGl(center), radius, 8, 10, Rl);

    public void Sphere(Vector3 center, float radius) => Raylib.DrawSphereEx(Handedness.ToGl(center), radius, 8, 10, Rl);
}
