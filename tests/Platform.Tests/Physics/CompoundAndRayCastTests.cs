/*
 * Checks what a ray cast reports: which collider, object, body, point, normal and distance. Each
 * test builds a scene through PhysicsScene, takes its world and casts along the z axis, so the
 * expected distance is simply the z of the near surface minus that of the start. Kart supplies the
 * one compound body; the other scenes use colliders without a body. Distances are compared to two
 * decimals.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.Tests.Physics;

public sealed class CompoundAndRayCastTests
{
    /// <summary>
    /// The root carries the body but no collider; the two child boxes form its shape. With centres
    /// at +0.5 and -0.5 and a length of 1, they meet at the root's origin and reach from z - 1 to z
    /// + 1. Front has a name that differs from its tag, so a test can tell the two apart.
    /// </summary>
    private static (SceneObject Root, SceneObject Front, SceneObject Rear) Kart(Scene scene, Vector3 at)
    {
        var root = scene.CreateObject("Kart");
        root.Tag = "AkilliKart";
        root.Transform.Position = at;
        root.AddComponent(new RigidBody { Mass = 100, UseGravity = false });
        var front = root.CreateChild("Nose");
        front.Tag = "OnTaraf";
        front.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        front.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1) });
        var rear = root.CreateChild("ArkaTaraf");
        rear.Tag = "ArkaTaraf";
        rear.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        rear.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1) });
        return (root, front, rear);
    }

    [Fact]
    public void A_ray_hits_the_part_of_a_compound_with_its_own_object_name_and_tag_and_reports_point_normal_distance()
    {
        (SceneObject Root, SceneObject Front, SceneObject Rear) kart = default;
        var host = PhysicsScene.Start(scene => kart = Kart(scene, new Vector3(0, 1, 10)));
        var world = PhysicsScene.World(host);

        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 50, out var hit));
        Assert.Same(kart.Rear, hit.Collider.SceneObject);
        Assert.Equal("ArkaTaraf", hit.Collider.SceneObject.Name);
        Assert.Same(kart.Root!.GetComponent<RigidBody>(), hit.RigidBody);
        // The kart stands at z = 10 and its rear box reaches back to 9. The normal points against
        // the ray, hence -1.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(9f, hit.Point.Z, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        // From the far side the front box is met first, so the part reported depends on the ray
        // and not on the order in which the parts were added.
        Assert.True(world.RayCast(new Vector3(0, 1, 20), -Vector3.UnitZ, 50, out hit));
        Assert.Equal("OnTaraf", hit.Collider.SceneObject.Tag);
    }

    [Fact]
    public void A_ray_does_not_hit_the_collider_it_starts_in_but_does_hit_the_next_one()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.StaticBox(scene, "Inside", Vector3.Zero, new Vector3(2, 2, 2));
            PhysicsScene.StaticBox(scene, "Wall", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        });
        Assert.True(PhysicsScene.World(host).RayCast(Vector3.Zero, Vector3.UnitZ, 20, out var hit));
        Assert.Equal("Wall", hit.Collider.SceneObject.Name);
        // Measured from the ray's start, not from where it leaves the first box: the wall's near
        // face is at 6 - 0.5.
        Assert.Equal(5.5f, hit.Distance, 2);
    }

    [Fact]
    public void Rays_pass_through_triggers_and_stop_at_their_length()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.StaticBox(scene, "Line", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true);
            PhysicsScene.StaticBox(scene, "Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        });
        var world = PhysicsScene.World(host);
        // The wall's near face is at 9.5, so a length of 9 falls short and 11 reaches it. The
        // trigger at 2.5 lies within both lengths and is not reported in either case.
        Assert.False(world.RayCast(Vector3.Zero, Vector3.UnitZ, 9, out _));
        Assert.True(world.RayCast(Vector3.Zero, Vector3.UnitZ, 11, out var hit));
        Assert.Equal("Wall", hit.Collider.SceneObject.Name);
        // The same ray now stops at the trigger, because triggers are asked for.
        Assert.True(world.RayCast(Vector3.Zero, Vector3.UnitZ, 11, out hit, hitTriggers: true, ignore: null));
        Assert.Equal("Line", hit.Collider.SceneObject.Name);
    }

    public static TheoryData<string> Shapes => ["sphere", "capsule", "mesh", "box"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_collider_shape_is_hit_at_its_surface(string shape)
    {
        var host = PhysicsScene.Start(scene =>
        {
            var o = scene.CreateObject(shape);
            o.Transform.Position = new Vector3(0, 0, 10);
            switch (shape)
            {
                case "sphere": o.AddComponent(new SphereCollider { Radius = 1 }); break;
                case "capsule": o.AddComponent(new CapsuleCollider { Radius = 1, Height = 4, Direction = CapsuleAxis.Y }); break;
                case "box": o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) }); break;
                default:
                    // A wall facing the ray, made of two triangles.
                    var positions = new[] { new Vector3(-2, -2, -1), new Vector3(-2, 2, -1), new Vector3(2, 2, -1), new Vector3(2, -2, -1) };
                    // Both triangles are wound so that they face -z, towards the ray; a triangle
                    // is hit only on the side it faces. Their local z of -1 puts the wall at 9 in
                    // the world.
                    var mesh = new Mesh(positions, new Vector3[4], new Vector2[4], new Color[4], [0, 1, 2, 0, 2, 3]);
                    o.AddComponent(new MeshCollider { Mesh = mesh });
                    break;
            }
        });
        // Off the mesh's diagonal: a ray exactly along the edge two triangles share can slip between them.
        Assert.True(PhysicsScene.World(host).RayCast(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ, 20, out var hit));
        Assert.Equal(shape, hit.Collider.SceneObject.Name);
        // The ray is off centre by 0.3 in x and 0.2 in y. On the sphere both count: 0.09 + 0.04 =
        // 0.13, so the surface is at about 9.07. On the upright capsule the ray meets the straight
        // part, where only x counts, at about 9.05. Box and mesh are flat at 9.
        float expected = shape switch { "sphere" => 10f - MathF.Sqrt(1f - 0.13f), "capsule" => 10f - MathF.Sqrt(1f - 0.09f), _ => 9f };
        Assert.Equal(expected, hit.Distance, 2);
    }

    [Fact]
    public void A_scaled_object_scales_its_box()
    {
        var host = PhysicsScene.Start(scene =>
        {
            var o = PhysicsScene.StaticBox(scene, "Long", new Vector3(0, 0, 10), Vector3.One);
            // Stretches the unit box to a length of 4, so its near face moves from 9.5 to 10 - 2 =
            // 8.
            o.Transform.LocalScale = new Vector3(1, 1, 4);
        });
        Assert.True(PhysicsScene.World(host).RayCast(Vector3.Zero, Vector3.UnitZ, 20, out var hit));
        Assert.Equal(8f, hit.Distance, 2);
    }
}
