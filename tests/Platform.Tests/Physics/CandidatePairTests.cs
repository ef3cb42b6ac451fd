using System.Numerics;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

public sealed class CandidatePairTests
{
    [Fact]
    public void Overlapping_static_colliders_make_no_candidate_pairs_so_the_set_stays_small()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            for (int i = 0; i < 300; i++) PhysicsScene.StaticBox(scene, "Wall" + i, new Vector3(i * 0.5f, 0.5f, 0), new Vector3(2, 1, 2));
        });
        host.RunFrames(10);
        var (slots, pairs) = PhysicsScene.World(host).CandidatePairs;
        Assert.Equal(0, pairs);
        Assert.Equal(CandidatePairSet.Slots, slots);
    }

    [Fact]
    public void A_heap_of_bodies_with_more_pairs_than_the_small_set_holds_still_rests_on_the_ground()
    {
        var bodies = new List<RigidBody>();
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            for (int i = 0; i < 400; i++)
                bodies.Add(PhysicsScene.BoxBody(scene, "Box" + i, new Vector3(i % 8 * 0.9f, 1 + i / 64 * 1.1f, i / 8 % 8 * 0.9f), new Vector3(1, 1, 1)).Body);
        });
        host.RunFrames(240);
        var (slots, pairs) = PhysicsScene.World(host).CandidatePairs;
        Assert.True(pairs > CandidatePairSet.Slots / 2, $"{pairs} pairs: the heap should outgrow the small set");
        Assert.True(slots > CandidatePairSet.Slots);
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0.3f, 12f)); // none fell through
    }

    // The records are made with the world; the ones Jitter takes when bodies meet must come from that pool.
    [Fact]
    public void Bodies_that_meet_take_their_contact_records_from_the_pool_made_with_the_world()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            PhysicsScene.BoxBody(scene, "Box", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1));
        });
        var world = PhysicsScene.World(host);
        Assert.Equal(ArbiterPool.Size, world.PooledContactRecords);
        host.RunFrames(30);
        Assert.Equal(ArbiterPool.Size - 1, world.PooledContactRecords);
    }

    // What a first contact would otherwise grow mid-race: the bodies' own lists and the world's, given room up front.
    [Fact]
    public void A_new_world_and_its_bodies_have_room_for_contacts_and_a_loaded_scene_is_built_before_its_first_step()
    {
        RigidBody? box = null;
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            box = PhysicsScene.BoxBody(scene, "Box", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1)).Body;
        });
        var world = PhysicsScene.World(host);
        // Built when the load finished, not in the first frame's step.
        Assert.Equal(1, world.StaticColliderCount);
        Assert.Equal(1, world.BodyCount);
        Assert.NotNull(box!.Entry);
        var jitterBody = box.Entry!.Body;
        var contacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(jitterBody);
        Assert.True(((HashSet<Jitter2.Dynamics.Arbiter>)contacts!).Capacity >= JitterCapacity.BodyRoom);
        host.RunFrames(30);
        Assert.InRange(box.Transform.Position.Y, 0.3f, 0.7f); // rests on the ground as before
    }
}
