/*
 * Runs rigid bodies in a small physics scene and checks how they move and how they answer changes
 * made from code. Each test builds its scene in the callback given to PhysicsScene.Start and keeps
 * the body in a variable declared outside it. The test then advances the host by frames or seconds
 * and reads the transform and velocity back. The body variable is filled only once the callback
 * has run, so it must not be read before that.
 */
using System.Numerics;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_its_transform_follows_the_body()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            body = PhysicsScene.BoxBody(scene, "Crate", new Vector3(0, 3, 0), Vector3.One).Body;
        });
        host.RunSeconds(3);
        var position = body!.Transform.Position;
        // A unit box resting on a surface at y = 0 has its centre at 0.5; the range allows 0.05
        // either way for contact softness.
        Assert.InRange(position.Y, 0.45f, 0.55f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Velocity_is_reported_in_world_and_in_local_axes()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene =>
        {
            var (root, b) = PhysicsScene.BoxBody(scene, "Mover", new Vector3(0, 5, 0), Vector3.One, gravity: false);
            // With damping and gravity both off nothing slows the body, so the speed of 4 must
            // still be there after ten frames.
            b.LinearDamping = 0f;
            // A quarter turn about Y takes the local +Z axis to world +X, so the world velocity
            // (4, 0, 0) reads as (0, 0, 4) in local axes.
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x
            b.Velocity = new Vector3(4, 0, 0);
            body = b;
        });
        host.RunFrames(10);
        Assert.Equal(4f, body!.Velocity.X, 1);
        Assert.Equal(4f, body.LocalVelocity.Z, 1); // forward in its own axes
        Assert.Equal(0f, body.LocalVelocity.X, 1);
        Assert.True(body.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void The_centre_of_mass_is_offset_from_the_origin_and_moves_with_the_object()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene =>
        {
            var o = scene.CreateObject("Low");
            o.Transform.Position = new Vector3(0, 10, 0);
            body = o.AddComponent(new RigidBody { Mass = 5, CenterOfMass = new Vector3(0, -0.5f, 0), UseGravity = false });
            o.AddComponent(new BoxCollider());
        });
        host.RunFrame();
        // The offset is added to the object's origin: 10 - 0.5 = 9.5. Gravity is off, so the frame
        // moves nothing and exact comparison works.
        Assert.Equal(new Vector3(0, 9.5f, 0), body!.WorldCenterOfMass);
        Assert.Equal(new Vector3(0, 10, 0), body.Transform.Position);
    }

    [Fact]
    public void A_pose_set_by_code_moves_the_body_there()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene => body = PhysicsScene.BoxBody(scene, "Jumper", new Vector3(0, 5, 0), Vector3.One, gravity: false).Body);
        host.RunFrames(2);
        // The frames before this have put the body into the simulation, so the write must move an
        // existing body, not just set a starting pose.
        body!.Transform.Position = new Vector3(30, 5, 0);
        host.RunFrames(2);
        Assert.Equal(30f, body.Transform.Position.X, 2);
    }

    [Fact]
    public void A_disabled_body_leaves_the_world_and_comes_back_when_enabled()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene => body = PhysicsScene.BoxBody(scene, "Ghost", new Vector3(0, 0, 5), Vector3.One, gravity: false).Body);
        host.RunFrame();
        var world = PhysicsScene.World(host);
        Assert.True(world.RayCast(Vector3.Zero, Vector3.UnitZ, 10, out _));
        body!.SceneObject.SetActive(false);
        // No frame runs between the switch and the ray, so the removal has to take effect at the
        // call itself. The box's near face is at z = 4.5, well inside the reach of 10.
        Assert.False(world.RayCast(Vector3.Zero, Vector3.UnitZ, 10, out _));
        body.SceneObject.SetActive(true);
        Assert.True(world.RayCast(Vector3.Zero, Vector3.UnitZ, 10, out _));
    }

    [Fact]
    public void The_same_scene_and_inputs_give_the_same_motion()
    {
        static Vector3[] Run()
        {
            var bodies = new List<RigidBody>();
            var host = PhysicsScene.Start(scene =>
            {
                PhysicsScene.Ground(scene);
                for (int i = 0; i < 6; i++)
                {
                    // Crates start 1.1 apart in height, each shifted and turned a little more, so
                    // they land on one another off-centre; the last starts at (1.5, 6.5, 1). Such
                    // a pile makes small differences in contact order grow.
                    var (root, b) = PhysicsScene.BoxBody(scene, "Crate" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), Vector3.One);
                    root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.1f, 0);
                    bodies.Add(b);
                }
            });
            host.RunSeconds(4);
            return [.. bodies.Select(b => b.Transform.Position)];
        }
        // Each call builds a fresh host, and the positions are compared without tolerance, so any
        // state carried between runs that alters the motion fails the test.
        Assert.Equal(Run(), Run());
    }

}

public sealed class RigidBodySettingsTests
{
    [Fact]
    public void Gravity_and_kinematic_settings_take_effect_on_a_body_already_in_the_world()
    {
        RigidBody? body = null;
        var host = PhysicsScene.Start(scene => body = PhysicsScene.BoxBody(scene, "Floater", new Vector3(0, 10, 0), Vector3.One, gravity: false).Body);
        host.RunSeconds(0.5);
        Assert.Equal(10f, body!.Transform.Position.Y, 3);
        body.UseGravity = true;
        host.RunSeconds(0.5);
        // Half a second of free fall at 9.81 is about 1.2 units, which puts y near 8.8.
        Assert.True(body.Transform.Position.Y < 9.5f);
        body.IsKinematic = true;
        // The fall left a downward speed. Clearing it makes the height check below test that
        // gravity no longer acts, not what a kinematic body does with leftover speed.
        body.Velocity = Vector3.Zero;
        float y = body.Transform.Position.Y;
        host.RunSeconds(0.5);
        Assert.Equal(y, body.Transform.Position.Y, 3);
    }
}
