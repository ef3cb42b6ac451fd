/*
 * Checks the planned centre lines of levels 1 to 20 as plane geometry, then the walls derived from
 * them. Each layout is treated as a closed ring of points, so indices wrap from the last point to
 * the first. Some tests judge a level alone, for crossings, bend radius and wall clearance; others
 * compare levels, for growth and for openings that differ. The crossing checks for road and walls
 * share one segment test.
 */
using System.Numerics;
using Kartal.Game.Content.Levels;


namespace Kartal.Game.Tests.Content;

public class TrackPlannerTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_a_closed_drivable_loop_that_does_not_cross_itself(int level)
    {
        var track = TrackPlanner.ForLevel(level);
        var c = track.Centre;

        // The ring does not repeat its first point: the closing gap must be a real segment, at
        // least 0.5 m and at most one and a half spacings.
        Assert.InRange(Vector2.Distance(c[^1], c[0]), 0.5f, TrackPlanner.PointSpacing * 1.5f);
        Assert.True(track.TightestRadius() >= TrackPlanner.MinimumRadius, $"level {level} bends at {track.TightestRadius():0.0} m");
        Assert.InRange(track.Laps, 2, 3);
        for (int i = 0; i < c.Count; i++)
        {
            // Starts two on, since neighbouring segments share an end point.
            for (int j = i + 2; j < c.Count; j++)
            {
                if (i == 0 && j == c.Count - 1) continue; // the closing segment meets the first one
                Assert.False(Cross(c[i], c[(i + 1) % c.Count], c[j], c[(j + 1) % c.Count]), $"level {level}: segments {i} and {j} cross");
            }
        }
    }

    [Fact]
    public void Levels_grow_longer_and_bend_harder_and_each_is_the_same_every_time()
    {
        var tracks = Enumerable.Range(1, 20).Select(TrackPlanner.ForLevel).ToList();
        Assert.True(tracks[19].LapLength > 1.8f * tracks[0].LapLength);
        // Compares levels five apart, level 6 with level 1 first, so a level may be shorter than
        // the one just before it.
        for (int i = 5; i < 20; i++) Assert.True(tracks[i].LapLength > tracks[i - 5].LapLength, $"level {i + 1} is not longer than level {i - 4}");
        Assert.True(tracks.TakeLast(5).Average(t => t.TightestRadius()) < tracks.Take(5).Average(t => t.TightestRadius()), "the last levels bend harder");
        Assert.True(tracks[19].RoadWidth < tracks[0].RoadWidth);
        // Index 6 holds level 7; planning it again must give the same points in the same order.
        Assert.Equal(tracks[6].Centre, TrackPlanner.ForLevel(7).Centre);
        Assert.Equal(20, tracks.Select(t => t.LapLength).Distinct().Count());
    }

    [Fact]
    public void No_two_levels_open_alike_and_every_grid_stands_on_a_straight()
    {
        // The shape of the first 240 m seen from the start line: how far it has turned every 20 m.
        var openings = new List<float[]>();
        foreach (var track in Enumerable.Range(1, 20).Select(TrackPlanner.ForLevel))
        {
            var c = track.Centre;
            int n = c.Count;
            // The direction of the closing segment is the heading over the start line; the grid
            // and the opening bends are both measured against it.
            var back = Vector2.Normalize(c[0] - c[n - 1]);
            for (int k = 1; k * TrackPlanner.PointSpacing < TrackPlanner.GridLength; k++)
            {
                var d = Vector2.Normalize(c[n - k] - c[n - k - 1]);
                // A dot product of unit vectors above 0.99 allows roughly 8 degrees off that
                // heading.
                Assert.True(Vector2.Dot(d, back) > 0.99f, $"level {track.Level}: the grid {k * TrackPlanner.PointSpacing} m behind the line is not on the straight");
            }
            var opening = new float[12];
            for (int k = 0; k < opening.Length; k++)
            {
                // Samples points 10, 20 and so on to 120, so a layout needs at least 122 points.
                int i = (k + 1) * 10;
                var d = Vector2.Normalize(c[i + 1] - c[i]);
                // Gives the signed angle from the start heading in radians: heading (1, 0) and
                // direction (0, 1) give cross 1 and dot 0, a quarter turn of about 1.57.
                opening[k] = MathF.Atan2(back.X * d.Y - back.Y * d.X, Vector2.Dot(back, d));
            }
            openings.Add(opening);
        }
        for (int a = 0; a < openings.Count; a++)
        {
            for (int b = a + 1; b < openings.Count; b++)
            {
                // One sample that differs by more than 0.2 radians, about 11 degrees, is enough to
                // tell two openings apart.
                float differ = openings[a].Zip(openings[b], (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(differ > 0.2f, $"levels {a + 1} and {b + 1} open with the same bends");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_walls_never_meet_and_stand_back_on_the_outside_of_bends(int level)
    {
        var layout = TrackPlanner.ForLevel(level);
        var track = TrackGeometry.Of(layout);
        var (left, right) = track.WallOffsets(TrackWorld.BarrierGap, TrackWorld.RunOffTo);
        int n = track.Points.Count;
        var walls = new List<Vector2[]>();
        foreach (var (offsets, side) in new[] { (left, -1f), (right, 1f) })
        {
            // Offsets are distances from the centre line, so the sign picks the side along the
            // right-hand vector; height is dropped because the checks are made in plan.
            walls.Add([.. Enumerable.Range(0, n).Select(i => { var p = track.Points[i] + track.Rights[i] * side * offsets[i]; return new Vector2(p.X, p.Z); })]);
        }
        // No wall point stands on any road, its own or another part's.
        for (int w = 0; w < 2; w++)
        {
            foreach (var p in walls[w])
            {
                // Measures against the whole lap, not just the wall's own point, to catch a wall
                // reaching another stretch of road.
                float nearest = track.Points.Min(c => Vector2.Distance(p, new Vector2(c.X, c.Z)));
                Assert.True(nearest > track.RoadHalfWidth + 1f, $"level {level}: a wall stands on the road at {p}");
            }
        }
        for (int i = 0; i < n; i += 2)
        {
            for (int j = 0; j < n; j += 2)
            {
                // Segments span two points to match the step of both loops, which quarters the
                // pairs tested and leaves no gap in either wall.
                Assert.False(Cross(walls[0][i], walls[0][(i + 2) % n], walls[1][j], walls[1][(j + 2) % n]), $"level {level}: the walls cross near points {i} and {j}");
            }
        }
        Assert.True(left.Concat(right).Max() > 18f, $"level {level} has no run-off wide of its waypoints' reach");
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // The sign tells which side of line pq the point r lies on, and zero means on it. Segments
        // cross when each one's ends lie strictly on opposite sides of the other, so merely
        // touching does not count. For (0,0)-(2,0) against (1,1)-(1,-1), the sides are 2 and -2,
        // then -2 and 2: both products are -4, a crossing.
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        return Side(a, b, c) * Side(a, b, d) < 0f && Side(c, d, a) * Side(c, d, b) < 0f;
    }
}
