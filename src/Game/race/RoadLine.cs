using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// The road's centre line in driving order, as the track was laid: which way the road runs under any point. A
/// kart's next waypoint says where it should go; this says which way the road it is on runs, which is what "the
/// wrong way" means even after a missed waypoint.
/// </summary>
public sealed class RoadLine
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _directions;

    private readonly float[]? _leftWall;
    private readonly float[]? _rightWall;

    /// <summary>
    /// The line's points and directions in driving order, and where known the walls' distances from it on the left
    /// and the right at each point.
    /// </summary>
    public RoadLine(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> directions, IReadOnlyList<float>? leftWall = null, IReadOnlyList<float>? rightWall = null)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(directions.Count, points.Count);
        _points = [.. points];
        _directions = [.. directions.Select(d => Flat(d))];
        if (leftWall is not null && rightWall is not null)
        {
            ArgumentOutOfRangeException.ThrowIfNotEqual(leftWall.Count, points.Count);
            ArgumentOutOfRangeException.ThrowIfNotEqual(rightWall.Count, points.Count);
            _leftWall = [.. leftWall];
            _rightWall = [.. rightWall];
        }
    }

    /// <summary>Whether the walls are known, so <see cref="BeyondWalls"/> can tell.</summary>
    public bool KnowsWalls => _leftWall is not null;

    /// <summary>
    /// How far <paramref name="at"/> lies beyond the wall on its side of the road at the nearest line point, in
    /// metres (0 or less: between the walls). Without walls, the distance from the line.
    /// </summary>
    public float BeyondWalls(Vector3 at, ref int hint)
    {
        if (_points.Length == 0) return 0f;
        int i = NearestIndex(at, ref hint);
        var off = at - _points[i];
        var right = new Vector3(_directions[i].Z, 0f, -_directions[i].X);
        float across = off.X * right.X + off.Z * right.Z;
        if (_leftWall is null || _rightWall is null) return MathF.Sqrt(off.X * off.X + off.Z * off.Z);
        return MathF.Abs(across) - (across >= 0f ? _rightWall[i] : _leftWall[i]);
    }

    public int Count => _points.Length;

    /// <summary>The scene's road line, when its builder laid one.</summary>
    public static RoadLine? Of(Scene scene) => scene.GetService<RoadLine>();

    public static void Set(Scene scene, RoadLine line) => scene.Services.Set(line);

    /// <summary>
    /// The road's direction (flat, unit length) at the line point nearest to <paramref name="at"/>. The search starts
    /// at <paramref name="hint"/> (the last answer for the same kart, -1 for none) and walks along the line while that
    /// comes nearer, so a kart costs a few points a frame; a kart far from where it was is looked up in full.
    /// </summary>
    public Vector3 DirectionAt(Vector3 at, ref int hint)
    {
        if (_points.Length == 0) return Vector3.Zero;
        return _directions[NearestIndex(at, ref hint)];
    }

    /// <summary>The line's point nearest to <paramref name="at"/>, on the ground of the road, and the road's direction there.</summary>
    public (Vector3 Point, Vector3 Direction) NearestAt(Vector3 at, ref int hint)
    {
        if (_points.Length == 0) return (at, Vector3.Zero);
        int i = NearestIndex(at, ref hint);
        return (_points[i], _directions[i]);
    }

    private int NearestIndex(Vector3 at, ref int hint)
    {
        int n = _points.Length;
        if (hint < 0 || hint >= n || Flat2(at, _points[hint]) > 30f * 30f) hint = Nearest(at);
        else
        {
            while (true)
            {
                int ahead = (hint + 1) % n, back = (hint - 1 + n) % n;
                float here = Flat2(at, _points[hint]);
                if (Flat2(at, _points[ahead]) < here) hint = ahead;
                else if (Flat2(at, _points[back]) < here) hint = back;
                else break;
            }
        }
        return hint;
    }

    private int Nearest(Vector3 at)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _points.Length; i++)
        {
            float d = Flat2(at, _points[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static float Flat2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static Vector3 Flat(Vector3 d)
    {
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
