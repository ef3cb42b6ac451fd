using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartal.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private bool _rayHitsTriggers;
    private PhysicsBodyEntry? _rayIgnores;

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
        _rayHitsTriggers = hitTriggers;
        _rayIgnores = ignore?.Entry;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        _rayIgnores = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RayHit(collider, origin + unit * lambda, Vector3.Normalize(normal.ToV()), lambda);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        if (collider.IsTrigger && !_rayHitsTriggers) return false;
        return _rayIgnores is null || !ReferenceEquals(collider.Entry, _rayIgnores);
    }

    // A ray that starts inside a shape meets it at once; that is the shape it starts in, not a hit.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 1e-5f && result.Normal.LengthSquared() > 0f;
}
