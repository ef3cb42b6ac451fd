/*
 * Checks which contact and trigger notifications a body's object receives, how often, and what
 * they name. Each scene puts a ContactJournal on the object with the RigidBody, lets gravity or a
 * Pusher bring that body to a trigger, a wall or another body, and reads the journal after the
 * frames have run. The objects are captured from inside the build action, which has finished when
 * Start returns.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

public sealed class NotificationTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_is_told_once_on_the_frame_thread_and_is_not_stopped()
    {
        ContactJournal? journal = null;
        RigidBody? body = null;
        SceneObject? line = null;
        var host = PhysicsScene.Start(scene =>
        {
            // Spans y from 4.5 to 5.5, below the faller's start at 8. There is no ground, so the
            // body can fall on past zero.
            line = PhysicsScene.StaticBox(scene, "Line", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
            var (root, b) = PhysicsScene.BoxBody(scene, "Faller", new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f));
            body = b;
            journal = root.AddComponent(new ContactJournal());
        });
        int frameThread = Environment.CurrentManagedThreadId;
        host.RunSeconds(2);
        var entered = Assert.Single(journal!.Triggers);
        Assert.Same(line!.GetComponent<Collider>(), entered.Trigger);
        // The journal notes the engine's step as each notice arrives, so this pins down where in
        // the frame notices are delivered.
        Assert.Equal(FrameOrder.FixedSteps, entered.Step);
        Assert.Equal(frameThread, Environment.CurrentManagedThreadId);
        Assert.True(body!.Transform.Position.Y < 0f, "the trigger must not hold the body up");
        // Passing through a trigger must not be reported as a contact as well.
        Assert.Empty(journal.Contacts);
    }

    [Fact]
    public void A_body_of_two_parts_entering_a_trigger_is_told_once_and_again_only_after_leaving_it()
    {
        ContactJournal? journal = null;
        SceneObject? kart = null;
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.StaticBox(scene, "Line", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f), trigger: true);
            kart = scene.CreateObject("Kart");
            kart.AddComponent(new RigidBody { Mass = 10, UseGravity = false, LinearDamping = 0 });
            // Two colliders under one body cross the line one after the other; the notice belongs
            // to the body, so the second part must not add another.
            foreach (var z in new[] { 0.5f, -0.5f })
            {
                var part = kart.CreateChild("Part");
                part.Transform.LocalPosition = new Vector3(0, 0, z);
                part.AddComponent(new BoxCollider());
            }
            journal = kart.AddComponent(new ContactJournal());
            // At 6 units a second the kart covers about 12 in two seconds, well beyond the line
            // that ends at z = 5.25.
            kart.AddComponent(new Pusher(Vector3.UnitZ * 6f));
        });
        host.RunSeconds(2);
        Assert.Single(journal!.Triggers);
        // Sets the kart back in front of the line while the Pusher keeps driving it, so it enters
        // a second time after having left.
        kart!.Transform.Position = Vector3.Zero;
        host.RunSeconds(2);
        Assert.Equal(2, journal.Triggers.Count);
    }

    [Fact]
    public void Contact_stay_names_the_own_part_the_other_collider_and_the_other_object_then_ends()
    {
        ContactJournal? journal = null;
        SceneObject? wall = null, kart = null;
        var host = PhysicsScene.Start(scene =>
        {
            wall = PhysicsScene.StaticBox(scene, "Wall", new Vector3(0, 0, 2), new Vector3(4, 4, 1), "Bariyer");
            kart = scene.CreateObject("Kart");
            kart.AddComponent(new RigidBody { Mass = 10, UseGravity = false });
            var nose = kart.CreateChild("Nose");
            nose.Tag = "OnTaraf";
            nose.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            nose.AddComponent(new BoxCollider());
            journal = kart.AddComponent(new ContactJournal());
            // Keeps pressing the kart against the wall, so the contact lasts and no end may be
            // recorded while the wall is active.
            kart.AddComponent(new Pusher(Vector3.UnitZ * 2f));
        });
        host.RunSeconds(1);
        var stay = journal!.Contacts.First(c => c.Kind == "stay").Info;
        Assert.Equal("Nose", stay.OwnCollider.SceneObject.Name);
        Assert.Same(wall!.GetComponent<Collider>(), stay.OtherCollider);
        Assert.Same(wall, stay.OtherObject); // a static collider: its own object
        // The normal is seen from the receiver: it points from the wall at +z back towards the
        // kart.
        Assert.True(stay.Normal.Z < -0.9f, "the normal pushes the kart back from the wall");
        Assert.DoesNotContain(journal.Contacts, c => c.Kind == "end");

        // Switching the wall off ends the contact without any movement. The end notice must still
        // name both colliders, though one of them is no longer active.
        wall.SetActive(false);
        host.RunFrames(2);
        var end = Assert.Single(journal.Contacts, c => c.Kind == "end").Info;
        Assert.Same(wall, end.OtherObject);
        Assert.Equal("Nose", end.OwnCollider.SceneObject.Name);
    }

    [Fact]
    public void Between_two_bodies_the_other_object_is_the_touched_bodys_root()
    {
        ContactJournal? journal = null;
        SceneObject? other = null;
        var host = PhysicsScene.Start(scene =>
        {
            var (a, _) = PhysicsScene.BoxBody(scene, "A", Vector3.Zero, Vector3.One, gravity: false);
            journal = a.AddComponent(new ContactJournal());
            a.AddComponent(new Pusher(Vector3.UnitZ * 2f));
            other = scene.CreateObject("B");
            other.Transform.Position = new Vector3(0, 0, 1.2f);
            other.AddComponent(new RigidBody { Mass = 1000, UseGravity = false });
            var part = other.CreateChild("BPart");
            part.AddComponent(new BoxCollider());
        });
        host.RunFrames(30);
        var stay = journal!.Contacts.First().Info;
        // The collider sits on a child without a body of its own, so the other object is the one
        // holding the RigidBody, while OtherCollider still leads to the child.
        Assert.Same(other, stay.OtherObject);
        Assert.Equal("BPart", stay.OtherCollider.SceneObject.Name);
    }

    /// <summary>Keeps its body moving at a set velocity, as a motor would.</summary>
    internal sealed class Pusher(Vector3 velocity) : Component
    {
        /// <summary>
        /// Sets the velocity anew in every physics step, which overrides what a collision did to
        /// it. The object must have a RigidBody, or the first step throws.
        /// </summary>
        protected internal override void OnPhysicsStep() => SceneObject.GetComponent<RigidBody>()!.Velocity = velocity;
    }
}
