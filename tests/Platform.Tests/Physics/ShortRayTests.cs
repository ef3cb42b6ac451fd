/*
 * Compares short rays with long ones in a crowded scene, to show that a ray's reach changes only
 * how far it looks and not what it finds first. Loop builds the scene, and the test casts 3000
 * pseudo-random rays through it, each once with a short reach and once with a reach of 500. The
 * long cast serves as the reference for the short one.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

public sealed class ShortRayTests
{
    /// <summary>A walled loop like a track's: turned boxes end to end, the ground under them, a trigger, a moving body.</summary>
    private static void Loop(Scene scene)
    {
        PhysicsScene.Ground(scene);
        for (int i = 0; i < 48; i++)
        {
            float angle = i * MathF.Tau / 48;
            // Forty-eight walls 4.6 long give 220.8 around a circle of about 188.5, so neighbours
            // overlap and leave no gaps. The 0.05 is scaled by 30 as well, which puts the wall
            // centres at 1.5 + 0.5 = 2.
            var wall = PhysicsScene.StaticBox(scene, "Wall" + i, new Vector3(MathF.Cos(angle), 0.05f, MathF.Sin(angle)) * 30f + new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 4.6f));
            // Turning by the negative angle points each wall's local X, its thin side, along the
            // radius and its long side along the circle.
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }
        PhysicsScene.StaticBox(scene, "Line", new Vector3(27, 1.5f, 0), new Vector3(8, 3, 1), trigger: true);
        var (body, _) = PhysicsScene.BoxBody(scene, "Kart", new Vector3(26, 0.6f, 3), new Vector3(1.2f, 0.5f, 2f), gravity: false);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
    }

    [Fact]
    public void A_short_ray_finds_what_the_same_ray_cast_far_finds_first()
    {
        var host = PhysicsScene.Start(Loop);
        host.RunFrames(2);
        var world = PhysicsScene.World(host);
        // The fixed seed repeats the same rays on each run, so the index in a failure message can
        // be traced again.
        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            float angle = (float)random.NextDouble() * MathF.Tau;
            var from = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (24f + (float)random.NextDouble() * 10f) + new Vector3(0, (float)random.NextDouble() * 1.5f, 0);
            var direction = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 1.2f - 0.9f, (float)random.NextDouble() * 2 - 1);
            float reach = 0.5f + (float)random.NextDouble() * 5f;
            bool hitTriggers = i % 3 == 0;

            bool near = world.RayCast(from, direction, reach, out var hit, hitTriggers, ignore: null);
            bool far = world.RayCast(from, direction, 500f, out var farHit, hitTriggers, ignore: null);
            if (!near)
            {
                // A short miss is right only if the long ray also misses or hits beyond the reach;
                // 1e-4 forgives rounding at the very end.
                Assert.True(!far || farHit.Distance >= reach - 1e-4f, $"ray {i} found nothing within {reach} but {farHit.Collider?.SceneObject.Name} at {farHit.Distance} far");
                continue;
            }
            hits++;
            Assert.True(far, $"ray {i}");
            Assert.Equal(farHit.Distance, hit.Distance, 3);
            Assert.Equal(farHit.Collider.SceneObject.Name[..4], hit.Collider.SceneObject.Name[..4]); // two walls may meet at their joint
        }
        // The bounds keep both branches in use: at least 500 rays compare hits and at least 100
        // check a miss.
        Assert.InRange(hits, 500, 2900);
    }
}
