using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;

namespace Kartal.Platform.Physics;

/// <summary>
/// The physics of one scene on a Jitter world: bodies and static colliders, wheel colliders, triggers, contacts and
/// ray casts. The frame loop steps it at the fixed step on the frame thread; the step is single-threaded and every
/// list is kept in creation order, so the same inputs give the same race.
/// Colliders and bodies join the world lazily: a change marks them, and the next step or query builds them.
/// </summary>
public sealed partial class PhysicsWorld : IScenePhysics
{
    private readonly World _world = new();
    private readonly Scene _scene;
    private readonly List<PhysicsBodyEntry> _dynamic = [];
    private readonly List<PhysicsBodyEntry> _static = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly List<Collider> _dirtyColliders = [];
    private readonly HashSet<Collider> _dirtyColliderSet = [];
    private readonly List<RigidBody> _dirtyBodies = [];
    private readonly HashSet<RigidBody> _dirtyBodySet = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<RigidBodyShape> _shapeBuffer = [];
    private int _nextEntryId;
    private bool _disposed;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world.Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f);
        _world.AllowDeactivation = false; // karts must never fall asleep at the start line
        _world.SubstepCount = 2;
        // Contacts are solved in a repeatable order, so a race with the same seed and inputs replays exactly, also
        // in another run of the program (the regular order follows how the broad phase happens to find the pairs).
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        // Two static shapes never make a contact; as pairs they would only fill the set the narrow phase walks each step.
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && !BothStatic(a, b);
        PairSetShrunk = CandidatePairSet.TryShrink(_world);
        ContactPoolFilled = ArbiterPool.TryFill(_world);
        JitterInternals.Report(scene.Engine, PairSetShrunk, ContactPoolFilled);
        JitterCapacity.TryReserve(_world);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    private static bool BothStatic(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static }
        && b is RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static };

    /// <summary>The scene's physics world, made on first use.</summary>
    public static PhysicsWorld For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A scene service like any other; the scene also keeps it as the world its frame steps drive.
        return scene.Services.GetOrAdd(static s =>
        {
            var made = new PhysicsWorld(s);
            s.Physics = made;
            return made;
        });
    }

    public Scene Scene => _scene;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Substeps of each fixed step; more are steadier for stiff stacks and fast contacts.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Bodies moving in the world now (static colliders not counted).</summary>
    public int BodyCount => _dynamic.Count;

    public int StaticColliderCount => _static.Count;

    /// <summary>Jitter's set of candidate pairs from its broad phase: its slots, and the pairs in it now.</summary>
    public (int Slots, int Pairs) CandidatePairs => _world.DynamicTree.HashSetInfo;

    /// <summary>Contact records waiting in Jitter's pool for the next pair of bodies that meet (-1 when it cannot be seen).</summary>
    internal int PooledContactRecords => ArbiterPool.Count(_world);

    /// <summary>Jitter's own world, for the tests of the reflections into it.</summary>
    internal World JitterWorld => _world;

    /// <summary>Whether the world's candidate pair set was made small (<see cref="CandidatePairSet"/>).</summary>
    internal bool PairSetShrunk { get; }

    /// <summary>Whether the world's pool of contact records was filled (<see cref="ArbiterPool"/>).</summary>
    internal bool ContactPoolFilled { get; }

    /// <summary>Counters of the steps taken, for profiling: their number, and their time and managed allocations in total.</summary>
    public PhysicsStepCounters Counters { get; } = new();

    /// <inheritdoc />
    public void Prepare()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Flush();
        RefreshStaticRays();
    }

    /// <summary>Advances the world one fixed step: wheels, then Jitter, then poses, contacts and triggers.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deltaTime);
        Counters.CountStep();
        if (!Counters.Timing)
        {
            StepWorld(deltaTime, timed: false);
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        StepWorld(deltaTime, timed: true);
        Counters.Add(System.Diagnostics.Stopwatch.GetTimestamp() - started, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    private void StepWorld(float deltaTime, bool timed)
    {
        Flush();
        TakeOverMovedTransforms();
        _bodyPose++;
        long wheelsStarted = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var wheel = _wheels[i];
            if (wheel.IsActiveAndEnabled) wheel.Simulate(this, deltaTime);
        }
        long jitterStarted = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        _world.Step(deltaTime, multiThread: false);
        _bodyPose++;
        if (timed) Counters.AddParts(jitterStarted - wheelsStarted, System.Diagnostics.Stopwatch.GetTimestamp() - jitterStarted, _world.DebugTimings);
        WriteTransforms();
        GatherContacts();
        GatherTriggers();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _dynamic.Clear();
        _static.Clear();
        _shapeOwners.Clear();
        _wheels.Clear();
    }

    internal void ColliderChanged(Collider collider)
    {
        if (_disposed) return;
        if (_dirtyColliderSet.Add(collider)) _dirtyColliders.Add(collider);
    }

    internal void ColliderRemoved(Collider collider)
    {
        ColliderChanged(collider);
    }

    internal void BodyChanged(RigidBody body)
    {
        if (_disposed) return;
        if (_dirtyBodySet.Add(body)) _dirtyBodies.Add(body);
    }

    internal void BodyRemoved(RigidBody body) => BodyChanged(body);

    internal void AddWheel(WheelCollider wheel)
    {
        if (!_disposed && !_wheels.Contains(wheel)) _wheels.Add(wheel);
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    /// <summary>Builds what changed since the last step: static colliders, and bodies with all their parts.</summary>
    internal void Flush()
    {
        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            var old = c.Entry;
            if (old is not null)
            {
                if (old.Component is not null) MarkBody(old.Component);
                else RemoveEntry(old);
            }
            if (c.IsDestroyed || !c.IsCreated) continue;
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (owner is not null) MarkBody(owner);
            else if (c.IsActiveAndEnabled) CreateStatic(c);
        }
        _dirtyColliders.Clear();
        _dirtyColliderSet.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++) Rebuild(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        _dirtyBodySet.Clear();
    }

    private void MarkBody(RigidBody body)
    {
        if (_dirtyBodySet.Add(body)) _dirtyBodies.Add(body);
    }

    private void CreateStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        body.Position = c.Transform.Position.ToJ();
        body.Orientation = c.Transform.Rotation.ToJ();
        var entry = new PhysicsBodyEntry(body, c.SceneObject, null, ++_nextEntryId);
        _shapeBuffer.Clear();
        c.CreateShapes(c.Transform.LossyScale, _shapeBuffer);
        foreach (var shape in _shapeBuffer)
        {
            body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape.ShapeId] = c;
            entry.Parts.Add(new BodyPart(shape, c));
        }
        _shapeBuffer.Clear();
        // A static body never moves: asleep, Jitter leaves it out of its per-step work on bodies, islands and tree leaves.
        // Deactivation is off for the world, so it has to be put to sleep here; bodies touching it still collide with it.
        _world.ForceSleepIsland(body.Island);
        c.Entry = entry;
        entry.Colliders.Add(c);
        _static.Add(entry);
        _staticRaysStale = true;
    }

    private void Rebuild(RigidBody rb)
    {
        Vector3 keepLinear = Vector3.Zero, keepAngular = Vector3.Zero;
        bool had = rb.Entry is not null;
        if (rb.Entry is { } old)
        {
            keepLinear = old.Body.Velocity.ToV();
            keepAngular = old.Body.AngularVelocity.ToV();
            RemoveEntry(old);
        }
        if (rb.IsDestroyed || !rb.IsCreated || !rb.IsActiveAndEnabled) return;
        if (!had) (keepLinear, keepAngular) = rb.TakePendingVelocity();

        var t = rb.Transform;
        var rotation = t.Rotation;
        var com = t.TransformPoint(rb.CenterOfMass);
        var inverse = Quaternion.Inverse(rotation);
        var body = _world.CreateRigidBody();
        JitterCapacity.TryReserve(body);
        var entry = new PhysicsBodyEntry(body, rb.SceneObject, rb, ++_nextEntryId);
        body.Position = com.ToJ();
        body.Orientation = rotation.ToJ();
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsCreated || !c.IsActiveAndEnabled || !ReferenceEquals(c.SceneObject.GetComponentInParent<RigidBody>(), rb)) continue;
            if (!c.CanBeBodyPart)
            {
                rb.Engine.Log.Warning($"{c.GetType().Name} on '{c.SceneObject.Name}' cannot be part of a moving body; it is left out.");
                continue;
            }
            var relativePosition = Vector3.Transform(c.Transform.Position - com, inverse);
            var relativeRotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
            _shapeBuffer.Clear();
            c.CreateShapes(c.Transform.LossyScale, _shapeBuffer);
            foreach (var local in _shapeBuffer)
            {
                var placed = new TransformedShape(local, relativePosition.ToJ(), relativeRotation.ToJMatrix());
                body.AddShape(placed, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                _shapeOwners[placed.ShapeId] = c;
                entry.Parts.Add(new BodyPart(placed, c));
            }
            c.Entry = entry;
            entry.Colliders.Add(c);
        }
        _shapeBuffer.Clear();
        body.SetMassInertia(rb.Mass);
        entry.ApplySettings();
        body.Velocity = keepLinear.ToJ();
        body.AngularVelocity = keepAngular.ToJ();
        entry.WrittenPosition = t.Position;
        entry.WrittenRotation = t.Rotation;
        rb.Entry = entry;
        _dynamic.Add(entry);
    }

    private void RemoveEntry(PhysicsBodyEntry entry)
    {
        foreach (var shape in entry.Body.Shapes) _shapeOwners.Remove(shape.ShapeId);
        _world.Remove(entry.Body);
        foreach (var c in entry.Colliders)
        {
            if (ReferenceEquals(c.Entry, entry)) c.Entry = null;
        }
        if (entry.Component is { } rb && ReferenceEquals(rb.Entry, entry)) rb.Entry = null;
        if (entry.Component is null)
        {
            _static.Remove(entry);
            _staticRaysStale = true;
        }
        else _dynamic.Remove(entry);
    }

    /// <summary>A pose set by code since the last step moves the body there (a teleport keeps its velocity).</summary>
    private void TakeOverMovedTransforms()
    {
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var e = _dynamic[i];
            var t = e.Receiver.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position == e.WrittenPosition && rotation == e.WrittenRotation) continue;
            e.Body.Position = t.TransformPoint(e.Component!.CenterOfMass).ToJ();
            e.Body.Orientation = rotation.ToJ();
            e.WrittenPosition = position;
            e.WrittenRotation = rotation;
        }
    }

    private void WriteTransforms()
    {
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var e = _dynamic[i];
            var t = e.Receiver.Transform;
            var rotation = Quaternion.Normalize(e.Body.Orientation.ToQ());
            var com = e.Body.Position.ToV();
            var offset = Vector3.Transform(e.Component!.CenterOfMass * t.LossyScale, rotation);
            t.SetPositionAndRotation(com - offset, rotation);
            e.WrittenPosition = t.Position;
            e.WrittenRotation = t.Rotation;
        }
    }

    internal bool TryGetCollider(RigidBodyShape shape, out Collider collider) =>
        _shapeOwners.TryGetValue(shape.ShapeId, out collider!);
}
