/*
 * Turns the touching and overlapping shapes of one physics step into calls on the scene's
 * components. While Jitter steps, the nested filter drops pairs that involve a trigger and records
 * their overlaps. StepWorld then runs the two gather methods, which compare this step with the one
 * before and fill sorted lists of enters, stays and ends. DeliverNotifications walks those lists
 * afterwards and empties them. Each gather starts by clearing its lists, so delivery has to come
 * between one step and the next, or the earlier step's news is lost.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kartal.Platform.Core;

namespace Kartal.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One touching pair of colliders in a step: its first contact point, and the normal pushing A away from B.</summary>
    private struct ContactPair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public SceneObject ReceiverA;
        public SceneObject ReceiverB;
        public Vector3 Point;
        public Vector3 NormalOnA;
    }

    /// <summary>
    /// Receiver is the object that went into the trigger, and the only one told; the trigger's own
    /// object gets no call from this pair.
    /// </summary>
    private struct TriggerPair
    {
        public long Key;
        public Collider Trigger;
        public SceneObject Receiver;
    }

    // Room for a field's worth of touching pairs from the start, so a crowded moment mid-race does not grow them.
    private const int ExpectedPairs = 64;
    /// <summary>
    /// Now and Before trade places at each step instead of being copied, so both dictionaries keep
    /// their grown capacity.
    /// </summary>
    private Dictionary<long, ContactPair> _contactsNow = new(ExpectedPairs);
    private Dictionary<long, ContactPair> _contactsBefore = new(ExpectedPairs);
    private readonly List<ContactPair> _stays = new(ExpectedPairs);
    private readonly List<ContactPair> _ends = new(ExpectedPairs);
    private Dictionary<long, TriggerPair> _triggersNow = new(ExpectedPairs);
    private Dictionary<long, TriggerPair> _triggersBefore = new(ExpectedPairs);
    private readonly List<TriggerPair> _enters = new(ExpectedPairs);

    private static readonly Comparison<ContactPair> ByContactKey = static (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<TriggerPair> ByTriggerKey = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// The smaller id fills the upper half, so both orders of a pair give one key: ids 7 and 3, or
    /// 3 and 7, give (3 &lt;&lt; 32) | 7 = 12884901895. Sorting by key therefore orders by smaller
    /// id, then larger.
    /// </summary>
    private static long PairKey(int low, int high) => ((long)Math.Min(low, high) << 32) | (uint)Math.Max(low, high);

    /// <summary>Collects the touching collider pairs of the step just taken; pairs seen last step and not now have ended.</summary>
    private void GatherContacts()
    {
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        // After the swap this holds the pairs of two steps ago, which must go before new ones are
        // added.
        _contactsNow.Clear();
        _stays.Clear();
        _ends.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            foreach (var arbiter in _dynamic[i].Body.Contacts) AddContact(arbiter);
        }
        // A pair's first step of contact is listed here too; nothing marks it as a beginning.
        foreach (var pair in _contactsNow.Values) _stays.Add(pair);
        foreach (var (key, pair) in _contactsBefore)
        {
            if (!_contactsNow.ContainsKey(key)) _ends.Add(pair);
        }
        // Keys are unique within a list, so sorting fixes the delivery order whatever order the
        // dictionary yields.
        Sort(_stays, ByContactKey);
        Sort(_ends, ByContactKey);
    }

    private void AddContact(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        uint valid = data.UsageMask & ContactData.MaskContactAll;
        // An arbiter can exist with no contact point in use; such a pair does not count as
        // touching.
        if (valid == 0) return;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var first) || !_shapeOwners.TryGetValue(data.Key.Key2, out var second)) return;
        if (first.Entry is null || second.Entry is null) return;
        // Key1 belongs to body 1 as a rule; check, since the point and normal are body 1's.
        if (!ReferenceEquals(first.Entry.Body, arbiter.Body1)) (first, second) = (second, first);
        long key = PairKey(first.Id, second.Id);
        if (_contactsNow.ContainsKey(key)) return; // a mesh touches through many triangles: one pair, the first point

        ref ContactData.Contact contact = ref data.Contact0;
        // Takes the lowest-numbered point in use: with only 1 and 3 set, Contact1. The last branch
        // needs no test, since valid is not zero and the other three are ruled out.
        if ((valid & ContactData.MaskContact0) == 0)
        {
            if ((valid & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((valid & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else contact = ref data.Contact3;
        }
        // The relative position is an offset from body 1 in world axes, so it is added without
        // rotation.
        var point = (arbiter.Body1.Position + contact.RelativePosition1).ToV();
        _contactsNow[key] = new ContactPair
        {
            Key = key,
            A = first,
            B = second,
            ReceiverA = first.Entry.Receiver,
            ReceiverB = second.Entry.Receiver,
            Point = point,
            NormalOnA = -contact.Normal.ToV(), // Jitter's normal pushes body 2 away from body 1
        };
    }

    /// <summary>
    /// Unlike the contacts, overlaps are written during the step, before this runs. So the
    /// comparison comes first and the swap last, leaving _triggersNow empty for the next step's
    /// filter calls.
    /// </summary>
    private void GatherTriggers()
    {
        _enters.Clear();
        foreach (var (key, pair) in _triggersNow)
        {
            if (!_triggersBefore.ContainsKey(key)) _enters.Add(pair);
        }
        Sort(_enters, ByTriggerKey);
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();
    }

    private static void Sort<T>(List<T> list, Comparison<T> comparison)
    {
        // Insertion sort: the lists are short and nearly sorted, and List.Sort(Comparison) would allocate a comparer.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // With keys 3, 7, 5, the 7 moves right, 3 stops the loop and 5 lands between them.
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Tells the objects about the last step: trigger enters, then contacts that stay, then contacts that ended.</summary>
    public void DeliverNotifications()
    {
        if (_disposed) return;
        if (!Counters.Timing)
        {
            Deliver();
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Deliver();
        // The time and bytes include whatever the components' own handlers spend on this thread.
        Counters.AddNotifications(System.Diagnostics.Stopwatch.GetTimestamp() - started, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    /// <summary>
    /// Handlers must not step the world from here: gathering would change a list that is being
    /// enumerated, and the foreach would throw.
    /// </summary>
    private void Deliver()
    {
        foreach (var pair in _enters) DeliverTrigger(pair.Receiver, pair.Trigger);
        foreach (var pair in _stays)
        {
            DeliverContact(pair.ReceiverA, new ContactInfo(pair.A, pair.B, pair.ReceiverB, pair.Point, pair.NormalOnA), ended: false);
            // The second call swaps the sides and flips the normal, so each receiver sees itself
            // first: (0, 1, 0) for A is (0, -1, 0) for B.
            DeliverContact(pair.ReceiverB, new ContactInfo(pair.B, pair.A, pair.ReceiverA, pair.Point, -pair.NormalOnA), ended: false);
        }
        // An ended pair carries the point and normal from the last step in which it touched.
        foreach (var pair in _ends)
        {
            DeliverContact(pair.ReceiverA, new ContactInfo(pair.A, pair.B, pair.ReceiverB, pair.Point, pair.NormalOnA), ended: true);
            DeliverContact(pair.ReceiverB, new ContactInfo(pair.B, pair.A, pair.ReceiverA, pair.Point, -pair.NormalOnA), ended: true);
        }
        // Emptied so that a second delivery without a step in between repeats nothing.
        _enters.Clear();
        _stays.Clear();
        _ends.Clear();
    }

    private void DeliverTrigger(SceneObject receiver, Collider trigger)
    {
        // Checked at delivery, because a handler called earlier in the same round may have
        // destroyed or deactivated the receiver.
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue; // components that have not begun get nothing
            // Caught per component, so one failing handler does not keep the others from being
            // told.
            try { c.OnTriggerEnter(trigger); }
            catch (Exception ex) { _scene.Engine.Log.Error($"{c.GetType().Name} on '{receiver.Name}' failed on entering a trigger: {ex}"); }
        }
    }

    private void DeliverContact(SceneObject receiver, in ContactInfo info, bool ended)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue; // components that have not begun get nothing
            try
            {
                if (ended) c.OnContactEnd(info);
                else c.OnContactStay(info);
            }
            catch (Exception ex) { _scene.Engine.Log.Error($"{c.GetType().Name} on '{receiver.Name}' failed on a contact: {ex}"); }
        }
    }

    /// <summary>Turns shape pairs that involve a trigger into overlap records instead of contacts.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Returning true lets Jitter make a contact; false drops the pair. It runs inside the
        /// world's step, which is single-threaded, so the overlap dictionary is written without a
        /// lock.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!owner._shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !owner._shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return true;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            if (penetration < 0f) return false; // near, not yet inside
            // Two triggers overlapping match neither branch: no contact and no record.
            if (a.IsTrigger && !b.IsTrigger) owner.NoteOverlap(a, b);
            else if (b.IsTrigger && !a.IsTrigger) owner.NoteOverlap(b, a);
            return false;
        }
    }

    private void NoteOverlap(Collider trigger, Collider other)
    {
        if (other.Entry is null) return;
        // Pairs the trigger collider's id with the body entry's id, not the other collider's, so a
        // body with several parts inside one trigger enters once. Trigger 5 and entry 9 give (5 <<
        // 32) | 9.
        long key = ((long)trigger.Id << 32) | (uint)other.Entry.Id;
        if (_triggersNow.ContainsKey(key)) return;
        _triggersNow[key] = new TriggerPair { Key = key, Trigger = trigger, Receiver = other.Entry.Receiver };
    }
}
