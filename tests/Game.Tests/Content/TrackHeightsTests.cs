using System.Numerics;
using Kartal.Game.Content.Levels;

namespace Kartal.Game.Tests.Content;

public sealed class TrackHeightsTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(TrackPlanner.FirstLevel, TrackPlanner.LastLevel)];

    /// <summary>
    /// The land rolls, but the grid and the start line stand level, the road lies level from side to side (a bend
    /// never leans a kart outward), and no stretch of the line is steeper than the slowest kart climbs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_grid_is_level_the_road_level_across_and_every_slope_gentle(int level)
    {
        var track = TrackGeometry.Of(TrackPlanner.ForLevel(level));
        for (float s = -55f; s <= 15f; s += 5f) Assert.InRange(track.At(s).Point.Y, -0.01f, 0.01f);

        int n = track.Points.Count;
        float spacing = track.Length / n;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = track.Points[i];
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            float rise = track.Points[(i + 1) % n].Y - p.Y;
            Assert.True(MathF.Abs(rise) / spacing < 0.1f, $"level {level}: {rise / spacing:F3} rise per metre at point {i}");
            foreach (float across in new[] { -track.RoadHalfWidth - TrackWorld.KerbWidth, track.RoadHalfWidth + TrackWorld.KerbWidth })
            {
                var edge = p + track.Rights[i] * across;
                float tilt = track.HeightAt(edge.X, edge.Z) - p.Y;
                Assert.True(MathF.Abs(tilt) < 0.12f, $"level {level}: the road leans {tilt:F2} m at point {i}");
            }
        }
        // Hills the karts feel, gentle on the first level (most of its short lap is near the level start).
        Assert.True(highest - lowest > 0.2f, $"level {level}: only {highest - lowest:F2} m between the highest and lowest point");
    }

    [Fact]
    public void Later_levels_roll_more_and_a_flat_track_stays_flat()
    {
        Assert.True(TrackHeights.ForLevel(TrackPlanner.ForLevel(20)).Amplitude > 2f * TrackHeights.ForLevel(TrackPlanner.ForLevel(1)).Amplitude);
        var flat = new TrackGeometry([new(0, 3, 0), new(10, 3, 0), new(10, 3, 10), new(0, 3, 10)], 4f, TrackThemes.Meadow, 1);
        Assert.All(flat.Points, p => Assert.Equal(0f, p.Y));
        Assert.Equal(0f, flat.HeightAt(5f, 5f));
    }
}
