/*
 * Checks that KartRighter rescues a computer kart that cannot go on by itself, and counts its
 * rescues through Dogrultma. One test drops a kart on its roof onto a flat ground box with a
 * single waypoint; the other moves a kart of the real level 1 beyond a wall and measures its place
 * with RoadLine. Both run past the waiting time and then expect exactly one rescue, so a kart that
 * is set back again and again fails too.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Physics;

namespace Kartal.Game.Tests.RaceFlow;

public class KartRighterTests
{
    [Fact]
    public void A_kart_on_its_roof_is_set_back_on_its_wheels_facing_its_waypoint_after_two_seconds()
    {
        CarEngine? kart = null;
        var bed = GameTestBed.Start(scene =>
        {
            var ground = scene.CreateObject("Zemin");
            ground.Tag = CarEngine.GroundTag;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
            var yol = scene.CreateObject("AiYol");
            yol.CreateChild("Nokta0").Transform.Position = new Vector3(40, 0, 0);
            kart = KartFactory.CreateComputerKart(scene, "AiKart1", new Vector3(0, 1.2f, 0), 0f, 1, 1, yol.Transform, KartSounds.Create());
            kart.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); // on its roof
        });
        var dogrultucu = kart!.SceneObject.GetComponent<KartRighter>()!;

        bed.Host.RunSeconds(1.5);
        Assert.True(kart.Transform.Up.Y < 0f, "still on its roof before the wait is over");

        // Together with the 1.5 seconds above this makes 3.5, well past the two-second wait.
        bed.Host.RunSeconds(2);
        Assert.Equal(1, dogrultucu.Dogrultma);
        Assert.True(kart.Transform.Up.Y > 0.9f);
        // The waypoint lies at +X from the kart, and a dot product above 0.7 allows about 45
        // degrees of error in the heading.
        Assert.True(Vector3.Dot(kart.Transform.Forward, Vector3.UnitX) > 0.7f, "facing its waypoint");

        bed.Host.RunSeconds(3);
        Assert.Equal(1, dogrultucu.Dogrultma); // upright karts are left alone
    }

    // A computer kart of level 1, put 12 m beyond the wall on the outside of the start straight or inside the infield.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_kart_on_the_far_side_of_a_wall_is_put_back_on_the_road(float side)
    {
        var bed = new GameTestBed();
        bed.Table.Add(1, "Bolum1", Kartal.Game.Content.Levels.RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        Assert.True(bed.Host.RunUntil(() => race.isYaris, 6 * 60));
        var kart = race.CarEngine[0];
        var road = RoadLine.Of(kart.SceneObject.Scene)!;
        int hint = -1;
        var (point, direction) = road.NearestAt(kart.Transform.Position + direction0(kart) * 40f, ref hint);
        // The horizontal perpendicular of the road direction: a road along +Z, (0, 0, 1), gives
        // (1, 0, 0). Multiplying by side, 1 or -1, picks the wall to cross.
        var right = new Vector3(direction.Z, 0f, -direction.X);
        float beyondAtLine = road.BeyondWalls(point + right * side * 0.01f, ref hint); // about minus the wall's distance on that side
        // BeyondWalls is negative between the walls, so its negation is the distance to the wall.
        // With -9 at the line, the kart goes 9 + 12 = 21 m sideways, which is 12 m past the wall.
        kart.Transform.Position = point + right * side * (-beyondAtLine + 12f) + new Vector3(0f, 0.6f, 0f);
        bed.Host.RunFrame();
        // Proves the setup before the rescue is judged: the kart really is outside, with 2 m of
        // slack for the frame that has just run.
        Assert.True(road.BeyondWalls(kart.Transform.Position, ref hint) > 10f);

        bed.Host.RunSeconds(2.5);
        Assert.True(road.BeyondWalls(kart.Transform.Position, ref hint) < 0f, "back between the walls");
        Assert.Equal(1, kart.SceneObject.GetComponent<KartRighter>()!.Dogrultma);

        // Drops the vertical part of the heading, so the look-ahead of 40 m stays level.
        static Vector3 direction0(CarEngine kart) => kart.Transform.Forward with { Y = 0f };
    }
}
