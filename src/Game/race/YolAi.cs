using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>Draws the waypoint path below its object in the editor view, as a closed loop with a sphere at every waypoint.</summary>
public sealed class YolAi : Component
{
    public Color lineColor = Color.Yellow;
    public List<Transform> nodes = [];

    protected override void OnEditorDraw(IEditorDrawing drawing)
    {
        drawing.Color = lineColor;
        nodes = WaypointPath.Collect(Transform);
        for (int i = 0; i < nodes.Count; i++)
        {
            var current = nodes[i].Position;
            Vector3 previous;
            if (i > 0) previous = nodes[i - 1].Position;
            else if (nodes.Count > 1) previous = nodes[^1].Position;
            else previous = Vector3.Zero;
            drawing.Line(previous, current);
            drawing.Sphere(current, 1.0f);
        }
    }
}
