using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// A closed centre line on the ground with what the track's parts are built from: points in driving order, their
/// directions and right-hand sides, the road's width, the look and the seed of the scenery.
/// </summary>
public sealed class TrackGeometry
{
    private readonly float[] _lengths;

    public TrackGeometry(IReadOnlyList<Vector3> points, float roadHalfWidth, TrackTheme theme, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(points.Count, 3);
        int n = points.Count;
        _lengths = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(points[i].X, 0f, points[i].Z);
            var d = points[(i + 1) % n] - points[(i - 1 + n) % n];
            d.Y = 0f;
            d = Vector3.Normalize(d);
            Points.Add(p);
            Directions.Add(d);
            Rights.Add(new Vector3(d.Z, 0f, -d.X));
            _lengths[i + 1] = _lengths[i] + Vector3.Distance(points[i], points[(i + 1) % n]);
        }
        RoadHalfWidth = roadHalfWidth;
        Theme = theme;
        Seed = seed;
    }

    /// <summary>The ground plan of a race level.</summary>
    public static TrackGeometry Of(TrackLayout layout) =>
        new([.. layout.Centre.Select(c => new Vector3(c.X, 0f, c.Y))], layout.RoadWidth / 2f, layout.Theme, layout.Seed);

    public List<Vector3> Points { get; } = [];
    public List<Vector3> Directions { get; } = [];
    public List<Vector3> Rights { get; } = [];
    public float RoadHalfWidth { get; }
    public TrackTheme Theme { get; }
    public int Seed { get; }
    public float Length => _lengths[^1];

    /// <summary>Point and driving direction <paramref name="s"/> metres along the line from the first point.</summary>
    public (Vector3 Point, Vector3 Direction) At(float s)
    {
        s %= Length;
        if (s < 0f) s += Length;
        int n = Points.Count;
        int i = 0;
        while (i < n - 1 && _lengths[i + 1] < s) i++;
        float segment = _lengths[i + 1] - _lengths[i];
        float f = segment > 0f ? (s - _lengths[i]) / segment : 0f;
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
