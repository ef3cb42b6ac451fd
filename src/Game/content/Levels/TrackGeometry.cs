using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>A track plan lifted onto the ground: centre points, driving directions and right-hand sides in 3D.</summary>
internal sealed class TrackGeometry
{
    public TrackGeometry(TrackLayout layout)
    {
        Layout = layout;
        for (int i = 0; i < layout.Centre.Count; i++)
        {
            var c = layout.Centre[i];
            var t = layout.Tangent(i);
            var r = layout.RightOf(i);
            Points.Add(new Vector3(c.X, 0f, c.Y));
            Directions.Add(new Vector3(t.X, 0f, t.Y));
            Rights.Add(new Vector3(r.X, 0f, r.Y));
        }
    }

    public TrackLayout Layout { get; }
    public List<Vector3> Points { get; } = [];
    public List<Vector3> Directions { get; } = [];
    public List<Vector3> Rights { get; } = [];
    public float Length => Layout.LapLength;
    public float RoadHalfWidth => Layout.RoadWidth / 2f;

    /// <summary>Point and driving direction <paramref name="s"/> metres along the line from the first point.</summary>
    public (Vector3 Point, Vector3 Direction) At(float s)
    {
        float lap = Length;
        s %= lap;
        if (s < 0f) s += lap;
        var lengths = Layout.CumulativeLength;
        int n = Points.Count;
        int i = 0;
        while (i < n - 1 && lengths[i + 1] < s) i++;
        float segment = lengths[i + 1] - lengths[i];
        float f = segment > 0f ? (s - lengths[i]) / segment : 0f;
        var p = Vector3.Lerp(Points[i], Points[(i + 1) % n], f);
        var d = Vector3.Normalize(Vector3.Lerp(Directions[i], Directions[(i + 1) % n], f));
        return (p, d);
    }

    /// <summary>Distance on the ground from <paramref name="p"/> to the nearest centre point.</summary>
    public float DistanceToLine(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var c in Points) best = MathF.Min(best, Vector2.DistanceSquared(new(p.X, p.Z), new(c.X, c.Z)));
        return MathF.Sqrt(best);
    }
}
