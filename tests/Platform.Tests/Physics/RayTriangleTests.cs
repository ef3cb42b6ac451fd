/*
 * Compares RayTriangle with the library's own ray cast, first on many random triangles and rays,
 * then on one triangle with known answers. PlacedTriangle makes the shape on a positioned static
 * body, and RayTriangle.Of derives the tested form from it, so both sides see the same placed
 * triangle. Where the two disagree, NearEdge decides whether rounding can explain it.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kartal.Platform.Physics;

namespace Kartal.Platform.Tests.Physics;

/// <summary>The static index's own ray test of a triangle against Jitter's, which it stands in for.</summary>
public sealed class RayTriangleTests
{
    [Fact]
    public void The_triangle_test_finds_what_Jitters_finds_from_either_side_and_at_any_slant()
    {
        // A fixed seed repeats the same cases, so the triangle and ray numbers in a failure
        // message can be found again.
        var random = new Random(27);
        JVector Point(float reach) => new((float)(random.NextDouble() * 2 - 1) * reach, (float)(random.NextDouble() * 2 - 1) * reach, (float)(random.NextDouble() * 2 - 1) * reach);
        int hits = 0, compared = 0;
        for (int t = 0; t < 200; t++)
        {
            var corners = new[] { Point(5), Point(5), Point(5) };
            var shape = PlacedTriangle(corners, new JVector(10, 2, -3));
            var ours = RayTriangle.Of(shape);
            for (int r = 0; r < 50; r++)
            {
                var origin = new JVector(10, 2, -3) + Point(8);
                // Aims around the triangle's centroid with a spread of 3 on each axis, which gives
                // a mix of hits, misses and near misses.
                var target = new JVector(10, 2, -3) + (corners[0] + corners[1] + corners[2]) * (1f / 3f) + Point(3);
                var direction = JVector.Normalize(target - origin);
                bool jitter = shape.RayCast(origin, direction, out var jitterNormal, out float jitterLambda);
                bool own = ours.RayCast(origin, direction, out float ownLambda);
                compared++;
                if (jitter != own)
                {
                    // Only a ray grazing an edge may be told apart, by rounding.
                    Assert.True(NearEdge(shape, origin, direction, MathF.Max(jitterLambda, ownLambda)), $"triangle {t}, ray {r}: Jitter {jitter}, ours {own}");
                    continue;
                }
                if (!own) continue;
                hits++;
                // The tolerance grows with distance: 0.001 up to a distance of 1, and 0.008 at 8.
                Assert.Equal(jitterLambda, ownLambda, 1e-3f * MathF.Max(1f, jitterLambda));
                Assert.True((jitterNormal - ours.Normal).Length() < 1e-4f, $"normals {jitterNormal} and {ours.Normal}");
            }
        }
        // Two tests that always miss would agree as well. Of the 200 * 50 = 10000 rays, more than
        // 1000 must hit.
        Assert.True(hits > compared / 10, $"{hits} of {compared} rays hit: the cases should include many hits");
    }

    [Fact]
    public void A_triangle_is_hit_only_on_the_side_it_faces()
    {
        // These corners give the normal (0, 0, 1) x (1, 0, 0) = (0, 1, 0), so the triangle faces
        // up. The point x = z = 0.2 lies inside it, since 0.2 + 0.2 is below 1.
        var up = RayTriangle.Of(PlacedTriangle([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], JVector.Zero));
        Assert.True(up.RayCast(new JVector(0.2f, 1, 0.2f), new JVector(0, -1, 0), out float lambda));
        Assert.Equal(1f, lambda, 1e-6f);
        Assert.False(up.RayCast(new JVector(0.2f, -1, 0.2f), new JVector(0, 1, 0), out _));
        Assert.False(up.RayCast(new JVector(0.2f, 1, 0.2f), new JVector(0, 1, 0), out _)); // pointing away
        Assert.False(up.RayCast(new JVector(1.2f, 1, 0.2f), new JVector(0, -1, 0), out _)); // beside it
    }

    private static TriangleShape PlacedTriangle(JVector[] corners, JVector at)
    {
        // One index triple gives one shape. Degenerate triangles are kept, so a random sliver
        // cannot leave the list empty and make First throw.
        var shape = TriangleShape.CreateAllShapes(new TriangleMesh(corners, [0, 1, 2], ignoreDegenerated: false)).First();
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        body.Position = at;
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        return shape;
    }

    /// <summary>
    /// Finds where the ray meets the triangle's plane and measures how far that point is from the
    /// nearest edge line. True means the two tests may differ: the point is within 0.001 of an
    /// edge, the ray is almost parallel to the plane, or the plane is at or behind the ray's start.
    /// </summary>
    private static bool NearEdge(TriangleShape shape, JVector origin, JVector direction, float lambda)
    {
        shape.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        float along = JVector.Dot(n, direction);
        // Also keeps the division below from blowing up. The bound is scaled by the normal's
        // length, so it limits the angle and not the triangle's size.
        if (MathF.Abs(along) < 1e-4f * n.Length()) return true; // the ray runs along the plane
        float t = JVector.Dot(n, a - origin) / along;
        var p = origin + direction * t;
        // The cross product has the length of the edge times the distance of p from its line;
        // dividing by the lengths of edge and normal leaves that distance, with a sign for the
        // side.
        static float Side(JVector p, JVector from, JVector to, JVector n) => JVector.Dot(JVector.Cross(to - from, p - from), n) / (n.Length() * (to - from).Length());
        float d = MathF.Min(MathF.Abs(Side(p, a, b, n)), MathF.Min(MathF.Abs(Side(p, b, c, n)), MathF.Abs(Side(p, c, a, n))));
        _ = lambda;
        return d < 1e-3f || t <= 1e-4f;
    }
}
