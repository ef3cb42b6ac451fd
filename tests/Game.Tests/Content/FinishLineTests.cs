using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Names;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Physics;

namespace Kartal.Game.Tests.Content;

public sealed class FinishLineTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(TrackPlanner.FirstLevel, TrackPlanner.LastLevel)];

    /// <summary>
    /// Along the line from its middle, each way, the first thing in the way is a wall, and the trigger reaches past
    /// its face: no kart passes the line beside the trigger, however far out the walls stand there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_finish_trigger_reaches_from_wall_to_wall(int level)
    {
        var bed = new GameTestBed();
        bed.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        bed.Engine.Scenes.LoadNow("Bolum" + level);
        var line = bed.Engine.Scenes.FindByName(ObjectNames.BitisCizgisi)!;
        var box = line.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        var physics = PhysicsWorld.For(line.Scene);
        var middle = line.Transform.Position - new Vector3(0f, 0.9f, 0f); // about a kart's height above the road
        float half = box.Size.X * 0.5f;
        foreach (var way in new[] { line.Transform.Right, -line.Transform.Right })
        {
            Assert.True(physics.RayCast(middle, way, 60f, out var hit), $"level {level}: no wall along the line");
            Assert.Equal(Tags.Bariyer, hit.Collider.SceneObject.Tag);
            Assert.True(hit.Distance < half, $"level {level}: the wall stands {hit.Distance:0.0} m out, the trigger reaches {half:0.0} m");
        }
    }
}
