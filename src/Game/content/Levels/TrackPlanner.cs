using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// Draws the twenty tracks. Each is a closed loop around a centre whose radius wobbles with a few waves of
/// seeded phase; a loop whose radius never reaches zero cannot cross itself. Later levels are longer, wobble more
/// and so bend harder, but never below a radius a kart can take.
/// </summary>
public static class TrackPlanner
{
    public const int FirstLevel = 1;
    public const int LastLevel = 20;

    /// <summary>Spacing of the centre-line points in metres.</summary>
    public const float PointSpacing = 2f;

    /// <summary>The tightest bend any level may have, in metres of radius.</summary>
    public const float MinimumRadius = 14f;

    public static TrackLayout ForLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, FirstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, LastLevel);
        float progress = (level - 1) / (float)(LastLevel - FirstLevel); // 0 on level 1, 1 on level 20
        int seed = 7919 * level + 104729;
        var random = new Random(seed);

        float baseRadius = 55f + 75f * progress;               // lap of about 350 m up to about 850 m
        int waves = 2 + (int)MathF.Round(3f * progress);       // 2 to 5 wobbles
        float wobble = 0.16f + 0.20f * progress;               // share of the radius the wobbles take
        var terms = new (int Order, float Amplitude, float Phase)[waves];
        for (int k = 0; k < waves; k++)
        {
            int order = k + 2;
            float share = (float)(0.5 + random.NextDouble()) / waves;
            terms[k] = (order, share, (float)(random.NextDouble() * Math.Tau));
        }
        float squash = 0.75f + 0.25f * (float)random.NextDouble(); // an oval, not a circle

        var centre = Trace(baseRadius, wobble, squash, terms);
        for (int tries = 0; tries < 40 && Tightest(centre) < MinimumRadius; tries++)
        {
            wobble *= 0.9f;
            centre = Trace(baseRadius, wobble, squash, terms);
        }

        float roadWidth = 13f - 3f * progress;                  // 13 m down to 10 m
        int laps = level <= 12 ? 3 : 2 + (level % 2);           // three laps, the longest tracks alternate 2 and 3
        return new TrackLayout(level, Resample(centre, PointSpacing), roadWidth, laps, TrackTheme.ForLevel(level), seed);
    }

    private static List<Vector2> Trace(float baseRadius, float wobble, float squash, (int Order, float Amplitude, float Phase)[] terms)
    {
        const int samples = 720;
        var points = new List<Vector2>(samples);
        for (int i = 0; i < samples; i++)
        {
            float theta = i / (float)samples * MathF.Tau;
            float r = 1f;
            foreach (var (order, amplitude, phase) in terms) r += wobble * amplitude * MathF.Sin(order * theta + phase);
            r = MathF.Max(r, 0.35f) * baseRadius;
            // Clockwise seen from above, so the start straight runs along +z from the bottom of the loop.
            points.Add(new Vector2(r * MathF.Sin(-theta) * (2f - squash), -r * MathF.Cos(theta) * squash));
        }
        return points;
    }

    private static float Tightest(List<Vector2> points)
    {
        var probe = Resample(points, PointSpacing);
        float tightest = float.PositiveInfinity;
        int n = probe.Count;
        for (int i = 0; i < n; i++) tightest = MathF.Min(tightest, TrackLayout.TurnRadius(probe[(i - 2 + n) % n], probe[i], probe[(i + 2) % n]));
        return tightest;
    }

    /// <summary>Points at equal distances along a closed polyline.</summary>
    private static List<Vector2> Resample(List<Vector2> loop, float spacing)
    {
        float total = 0f;
        for (int i = 0; i < loop.Count; i++) total += Vector2.Distance(loop[i], loop[(i + 1) % loop.Count]);
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        float step = total / count;
        var result = new List<Vector2>(count);
        int seg = 0;
        float segStart = 0f;
        for (int k = 0; k < count; k++)
        {
            float at = k * step;
            while (true)
            {
                float segLength = Vector2.Distance(loop[seg], loop[(seg + 1) % loop.Count]);
                if (at <= segStart + segLength || seg == loop.Count - 1)
                {
                    float f = segLength > 0f ? (at - segStart) / segLength : 0f;
                    result.Add(Vector2.Lerp(loop[seg], loop[(seg + 1) % loop.Count], Math.Clamp(f, 0f, 1f)));
                    break;
                }
                segStart += segLength;
                seg++;
            }
        }
        return result;
    }
}
