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

        bed.Host.RunSeconds(2);
        Assert.Equal(1, dogrultucu.Dogrultma);
        Assert.True(kart.Transform.Up.Y > 0.9f);
        Assert.True(Vector3.Dot(kart.Transform.Forward, Vector3.UnitX) > 0.7f, "facing its waypoint");

        bed.Host.RunSeconds(3);
        Assert.Equal(1, dogrultucu.Dogrultma); // upright karts are left alone
    }
}
