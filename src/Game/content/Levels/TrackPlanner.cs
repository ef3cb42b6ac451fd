using Kartal.Platform.Numerics;
using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// Draws the twenty tracks. Each is a polygon of corners around a centre, drawn from the level's seed, whose corners
/// are rounded into arcs and whose sides stay straight: so a track has real straights, gentle sweepers where a corner
/// turns little, hairpins where it turns a lot, and S-bends where a corner pushed inward sits between two others.
/// Later levels have more corners, deeper notches, tighter arcs and a narrower road. A drawn polygon that would
/// cross itself, bend tighter than a kart can take, or bring two parts of the track too close, is drawn again.
/// The start line sits on a straight long enough for the grid, at a point and in a direction drawn per level, so
/// no two levels open alike.
/// </summary>
public static class TrackPlanner
{
    public const int FirstLevel = 1;
    public const int LastLevel = 20;

    /// <summary>Spacing of the centre-line points in metres.</summary>
    public const float PointSpacing = 2f;

    /// <summary>The tightest bend any level may have, in metres of radius.</summary>
    public const float MinimumRadius = 14f;

    /// <summary>Straight road the grid needs behind the start line, in metres.</summary>
    public const float GridLength = 42f;

    /// <summary>Closest two parts of a track that are not neighbours along it may come, centre to centre, in metres.</summary>
    public const float Separation = 34f;

