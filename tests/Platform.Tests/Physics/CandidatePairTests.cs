/*
 * Checks the two preparations made inside a new physics world: a candidate pair set that starts
 * small and a pool of contact records made in advance. Most tests build a scene through
 * PhysicsScene, then read the counters of its PhysicsWorld before or after running frames. They
 * cover both sides of each preparation: that it takes hold on a fresh world, that it refuses a
 * world in use, and that the simulation still behaves when the small set has to grow.
 */
using System.Numerics;
using Kartal.Platform.Logging;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

/// <summary>
/// The candidate pair set and the contact record pool are reached by reflection into Jitter's internals. These tests
/// were written for Jitter 2.13.0: on another version, read <see cref="CandidatePairSet"/> and <see cref="ArbiterPool"/>
/// against its sources, and then move <see cref="WrittenFor"/>.
/// </summary>
public sealed class CandidatePairTests
{
    private const string WrittenFor = "2.13.0";

    [Fact]
    public void On_Jitter_2_13_0_both_reflections_take_hold_and_the_log_says_so()
    {
        // Comes first, so that a changed library version fails with instructions instead of with a
        // puzzling counter further down.
        Assert.True(JitterInternals.Version == WrittenFor,
            $"the reflections into Jitter were written for {WrittenFor} and this is {JitterInternals.Version}: check them against it, then move WrittenFor");
        var host = PhysicsScene.Start(scene => PhysicsScene.Ground(scene));
        var world = PhysicsScene.World(host);

        Assert.True(world.PairSetShrunk);
        Assert.True(world.ContactPoolFilled);
        // The prefix is counted on its own so that a second report with different wording would be
        // noticed too.
        Assert.Equal(1, host.Engine.Log.Entries.Count(e => e.Message.StartsWith("Physics on Jitter " + WrittenFor + ":", StringComparison.Ordinal)));
        Assert.True(host.Engine.Log.Contains(LogLevel.Information,
            $"Physics on Jitter {WrittenFor}: the candidate pair set starts with {CandidatePairSet.Slots} slots; {ArbiterPool.Size} contact records wait in the pool."));
    }

    /// <summary>
    /// The level is Information only when both reflections succeeded; either failure alone makes it
    /// a warning, while the other half of the message still reports its own result.
    /// </summary>
    [Theory]
    [InlineData(true, true, LogLevel.Information, "starts with", "wait in the pool")]
    [InlineData(false, true, LogLevel.Warning, "walks its full size", "wait in the pool")]
    [InlineData(true, false, LogLevel.Warning, "starts with", "make their records")]
    [InlineData(false, false, LogLevel.Warning, "walks its full size", "make their records")]
    public void A_reflection_that_finds_another_layout_is_a_warning_naming_the_version(bool shrunk, bool filled, LogLevel level, string pairs, string pool)
    {
        // A version that differs from the loaded one shows that the message uses the argument.
        var (said, message) = JitterInternals.Describe(shrunk, filled, "9.9.9");

        Assert.Equal(level, said);
        Assert.StartsWith("Physics on Jitter 9.9.9: ", message, StringComparison.Ordinal);
        Assert.Contains(pairs, message, StringComparison.Ordinal);
        Assert.Contains(pool, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_world_whose_pair_set_or_pool_is_already_in_use_is_left_alone()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            PhysicsScene.BoxBody(scene, "Box", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1));
        });
        // Puts the world in use: the box settles on the ground, which makes a pair and takes one
        // contact record.
        host.RunFrames(30);
        var world = PhysicsScene.World(host);
        var slots = world.CandidatePairs.Slots;

        Assert.False(CandidatePairSet.TryShrink(world.JitterWorld));
        Assert.False(ArbiterPool.TryFill(world.JitterWorld));
        Assert.Equal(slots, world.CandidatePairs.Slots);
        // Still one short of full: the refused TryFill must not have topped up the pool.
        Assert.Equal(ArbiterPool.Size - 1, world.PooledContactRecords);
    }
    [Fact]
    public void Overlapping_static_colliders_make_no_candidate_pairs_so_the_set_stays_small()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            // Each wall is 2 wide and stands 0.5 from the next, so it overlaps the three that
            // follow it. If static shapes were paired, hundreds of pairs would appear here.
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
            // Fills layers of 8 by 8, with integer division picking row and layer. Box 100 gets x
            // = 4 * 0.9 = 3.6, y = 1 + 1 * 1.1 = 2.1 and z = 4 * 0.9 = 3.6. Unit boxes 0.9 apart
            // overlap their neighbours from the start, which yields many pairs.
            for (int i = 0; i < 400; i++)
                bodies.Add(PhysicsScene.BoxBody(scene, "Box" + i, new Vector3(i % 8 * 0.9f, 1 + i / 64 * 1.1f, i / 8 % 8 * 0.9f), new Vector3(1, 1, 1)).Body);
        });
        host.RunFrames(240);
        var (slots, pairs) = PhysicsScene.World(host).CandidatePairs;
        // Guards the test itself: with fewer pairs the set might not need to grow, and the next
        // assertion would say nothing about growth.
        Assert.True(pairs > CandidatePairSet.Slots / 2, $"{pairs} pairs: the heap should outgrow the small set");
        Assert.True(slots > CandidatePairSet.Slots);
        // A unit box resting on the ground has its centre at 0.5, so 0.3 leaves room for some
        // sinking in. The top layer starts at 1 + 6 * 1.1 = 7.6, well under 12.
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
        // One box on one ground is one touching pair, and a pair takes one record however long it
        // lasts.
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
        // The ground has no RigidBody, so it counts as a static collider and not as a body.
        Assert.Equal(1, world.BodyCount);
        Assert.NotNull(box!.Entry);
        var jitterBody = box.Entry!.Body;
        // Reads a non-public field by name; if the library renames it, GetField returns null and
        // this line throws.
        var contacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(jitterBody);
        // At least, not equal: a HashSet may round the requested capacity up.
        Assert.True(((HashSet<Jitter2.Dynamics.Arbiter>)contacts!).Capacity >= JitterCapacity.BodyRoom);
        host.RunFrames(30);
        Assert.InRange(box.Transform.Position.Y, 0.3f, 0.7f); // rests on the ground as before
    }
}
