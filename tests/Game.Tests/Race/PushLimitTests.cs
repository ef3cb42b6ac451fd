using System.Numerics;
using Kartal.Game.Race;

namespace Kartal.Game.Tests.Race;

public sealed class PushLimitTests
{
    // The rig's kart has a top speed of 100 at 5 per metre per second: 20 m/s. Another kart of its weight, already
    // at 20 m/s, shoves it from behind with a steady force that would take the two of them past 30 m/s.
    [Theory]
    [InlineData(true, 18f, 20.3f)]
    [InlineData(false, 30f, 60f)]
    public void Being_pushed_never_takes_a_kart_beyond_its_own_top_speed(bool limited, float atLeast, float atMost)
    {
        Platform.Core.SceneObject? pusher = null;
        var (rig, _) = KartRig.Player(extra: scene => pusher = Shover(scene, new Vector3(0, 0, -1.6f)));
        if (limited) rig.Kart.AddComponent<PushLimit>();
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, 20);
        pusher!.GetComponent<Platform.Physics.RigidBody>()!.Velocity = new Vector3(0, 0, 20.5f);
        float fastest = 0f;
        for (int i = 0; i < 180; i++)
        {
            rig.Host.RunFrame();
            fastest = MathF.Max(fastest, rig.Body.Velocity.Z);
        }
        Assert.InRange(fastest, atLeast, atMost);
    }

    private static Platform.Core.SceneObject Shover(Platform.Core.Scene scene, Vector3 at)
    {
        var o = scene.CreateObject("Shover");
        o.Tag = CarEngine.KartTag;
        o.Transform.Position = at;
        o.AddComponent(new Platform.Physics.RigidBody { Mass = 200, UseGravity = false, LinearDamping = 0, AngularDamping = 0 });
        o.CreateChild("Part").AddComponent(new Platform.Physics.BoxCollider { Size = new Vector3(1f, 0.5f, 1f) });
        o.AddComponent(new Push { Force = new Vector3(0, 0, 2000) });
        return o;
    }

    private sealed class Push : Platform.Core.Component
    {
        public Vector3 Force;

        protected override void OnPhysicsStep() => SceneObject.GetComponent<Platform.Physics.RigidBody>()!.AddForce(Force);
    }

    [Fact]
    public void A_kart_alone_keeps_whatever_speed_it_has()
    {
        var (rig, _) = KartRig.Player();
        rig.Kart.AddComponent<PushLimit>();
        rig.Host.RunFrame();
        rig.Body.Velocity = new Vector3(0, 0, 28); // down a hill, say: nothing to do with a push
        rig.Host.RunFrames(10);
        Assert.Equal(28f, rig.Body.Velocity.Z, 1);
    }
}