    public static TrackLayout ForLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, FirstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, LastLevel);
        float progress = (level - 1) / (float)(LastLevel - FirstLevel); // 0 on level 1, 1 on level 20
        int seed = 7919 * level + 104729;
        float roadWidth = 13f - 3f * progress;                  // 13 m down to 10 m
        int laps = level <= 12 ? 3 : 2 + (level % 2);           // three laps, the longest tracks alternate 2 and 3
        float targetLength = 380f + 30f * (level - 1);          // about 380 m up to about 950 m

        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 5000) throw new InvalidOperationException($"No drivable track found for level {level}.");
            var random = new Random(seed + 7 * attempt);
            var corners = Corners(random, progress);
            float radius = MathF.Max(MinimumRadius, 30f - 15f * progress + (float)random.NextDouble() * 6f);
            var loop = Fit(corners, radius, targetLength);
            if (loop is null) continue;
            var line = Resample(loop, PointSpacing);
            if (!Drivable(line)) continue;
            var (start, reverse) = StartIndex(line, random);
            if (start < 0) continue;
            var ordered = new List<Vector2>(line.Count);
            for (int k = 0; k < line.Count; k++)
            {
                int i = reverse ? start - k : start + k;
                ordered.Add(line[((i % line.Count) + line.Count) % line.Count]);
            }
            return new TrackLayout(level, ordered, roadWidth, laps, TrackThemes.ForLevel(level), seed);
        }
    }

    // Corners at angles around the centre, in order, so the polygon is star-shaped and cannot cross itself. Some are
    // pulled in (a notch the road swings into and out of again), more of them and deeper on later levels.
    private static List<Vector2> Corners(Random random, float progress)
    {
        int count = 4 + random.Next(2) + (int)MathF.Round(4f * progress * (0.6f + 0.4f * (float)random.NextDouble()));
        float notchChance = 0.3f + 0.3f * progress;
        float squash = 0.5f + 0.5f * (float)random.NextDouble();
        float phase = (float)(random.NextDouble() * Math.Tau);
        var corners = new List<Vector2>(count);
        bool lastNotched = true;
        for (int k = 0; k < count; k++)
        {
            float angle = phase + MathF.Tau * (k + 0.35f * ((float)random.NextDouble() - 0.5f)) / count;
            float r = 1f + 0.25f * ((float)random.NextDouble() - 0.5f);
            bool notch = !lastNotched && random.NextDouble() < notchChance;
            if (notch) r *= 0.45f + 0.2f * (float)random.NextDouble();
            lastNotched = notch;
            corners.Add(new Vector2(MathF.Cos(angle) * r * (2f - squash), MathF.Sin(angle) * r * squash));
        }
        return corners;
    }

    // Scales the corner polygon until its rounded loop is about the target length.
    private static List<Vector2>? Fit(List<Vector2> corners, float radius, float targetLength)
    {
        float scale = targetLength / MathF.Tau;
        List<Vector2>? loop = null;
        for (int i = 0; i < 6; i++)
        {
            loop = Round([.. corners.Select(c => c * scale)], radius);
            if (loop is null) return null;
            float length = Length(loop);
            scale *= targetLength / length;
        }
        return loop;
    }

    /// <summary>
    /// The polygon with each corner replaced by an arc of <paramref name="radius"/> (smaller where the sides are too
    /// short for it); null when some corner would need an arc tighter than <see cref="MinimumRadius"/>.
    /// </summary>
    private static List<Vector2>? Round(List<Vector2> corners, float radius)
    {
        int n = corners.Count;
        var points = new List<Vector2>(n * 24);
        for (int k = 0; k < n; k++)
        {
            var a = corners[(k - 1 + n) % n];
            var b = corners[k];
            var c = corners[(k + 1) % n];
            var inDir = Vector2.Normalize(b - a);
            var outDir = Vector2.Normalize(c - b);
            float turn = MathF.Atan2(inDir.X * outDir.Y - inDir.Y * outDir.X, Vector2.Dot(inDir, outDir));
            float half = MathF.Abs(turn) * 0.5f;
            if (half < 1e-3f) { points.Add(b); continue; }
            // Each side lends at most half its length to the arc at either end.
            float room = MathF.Min(Vector2.Distance(a, b), Vector2.Distance(b, c)) * 0.5f;
            float r = MathF.Min(radius * (1f + 1.4f * (1f - MathF.Abs(turn) / MathF.PI)), room / MathF.Tan(half));
            if (r < MinimumRadius) return null;
            float t = r * MathF.Tan(half);
            var from = b - inDir * t;
            var left = new Vector2(-inDir.Y, inDir.X) * MathF.Sign(turn);
            var centre = from + left * r;
            var start = from - centre;
            int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turn) * r / 1.5f));
            for (int s = 0; s <= steps; s++)
            {
                float angle = turn * s / steps;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                points.Add(centre + new Vector2(start.X * cos - start.Y * sin, start.X * sin + start.Y * cos));
            }
        }
        return points;
    }

    // No bend below the minimum radius, and no two parts of the line closer than the separation unless they are
    // neighbours along it.
    private static bool Drivable(List<Vector2> line)
    {
        int n = line.Count;
        for (int i = 0; i < n; i++)
        {
            if (TrackLayout.TurnRadius(line[(i - 2 + n) % n], line[i], line[(i + 2) % n]) < MinimumRadius * 0.95f) return false;
        }
        int near = (int)(Separation * 2.2f / PointSpacing);
        float limit = Separation * Separation;
        for (int i = 0; i < n; i += 2)
        {
            for (int j = i + near; j < n && j < i + n - near; j += 2)
            {
                if (Vector2.DistanceSquared(line[i], line[j]) < limit) return false;
            }
        }
        return true;
    }

    // The start line goes on a straight with room for the grid behind it: on the longest straight or another long
    // one, somewhere along it, driven one way or the other, as the level's draw decides; the grid stands behind the
    // line on the same straight. -1 when the track has no straight long enough.
    private static (int Index, bool Reverse) StartIndex(List<Vector2> line, Random random)
    {
        int n = line.Count;
        var straight = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var d1 = Vector2.Normalize(line[i] - line[(i - 1 + n) % n]);
            var d2 = Vector2.Normalize(line[(i + 1) % n] - line[i]);
            straight[i] = Vector2.Dot(d1, d2) > 0.99999f;
        }
        var runs = new List<(int Start, int Length)>();
        int first = Array.IndexOf(straight, false);
        if (first < 0) return (-1, false);
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            if (!straight[i]) continue;
            int length = 0;
            while (straight[(i + length) % n] && length < n) length++;
            runs.Add((i, length));
            k += length;
        }
        int need = (int)(GridLength / PointSpacing);
        var usable = runs.Where(r => r.Length >= need + 4).OrderByDescending(r => r.Length).ToList();
        if (usable.Count == 0) return (-1, false);
        var run = usable[random.Next(Math.Min(2, usable.Count))];
        // The line stands at least the grid's length into the straight, reading either way along it.
        int spare = run.Length - need - 2;
        int offset = need + (int)(spare * (0.15f + 0.7f * (float)random.NextDouble()));
        // Driven toward higher points the grid stands on the lower ones, and the other way round.
        return random.Next(2) == 0 ? ((run.Start + offset) % n, false) : ((run.Start + run.Length - 1 - offset + n) % n, true);
    }

    private static float Length(List<Vector2> loop)
    {
        float total = 0f;
        for (int i = 0; i < loop.Count; i++) total += Vector2.Distance(loop[i], loop[(i + 1) % loop.Count]);
        return total;
    }

    /// <summary>Points at equal distances along a closed polyline.</summary>
    private static List<Vector2> Resample(List<Vector2> loop, float spacing)
    {
        float total = Length(loop);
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
                    result.Add(StableMath.Lerp(loop[seg], loop[(seg + 1) % loop.Count], Math.Clamp(f, 0f, 1f)));
                    break;
                }
                segStart += segLength;
                seg++;
            }
        }
        return result;
    }
}
