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

        Assert.InRange(Vector2.Distance(c[^1], c[0]), 0.5f, TrackPlanner.PointSpacing * 1.5f);
        Assert.True(track.TightestRadius() >= TrackPlanner.MinimumRadius, $"level {level} bends at {track.TightestRadius():0.0} m");
        Assert.InRange(track.Laps, 2, 3);
        for (int i = 0; i < c.Count; i++)
        {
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
        for (int i = 5; i < 20; i++) Assert.True(tracks[i].LapLength > tracks[i - 5].LapLength, $"level {i + 1} is not longer than level {i - 4}");
        Assert.True(tracks[19].TightestRadius() < tracks[0].TightestRadius());
        Assert.Equal(tracks[6].Centre, TrackPlanner.ForLevel(7).Centre);
        Assert.Equal(20, tracks.Select(t => t.LapLength).Distinct().Count());
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        return Side(a, b, c) * Side(a, b, d) < 0f && Side(c, d, a) * Side(c, d, b) < 0f;
    }
}
