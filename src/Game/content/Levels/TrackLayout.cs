using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The plan of one closed track: its centre line on the ground (x right, z forward, counter-clockwise seen from
/// above is not promised), road width, lap count and look. The same level always gives the same plan.
/// </summary>
public sealed class TrackLayout
{
    internal TrackLayout(int level, IReadOnlyList<Vector2> centre, float roadWidth, int laps, TrackTheme theme, int seed)
    {
        Level = level;
        Centre = centre;
        RoadWidth = roadWidth;
        Laps = laps;
        Theme = theme;
        Seed = seed;
        var lengths = new float[centre.Count + 1];
        for (int i = 0; i < centre.Count; i++) lengths[i + 1] = lengths[i] + Vector2.Distance(centre[i], centre[(i + 1) % centre.Count]);
        CumulativeLength = lengths;
    }

    public int Level { get; }

    /// <summary>Evenly spaced points of the centre line, in driving order; the line closes from the last to the first.</summary>
    public IReadOnlyList<Vector2> Centre { get; }

    public float RoadWidth { get; }
    public int Laps { get; }
    public TrackTheme Theme { get; }

    /// <summary>For everything else drawn per level (scenery), so it too is the same every time.</summary>
    public int Seed { get; }

    /// <summary>Distance along the line to each point; the last entry is the whole lap.</summary>
    public IReadOnlyList<float> CumulativeLength { get; }

    public float LapLength => CumulativeLength[^1];

    /// <summary>Unit direction of travel at point i.</summary>
    public Vector2 Tangent(int i)
    {
        int n = Centre.Count;
        return Vector2.Normalize(Centre[(i + 1) % n] - Centre[(i - 1 + n) % n]);
    }

    /// <summary>Unit vector to the right of the direction of travel at point i (x right, z forward).</summary>
    public Vector2 RightOf(int i)
    {
        var t = Tangent(i);
        return new Vector2(t.Y, -t.X);
    }

    /// <summary>The tightest radius of the line, in metres: how hard the hardest bend is.</summary>
    public float TightestRadius()
    {
        float tightest = float.PositiveInfinity;
        int n = Centre.Count;
        for (int i = 0; i < n; i++) tightest = MathF.Min(tightest, TurnRadius(Centre[(i - 2 + n) % n], Centre[i], Centre[(i + 2) % n]));
        return tightest;
    }

    internal static float TurnRadius(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return cross < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2f * cross);
    }
}
