using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartal.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly StaticRayIndex _staticRays = new();
    private bool _staticRaysStale = true;
    private bool _rayHitsTriggers;
    private PhysicsBodyEntry? _rayIgnores;

    // Numbers the poses of the moving bodies: it moves on whenever they may have moved (a step, a rebuild), so
    // bounds worked out from them are known to be current.
    private int _bodyPose;

    /// <summary>
    /// Casts a ray for <paramref name="maxDistance"/> and reports the nearest collider hit. Triggers are passed through,
    /// and so is the collider the ray starts inside.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        RayCast(origin, direction, maxDistance, out hit, hitTriggers: false, ignore: null);

    /// <summary>As <see cref="RayCast(Vector3, Vector3, float, out RayHit)"/>, optionally hitting triggers and passing through one body.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers, RigidBody? ignore)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !(maxDistance > 0f) || !float.IsFinite(maxDistance)) return false;
        Flush();
        var unit = direction / length;
        var from = origin.ToJ();
        var along = unit.ToJ();
        RefreshStaticRays();

        Collider? found;
        JVector normal;
        float lambda;
        if (_staticRays.Takes(from, along, maxDistance))
        {
            // Short rays: the static shapes near the ray, then the few moving bodies' parts.
            found = null;
            normal = default;
            lambda = maxDistance;
            var probe = new RayProbe(from, along);
            _staticRays.RayCast(probe, from, along, hitTriggers, ref lambda, ref found, ref normal);
            var skip = ignore?.Entry;
            for (int i = 0; i < _dynamic.Count; i++)
            {
                var entry = _dynamic[i];
                if (ReferenceEquals(entry, skip)) continue;
                // A body's parts together first: most rays pass far from most bodies.
                if (entry.BoundsPose != _bodyPose) entry.RefreshBounds(_bodyPose);
                if (!probe.Crosses(entry.Bounds, lambda)) continue;
                var parts = CollectionsMarshal.AsSpan(entry.Parts);
                for (int k = 0; k < parts.Length; k++)
                {
                    ref readonly var part = ref parts[k];
                    if (part.Owner.IsTrigger && !hitTriggers) continue;
                    var box = part.Shape.WorldBoundingBox;
                    box.Min -= new JVector(StaticRayIndex.Margin);
                    box.Max += new JVector(StaticRayIndex.Margin);
                    if (!probe.Crosses(box, lambda) || !MayHit(entry, part, from, along, lambda)) continue;
                    TryShape(part.Shape, part.Owner, from, along, ref lambda, ref found, ref normal);
                }
            }
            if (found is null) return false;
        }
        else
        {
            _rayHitsTriggers = hitTriggers;
            _rayIgnores = ignore?.Entry;
            bool any = _world.DynamicTree.RayCast(from, along, maxDistance, _rayPre, _rayPost, out var proxy, out normal, out lambda);
            _rayIgnores = null;
            if (!any || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out found)) return false;
        }
        hit = new RayHit(found, origin + unit * lambda, Vector3.Normalize(normal.ToV()), lambda);
        return true;
    }

    private void RefreshStaticRays()
    {
        if (!_staticRaysStale) return;
        _staticRays.Build(_static);
        _staticRaysStale = false;
    }

    /// <summary>
    /// Whether the ray comes within a margin of a box part, in the box's own axes. Jitter tests a placed box by a
    /// general iterative search, the costliest part of a ray; a ray that passes clear of the box is turned away here.
    /// </summary>
    private static bool MayHit(PhysicsBodyEntry entry, in BodyPart part, in JVector origin, in JVector direction, float distance)
    {
        if (!part.IsPlacedBox) return true;
        ref readonly var data = ref entry.Body.Data;
        var inBody = JVector.ConjugatedTransform(origin - data.Position, data.Orientation);
        var alongBody = JVector.ConjugatedTransform(direction, data.Orientation);
        var turn = part.Turn;
        var inBox = JVector.TransposedTransform(inBody - part.Offset, turn);
        var alongBox = JVector.TransposedTransform(alongBody, turn);
        var reach = part.HalfSize + new JVector(StaticRayIndex.Margin);
        return StaticRayIndex.Crosses(new JBoundingBox(-reach, reach), inBox, alongBox, distance);
    }

    /// <summary>Jitter's ray test of one shape; a hit nearer than <paramref name="nearest"/> is kept, as the tree's cast keeps it.</summary>
    internal static void TryShape(RigidBodyShape shape, Collider owner, in JVector origin, in JVector direction, ref float nearest, ref Collider? found, ref JVector normal)
    {
        if (!shape.RayCast(origin, direction, out var n, out float lambda) || !(lambda < nearest) || !StartsOutside(lambda, n)) return;
        nearest = lambda;
        found = owner;
        normal = n;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        if (collider.IsTrigger && !_rayHitsTriggers) return false;
        return _rayIgnores is null || !ReferenceEquals(collider.Entry, _rayIgnores);
    }

    private static bool RayPostFilter(DynamicTree.RayCastResult result) => StartsOutside(result.Lambda, result.Normal);

    // A ray that starts inside a shape meets it at once; that is the shape it starts in, not a hit.
    private static bool StartsOutside(float lambda, in JVector normal) => lambda > 1e-5f && normal.LengthSquared() > 0f;
}
