using System.Numerics;

namespace Kartal.Platform.Rendering;

/// <summary>
/// The immediate-mode overlay pass: buttons and labels drawn over everything, in screen pixels from the
/// top-left corner. A button reports true in the frame it was clicked.
/// </summary>
public interface IOverlay
{
    bool Button(float x, float y, float width, float height, string text);
    void Label(float x, float y, string text, float size = 20f, Color? color = null);

    /// <summary>A filled rectangle (a backdrop for what follows); overlays that draw nothing may ignore it.</summary>
    void Panel(float x, float y, float width, float height, Color color) { }

    /// <summary>The width <see cref="Label"/> gives <paramref name="text"/> at <paramref name="size"/>, so it can be centred.</summary>
    float MeasureLabel(string text, float size) => text.Length * size * 0.55f;
}

/// <summary>Editor-view drawing in world space: lines and wire spheres, shown only when the debug view is on.</summary>
public interface IEditorDrawing
{
    Color Color { get; set; }
    void Line(Vector3 from, Vector3 to);
    void WireSphere(Vector3 center, float radius);

    /// <summary>A filled sphere; drawings that only do wires may draw it as one.</summary>
    void Sphere(Vector3 center, float radius) => WireSphere(center, radius);
}
