using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.Content;

public class TrackWallNamesTests
{
    /// <summary>Whichever way round a track is driven, "BariyerDis" is the wall outside the loop and "BariyerIc" the one inside.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(16)]
    public void The_outer_wall_stands_outside_the_loop(int level)
    {
        var track = TrackGeometry.Of(TrackPlanner.ForLevel(level));
        var bed = GameTestBed.Start(scene => TrackWorld.BuildBarriers(scene, track, TrackWorld.BarrierGap, TrackWorld.RunOffTo));
        var centre = track.Points.Aggregate(Vector3.Zero, (a, p) => a + p) / track.Points.Count;
        float Spread(string name) => bed.Engine.Scenes.FindByName(name)!.Transform.Children
            .Average(c => Vector2.Distance(new(c.Position.X, c.Position.Z), new(centre.X, centre.Z)));
        Assert.True(Spread("BariyerDis") > Spread("BariyerIc"), $"level {level}");
    }
}
