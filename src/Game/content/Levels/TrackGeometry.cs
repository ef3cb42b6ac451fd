using Kartal.Platform.Numerics;
using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// A closed centre line on the ground with what the track's parts are built from: points in driving order, their
/// directions and right-hand sides, the road's width, the look and the seed of the scenery.
/// </summary>
public sealed class TrackGeometry
{
    private readonly float[] _lengths;

    public TrackGeometry(IReadOnlyList<Vector3> points, float roadHalfWidth, TrackTheme theme, int seed, TrackHeights? heights = null)
    {
        Heights = heights;
        ArgumentOutOfRangeException.ThrowIfLessThan(points.Count, 3);
        int n = points.Count;
        _lengths = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(points[i].X, heights?.At(points[i].X, points[i].Z) ?? 0f, points[i].Z);
            var d = points[(i + 1) % n] - points[(i - 1 + n) % n];
            d.Y = 0f;
            d = Vector3.Normalize(d);
            Points.Add(p);
            Directions.Add(d);
            Rights.Add(new Vector3(d.Z, 0f, -d.X));
            _lengths[i + 1] = _lengths[i] + Vector3.Distance(points[i], points[(i + 1) % n]);
        }
        if (heights is not null)
        {
            _lineHeights = [.. Points.Select(q => q.Y)];
            _buckets = [];
            for (int i = 0; i < n; i++)
            {
                var key = ((int)MathF.Floor(Points[i].X / BucketSize), (int)MathF.Floor(Points[i].Z / BucketSize));
                if (!_buckets.TryGetValue(key, out var bucket)) _buckets[key] = bucket = [];
                bucket.Add(i);
            }
            for (int i = 0; i < n; i++) Points[i] = OnGround(Points[i]);
        }
        RoadHalfWidth = roadHalfWidth;
        Theme = theme;
        Seed = seed;
    }

    /// <summary>The ground plan of a race level.</summary>
    public static TrackGeometry Of(TrackLayout layout) =>
        new([.. layout.Centre.Select(c => new Vector3(c.X, 0f, c.Y))], layout.RoadWidth / 2f, layout.Theme, layout.Seed, TrackHeights.ForLevel(layout));

    /// <summary>The land's rise and fall; none: the land is flat at height 0.</summary>
    public TrackHeights? Heights { get; }

    private readonly float[]? _lineHeights;
    private readonly Dictionary<(int, int), List<int>>? _buckets;
    private const float BucketSize = 4f * LineReach; // the farthest a point still counts
    [ThreadStatic] private static List<int>? _near;

    // How far the line's own height reaches out across the land: the road, its kerbs and run-offs lie level
    // across, so a bend never leans a kart outward; further out the land takes its own swells again.
    private const float LineReach = 10f;
    private const float LandWeight = 0.011f; // the line's pull about 30 m out from it

    /// <summary>
    /// Height of the land at a point of the ground plan: near the track the height of the nearby centre line
    /// (a smooth average of its points, so the road is level from side to side), further out the land's swells.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        if (Heights is null || _lineHeights is null) return 0f;
        const float cutoff = 16f * LineReach * LineReach;
        float weights = LandWeight, sum = LandWeight * Heights.At(x, z);
        // Only the points in the buckets around this one can reach it; summed in the line's order all the same.
        var near = _near ??= [];
        near.Clear();
        int bx = (int)MathF.Floor(x / BucketSize), bz = (int)MathF.Floor(z / BucketSize);
        for (int ix = bx - 1; ix <= bx + 1; ix++)
            for (int iz = bz - 1; iz <= bz + 1; iz++)
                if (_buckets!.TryGetValue((ix, iz), out var inBucket)) near.AddRange(inBucket);
        near.Sort();
        foreach (int i in near)
        {
            float dx = Points[i].X - x, dz = Points[i].Z - z;
            float d2 = dx * dx + dz * dz;
            if (d2 > cutoff) continue;
            float w = MathF.Exp(-d2 / (2f * LineReach * LineReach));
            weights += w;
            sum += w * _lineHeights[i];
        }
        return sum / weights;
    }

    /// <summary><paramref name="p"/> moved up or down onto the land, plus <paramref name="lift"/> metres.</summary>
    public Vector3 OnGround(Vector3 p, float lift = 0f) => p with { Y = HeightAt(p.X, p.Z) + lift };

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
        var p = StableMath.Lerp(Points[i], Points[(i + 1) % n], f);
        var d = Vector3.Normalize(StableMath.Lerp(Directions[i], Directions[(i + 1) % n], f));
        return (p, d);
    }

    /// <summary>
    /// How far from the centre line the walls stand at each point, left and right, for walls <paramref name="gap"/>
    /// metres outside the road's edges. With <paramref name="runOffTo"/> above that, the wall on the outside of a bend
    /// stands back that far from the line, leaving a run-off: a kart that goes straight on in a bend meets the wall
    /// wide of the line, and one that scrapes round a bend along the wall passes the bend's waypoints too far off to
    /// reach them. Run-offs narrow where another part of the track comes near, so walls never meet.
    /// </summary>
    public (float[] Left, float[] Right) WallOffsets(float gap, float runOffTo)
    {
        int n = Points.Count;
        float wall = RoadHalfWidth + gap;
        var left = new float[n];
        var right = new float[n];
        float extra = MathF.Max(0f, runOffTo - wall);
        if (extra <= 0f)
        {
            Array.Fill(left, wall);
            Array.Fill(right, wall);
            return (left, right);
        }
        // How hard the line turns at each point, and toward which side (positive: to the right).
        float spacing = Length / n;
        var bendLeft = new float[n];
        var bendRight = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = Directions[(i - 2 + n) % n];
            var b = Directions[(i + 2) % n];
            float turn = Vector3.Dot(b - a, Rights[i]) / (4f * spacing); // about one over the radius
            float hard = Math.Clamp((MathF.Abs(turn) - 1f / 200f) * 100f, 0f, 1f); // nothing above 200 m, all by 85 m
            if (turn > 0f) bendLeft[i] = hard; // a right-hand bend: its outside is on the left
            else bendRight[i] = hard;
        }
        int reach = Math.Max(1, (int)(22f / spacing));
        var l = Spread(bendLeft, reach);
        var r = Spread(bendRight, reach);
        for (int i = 0; i < n; i++)
        {
            left[i] = wall + extra * l[i];
            right[i] = wall + extra * r[i];
        }
        // Another part of the track nearby: the wall keeps clear of its road and of any run-off it may have.
        int neighbours = (int)(60f / spacing);
        for (int i = 0; i < n; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var offsets = side < 0 ? left : right;
                float allowed = offsets[i];
                for (int j = 0; j < n; j++)
                {
                    int apart = Math.Abs(i - j);
                    if (Math.Min(apart, n - apart) < neighbours) continue;
                    // The nearest the other part's wall could come, and this wall's point, along this side's line.
                    float other = wall + extra * MathF.Max(l[j], r[j]) + 2f;
                    var rel = Points[j] - Points[i];
                    float along = Vector3.Dot(rel, Rights[i] * side);
                    if (along <= 0f) continue;
                    float across = MathF.Sqrt(MathF.Max(0f, rel.LengthSquared() - along * along));
                    if (across > other) continue;
                    float reachable = along - MathF.Sqrt(other * other - across * across);
                    allowed = MathF.Min(allowed, MathF.Max(wall, reachable));
                }
                offsets[i] = allowed;
            }
        }
        return (Smooth(left, 3), Smooth(right, 3));
    }

    // The largest value within reach of each point, then softened, so a run-off opens before a bend and closes after.
    private static float[] Spread(float[] values, int reach)
    {
        int n = values.Length;
        var spread = new float[n];
        for (int i = 0; i < n; i++)
        {
            float best = 0f;
            for (int k = -reach; k <= reach; k++) best = MathF.Max(best, values[((i + k) % n + n) % n]);
            spread[i] = best;
        }
        return Smooth(spread, reach / 2);
    }

    private static float[] Smooth(float[] values, int reach)
    {
        int n = values.Length;
        var smooth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -reach; k <= reach; k++) sum += values[((i + k) % n + n) % n];
            smooth[i] = sum / (2 * reach + 1);
        }
        return smooth;
    }

    private float[]? _wallLeft, _wallRight;

    /// <summary>Keeps the walls' distances from the line as built, for what is placed behind them.</summary>
    public void UseWalls(float[] left, float[] right) => (_wallLeft, _wallRight) = (left, right);

    /// <summary>The walls' distances from the line as built, or walls <paramref name="gap"/> outside the road when none were.</summary>
    public (float[] Left, float[] Right) Walls(float gap) => _wallLeft is not null && _wallRight is not null ? (_wallLeft, _wallRight) : WallOffsets(gap, 0f);

    /// <summary>Index of the centre point nearest to <paramref name="p"/> on the ground.</summary>
    public int NearestPoint(Vector3 p)
    {
        float best = float.PositiveInfinity;
        int index = 0;
        for (int i = 0; i < Points.Count; i++)
        {
            float d = Vector2.DistanceSquared(new(p.X, p.Z), new(Points[i].X, Points[i].Z));
            if (d < best) { best = d; index = i; }
        }
        return index;
    }

    /// <summary>Distance on the ground from <paramref name="p"/> to the nearest centre point.</summary>
    public float DistanceToLine(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var c in Points) best = MathF.Min(best, Vector2.DistanceSquared(new(p.X, p.Z), new(c.X, c.Z)));
        return MathF.Sqrt(best);
    }
}
