/*
 * Turns simulation contacts and a per-step trigger search into enter, stay and exit callbacks on
 * behaviours. OnBeginCollide and OnEndCollide keep the arbiter list of each Pair current;
 * UpdateCollisionPairs and UpdateTriggerPairs then compare pair state with the step before and
 * fill stepEvents, which DispatchEvents delivers. EndPair works between those updates and puts its
 * exits in pendingEvents, which are delivered first. The tables pairs, pairList and arbiterPairs
 * describe the same pairs and must change together, as GetOrCreatePair and RemovePair do. Events
 * refer to contactRecords by range, so the records must outlive the delivery of the events.
 */
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Trigger overlaps and collision contacts, kept per pair of colliders. After each step every pair is
/// compared with the step before: new pairs enter, lasting ones stay, vanished ones exit. Pairs ended
/// by disabling, deactivating or destroying a collider exit at the next step's callbacks. Callbacks go
/// to the running behaviours of both colliders' objects and of their bodies' objects.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// A pooled record: after RemovePair the same object may come back for two other colliders, so
    /// no reference to it may be kept past that. GetOrCreatePair sets all its fields again.
    /// </summary>
    sealed class Pair
    {
        /// <summary>The collider with the lower instance id.</summary>
        public Collider a = null!;
        public Collider b = null!;
        /// <summary>
        /// Copied from the colliders' hosts when the pair is made and refreshed by the per-step
        /// updates while it lasts; null on the side of a collider without a body.
        /// </summary>
        public Rigidbody? bodyA, bodyB;
        /// <summary>
        /// Kept so that RemovePair can find the dictionary entry without working it out from the
        /// colliders again.
        /// </summary>
        public long key;
        public bool trigger;
        /// <summary>The enter was reported, so an exit is owed.</summary>
        public bool entered;
        /// <summary>
        /// For triggers, the step in which the overlap was last found. A value other than the
        /// current step means the overlap has ended; -1 marks a pair not stamped yet.
        /// </summary>
        public int touchedStep;
        /// <summary>
        /// Position in pairList, which lets RemovePair work without a search. It must be rewritten
        /// whenever the pair is moved in the list.
        /// </summary>
        public int index;
        /// <summary>The live simulation contacts of a collision pair (one per shape pair).</summary>
        public readonly List<ArbiterRef> arbiters = new(1);
        /// <summary>Velocity of b relative to a when the first contact began.</summary>
        public Vector3 enterVelocity;
    }

    /// <summary>
    /// Ties a simulation contact to its pair. aIsFirst records whether the pair's a is on the
    /// arbiter's first body, which decides the sign of normals and impulses in AppendContacts.
    /// </summary>
    struct ArbiterRef
    {
        public ArbiterKey key;
        public bool aIsFirst;
    }

    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// A copy of what delivery needs from a pair, because the pair may already be back in the pool,
    /// or in use for other colliders, when the event is delivered.
    /// </summary>
    struct PhysicsEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        /// <summary>Velocity of b relative to a.</summary>
        public Vector3 relativeVelocity;
        /// <summary>Impulse applied to a.</summary>
        public Vector3 impulse;
        /// <summary>
        /// Range of this event's points in contactRecords; the count stays 0 for trigger events and
        /// for exits.
        /// </summary>
        public int contactStart, contactCount;
    }

    /// <summary>
    /// One contact point as a sees it. FillCollision negates the normal and impulse when it reports
    /// to b.
    /// </summary>
    struct ContactRecord
    {
        public Vector3 point;
        /// <summary>Points from b toward a.</summary>
        public Vector3 normal;
        /// <summary>Impulse on a.</summary>
        public Vector3 impulse;
        public float separation;
    }

    /// <summary>
    /// Pairs of colliders in touch that the world holds without growing its tables: a level's traffic
    /// and crowds come to their first touches one by one over its first minutes, and each new high of
    /// a table would copy it in that frame.
    /// </summary>
    const int PairReserve = 256;
    /// <summary>Pair records made with the world, so the first touches of a level take theirs from the pool.</summary>
    const int PairPoolReserve = 64;

    readonly Dictionary<long, Pair> pairs = new(PairReserve);
    /// <summary>
    /// The same pairs as in the dictionary, packed for walking by index. Removal moves the last
    /// pair into the gap, so the order means nothing.
    /// </summary>
    readonly List<Pair> pairList = new(PairReserve);
    readonly Stack<Pair> pairPool = new(PairReserve);
    /// <summary>
    /// Leads from a live simulation contact to its collision pair, so OnEndCollide needs no search.
    /// Trigger pairs have no entries here.
    /// </summary>
    readonly Dictionary<ArbiterKey, Pair> arbiterPairs = new(PairReserve);
    readonly List<PhysicsEvent> stepEvents = new(64);
    /// <summary>
    /// Exits of pairs ended through EndPair, held until the next dispatch.
    /// </summary>
    List<PhysicsEvent> pendingEvents = new(16);
    /// <summary>
    /// Changes places with pendingEvents during delivery, so a callback that ends more pairs adds
    /// to the other list and not to the one being walked.
    /// </summary>
    List<PhysicsEvent> dispatching = new(16);
    readonly List<ContactRecord> contactRecords = new(64);
    /// <summary>
    /// Refilled for each side that is told of a collision when reuse is on, so its values last only
    /// until the next delivery.
    /// </summary>
    readonly Collision sharedCollision;

    /// <summary>
    /// Orders the colliders by instance id, so either call order gives the same a and b. An
    /// existing pair is returned as it is, even when its trigger flag differs from the one asked
    /// for, which is why OnBeginCollide tests the flag afterwards.
    /// </summary>
    Pair GetOrCreatePair(Collider x, Collider y, bool trigger)
    {
        long key = PairKey(x, y);
        if (pairs.TryGetValue(key, out var existing)) return existing;
        var p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        bool xFirst = x.GetInstanceID() < y.GetInstanceID();
        p.a = xFirst ? x : y;
        p.b = xFirst ? y : x;
        p.bodyA = p.a.host;
        p.bodyB = p.b.host;
        p.key = key;
        p.trigger = trigger;
        p.entered = false;
        p.touchedStep = -1;
        p.arbiters.Clear();
        p.enterVelocity = Vector3.Zero;
        p.index = pairList.Count;
        pairList.Add(p);
        pairs.Add(key, p);
        return p;
    }

    /// <summary>
    /// Takes the pair out of the tables and returns it to the pool without reporting anything; an
    /// exit that is owed must be queued before, while a and b are still set.
    /// </summary>
    void RemovePair(Pair p)
    {
        pairs.Remove(p.key);
        int i = p.index;
        if ((uint)i < (uint)pairList.Count && ReferenceEquals(pairList[i], p))
        {
            // Swap removal: from [P, Q, R], removing P puts R in slot 0, sets R.index to 0 and
            // cuts off the end. When p is itself the last pair, it is simply cut off.
            var last = pairList[^1];
            pairList[i] = last;
            last.index = i;
            pairList.RemoveAt(pairList.Count - 1);
        }
        // A key left behind would make OnBeginCollide take a later contact with the same key for
        // one already tracked, and would lead to a pooled pair.
        for (int k = 0; k < p.arbiters.Count; k++) arbiterPairs.Remove(p.arbiters[k].key);
        p.arbiters.Clear();
        // References are dropped so that the pool does not keep colliders and bodies alive.
        p.a = null!;
        p.b = null!;
        p.bodyA = p.bodyB = null;
        pairPool.Push(p);
    }

    /// <summary>Ends every pair of the collider now; the exits are reported at the next step's callbacks.</summary>
    void EndPairsOf(Collider c, bool removeContacts)
    {
        // Walks backwards because RemovePair fills the gap with the last pair, which this loop has
        // then already looked at.
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            if (i >= pairList.Count) continue;
            var p = pairList[i];
            if (ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c)) EndPair(p, removeContacts);
        }
    }

    void EndPair(long key, bool removeContacts)
    {
        if (pairs.TryGetValue(key, out var p)) EndPair(p, removeContacts);
    }

    /// <summary>
    /// The order matters: the exit is queued while the pair still has its colliders, the simulation
    /// contacts are removed while their keys are still listed, and RemovePair, which clears both,
    /// comes last. A pair whose enter was not reported ends without an exit.
    /// </summary>
    void EndPair(Pair p, bool removeContacts)
    {
        if (p.entered) QueueEvent(pendingEvents, p, p.trigger ? EventKind.TriggerExit : EventKind.CollisionExit);
        if (removeContacts)
        {
            for (int k = 0; k < p.arbiters.Count; k++)
            {
                var key = p.arbiters[k].key;
                if (world.GetArbiter(key.Key1, key.Key2, out var arbiter)) world.Remove(arbiter);
            }
        }
        // Whatever rested on the other collider must notice it is gone.
        if (p.bodyA != null) p.bodyA.WakeUp();
        if (p.bodyB != null) p.bodyB.WakeUp();
        RemovePair(p);
    }

    /// <summary>
    /// Wakes the body on the other side of each pair that rb takes part in, trigger pairs included.
    /// Sides without a body are passed over.
    /// </summary>
    void WakeTouching(Rigidbody rb)
    {
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (ReferenceEquals(p.bodyA, rb) && p.bodyB != null) p.bodyB.WakeUp();
            else if (ReferenceEquals(p.bodyB, rb) && p.bodyA != null) p.bodyA.WakeUp();
        }
    }

    // ---------------------------------------------------------------- collision contacts

    void OnBeginCollide(Arbiter arbiter)
    {
        // The key holds the ids of the two shapes, Key1 for Body1 and Key2 for Body2. One already
        // in the table is a contact being tracked, and adding it twice would leave a stale entry
        // in the pair's list.
        var key = arbiter.Handle.Data.Key;
        if (arbiterPairs.ContainsKey(key)) return;
        var first = ResolveCollider(arbiter.Body1, key.Key1);
        var second = ResolveCollider(arbiter.Body2, key.Key2);
        // Contacts between shapes of one and the same collider are not reported, nor are those
        // where a shape leads to no collider.
        if (first == null || second == null || ReferenceEquals(first, second)) return;
        var pair = GetOrCreatePair(first, second, false);
        if (pair.trigger) return;
        pair.arbiters.Add(new ArbiterRef { key = key, aIsFirst = ReferenceEquals(pair.a, first) });
        arbiterPairs.Add(key, pair);
        // Read at the first contact, since by the end of the step the contact may have changed
        // both velocities. With a at rest and b falling at 5 this gives (0, -5, 0).
        if (!pair.entered && pair.arbiters.Count == 1) pair.enterVelocity = VelocityOf(pair.b) - VelocityOf(pair.a);
    }

    /// <summary>
    /// Drops the contact but leaves the pair, even with an empty list. UpdateCollisionPairs decides
    /// on the exit, so a touch that ends and begins again before that update counts as lasting.
    /// </summary>
    void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!arbiterPairs.Remove(key, out var pair)) return;
        var list = pair.arbiters;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].key.Equals(key)) continue;
            list.RemoveAt(i);
            break;
        }
    }

    /// <summary>
    /// A body tagged with a collider answers at once. A body tagged with a Rigidbody may carry
    /// several colliders, so the shape id picks the one concerned; null means the contact is not
    /// tracked.
    /// </summary>
    static Collider? ResolveCollider(JRigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c: return c;
            case Rigidbody rb:
                var list = rb.attached;
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i].shape;
                    if (s != null && s.ShapeId == shapeId) return list[i];
                }
                return null;
            default: return null;
        }
    }

    /// <summary>
    /// Linear velocity of the collider's body, without the part that spin adds at the contact
    /// point. A collider without a simulated body counts as standing still.
    /// </summary>
    static Vector3 VelocityOf(Collider c)
    {
        var h = c.host;
        var jb = h != null ? h.body : null;
        return jb != null ? SimMath.ToNumerics(jb.Velocity) : Vector3.Zero;
    }

    static bool Awake(Rigidbody? rb) => rb != null && rb.body != null && rb.body.IsActive;

    /// <summary>
    /// Drops contacts that have gone, then reports enter, stay or exit for each collision pair.
    /// Both loops run backwards because they remove entries as they go.
    /// </summary>
    void UpdateCollisionPairs()
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.trigger) continue;
            var list = p.arbiters;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var key = list[k].key;
                // The world is asked about each contact again, so one that vanished without
                // reaching OnEndCollide does not hold the pair open.
                if (world.GetArbiter(key.Key1, key.Key2, out _)) continue;
                arbiterPairs.Remove(key);
                list.RemoveAt(k);
            }
            if (list.Count == 0)
            {
                if (p.entered) QueueEvent(stepEvents, p, EventKind.CollisionExit);
                RemovePair(p);
                continue;
            }
            // A collider's host can change while a contact lasts, so the bodies are read again
            // before the events are queued.
            p.bodyA = p.a.host;
            p.bodyB = p.b.host;
            if (!p.entered)
            {
                // Set even when nobody listens and QueueEvent drops the event: a behaviour that
                // starts listening later gets stays and the exit, but no enter.
                p.entered = true;
                QueueEvent(stepEvents, p, EventKind.CollisionEnter);
            }
            else if (Awake(p.bodyA) || Awake(p.bodyB)) QueueEvent(stepEvents, p, EventKind.CollisionStay);
        }
    }

    // ---------------------------------------------------------------- triggers

    void UpdateTriggerPairs()
    {
        // Works in two passes: the first stamps each overlapping pair with this step, the second
        // turns the stamps into enters, stays and exits.
        int stamp = stepIndex;
        // Has to run before the loop, which compares each trigger's gridReached with the same
        // stamp.
        MarkReachedStaticTriggers(stamp);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.inWorld) continue;
            // A volume on a layer that meets no layer only answers queries: nothing to look for.
            if (settings.CollidesWithNothing(t.gameObject.layer)) continue;
            var th = t.host;
            // Skipping a trigger also leaves its pairs without a stamp from it, so turning
            // detection off on its body ends its overlaps with an exit in the second pass.
            if (th != null && !th.detectCollisions) continue;
            // A trigger without a body pairs only with colliders on bodies: none reached its box.
            if (th == null && t.gridReached != stamp && InGrid(t)) continue;
            if (!ShapesBounds(t, out var min, out var max)) continue;
            bool heard = HasReceivers(t, th, TriggerCalls);
            // The candidates are shared with the queries, so no query may run between here and
            // ClearCandidates.
            CollectBox(min, max);
            for (int k = 0; k < candidateCount; k++)
            {
                var s = candidates[k];
                var other = ColliderOf(s);
                if (other == null || ReferenceEquals(other, t) || !other.inWorld) continue;
                // A pair of triggers is handled from the one with the lower id.
                if (other.builtAsTrigger && other.GetInstanceID() < t.GetInstanceID()) continue;
                var oh = other.host;
                // At least one side needs a body, and two colliders of the same body do not
                // trigger each other.
                if (th == null && oh == null) continue;
                if (th != null && ReferenceEquals(th, oh)) continue;
                if (oh != null && !oh.detectCollisions) continue;
                if (!Allowed(t, other)) continue;
                pairs.TryGetValue(PairKey(t, other), out var pair);
                // Another shape of the same collider, such as a second triangle of a mesh, has
                // already proved the overlap in this step.
                if (pair != null && pair.touchedStep == stamp) continue;
                // An overlap that no behaviour on either side would hear is not worth the exact test: a
                // car's door zone over the road and the cars around it, every step. A pair already
                // tracked runs on to its exit; one that gains a listener during an overlap enters then.
                if (pair == null && !heard && !HasReceivers(other, oh, TriggerCalls)) continue;
                if (!Overlaps(t, s)) continue;
                pair ??= GetOrCreatePair(t, other, true);
                pair.touchedStep = stamp;
            }
            ClearCandidates();
        }
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (!p.trigger) continue;
            p.bodyA = p.a.host;
            p.bodyB = p.b.host;
            // No shape overlapped in this step, so the pair ends. The exit is queued first, as
            // RemovePair clears the colliders the event copies.
            if (p.touchedStep != stamp)
            {
                if (p.entered) QueueEvent(stepEvents, p, EventKind.TriggerExit);
                RemovePair(p);
                continue;
            }
            if (!p.entered)
            {
                p.entered = true;
                QueueEvent(stepEvents, p, EventKind.TriggerEnter);
            }
            else QueueEvent(stepEvents, p, EventKind.TriggerStay);
        }
    }

    /// <summary>
    /// A single shape counts as 1, a mesh collider as its number of triangles, and a collider with
    /// neither as 0, which makes the loops over its shapes do nothing.
    /// </summary>
    static int ShapeCount(Collider c)
    {
        if (c.shape != null) return 1;
        return c is MeshCollider mc && mc.triangles != null ? mc.triangles.Count : 0;
    }

    /// <summary>
    /// The index is ignored for a single shape. It must stay below ShapeCount, which also ensures
    /// that the triangle list exists.
    /// </summary>
    static RigidBodyShape ShapeAt(Collider c, int i) => c.shape != null ? c.shape : ((MeshCollider)c).triangles![i];

    /// <summary>
    /// Starts from an inverted box, so the first shape sets both corners. Without shapes it returns
    /// false and the box stays inverted.
    /// </summary>
    static bool ShapesBounds(Collider c, out JVector min, out JVector max)
    {
        int n = ShapeCount(c);
        min = new JVector(float.PositiveInfinity);
        max = new JVector(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var box = ShapeAt(c, i).WorldBoundingBox;
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }
        return n > 0;
    }

    /// <summary>
    /// Tests the trigger's shapes one by one against one other shape and stops at the first
    /// overlap. A shape without a simulation body has no pose and overlaps nothing.
    /// </summary>
    static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        if (ob == null) return false;
        var oq = ob.Orientation;
        var op = ob.Position;
        int n = ShapeCount(trigger);
        for (int i = 0; i < n; i++)
        {
            var s = ShapeAt(trigger, i);
            var sb = s.RigidBody;
            if (sb == null) continue;
            var sq = sb.Orientation;
            var sp = sb.Position;
            if (NarrowPhase.Overlap(s, other, sq, oq, sp, op)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- events

    static BehaviourCallbacks FlagOf(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => BehaviourCallbacks.TriggerEnter,
        EventKind.TriggerStay => BehaviourCallbacks.TriggerStay,
        EventKind.TriggerExit => BehaviourCallbacks.TriggerExit,
        EventKind.CollisionEnter => BehaviourCallbacks.CollisionEnter,
        EventKind.CollisionStay => BehaviourCallbacks.CollisionStay,
        _ => BehaviourCallbacks.CollisionExit,
    };

    /// <summary>
    /// Must apply the same conditions as Send: QueueEvent and Deliver rely on it to skip work for
    /// events nobody would get.
    /// </summary>
    static bool Receives(GameObject go, BehaviourCallbacks flag)
    {
        if (go.isDestroyed) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.running && (b.callbacks & flag) != 0 && b.callbacks != BehaviourCallbacks.Unknown) return true;
        return false;
    }

    /// <summary>Trigger overlaps tracked now.</summary>
    internal int TriggerPairCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pairList.Count; i++) if (pairList[i].trigger) n++;
            return n;
        }
    }

    /// <summary>
    /// All three calls count when deciding whether to track an overlap: an object that listens for
    /// exits alone still needs the pair from its beginning.
    /// </summary>
    const BehaviourCallbacks TriggerCalls = BehaviourCallbacks.TriggerEnter | BehaviourCallbacks.TriggerStay | BehaviourCallbacks.TriggerExit;

    /// <summary>
    /// Looks at the collider's own object first, then at its body's object when that is a different
    /// one, matching the targets of SendSide.
    /// </summary>
    static bool HasReceivers(Collider c, Rigidbody? body, BehaviourCallbacks flag)
    {
        var go = c.gameObject;
        if (Receives(go, flag)) return true;
        return body != null && !ReferenceEquals(body.gameObject, go) && Receives(body.gameObject, flag);
    }

    /// <summary>
    /// Copies the pair into an event for the given list. Events without a receiver are dropped
    /// here, before contact points are gathered for them.
    /// </summary>
    void QueueEvent(List<PhysicsEvent> target, Pair p, EventKind kind)
    {
        var flag = FlagOf(kind);
        if (!HasReceivers(p.a, p.bodyA, flag) && !HasReceivers(p.b, p.bodyB, flag)) return;
        var e = new PhysicsEvent { kind = kind, a = p.a, b = p.b, bodyA = p.bodyA, bodyB = p.bodyB, contactStart = contactRecords.Count };
        if (kind == EventKind.CollisionEnter || kind == EventKind.CollisionStay)
        {
            // An enter reports the velocity from before the contact acted, a stay the present one.
            e.relativeVelocity = kind == EventKind.CollisionEnter ? p.enterVelocity : VelocityOf(p.b) - VelocityOf(p.a);
            var list = p.arbiters;
            for (int k = 0; k < list.Count; k++)
            {
                var r = list[k];
                if (world.GetArbiter(r.key.Key1, r.key.Key2, out var arbiter)) AppendContacts(arbiter, r.aIsFirst, ref e.impulse);
            }
            // With 6 records in the list beforehand and two arbiters adding 4 and 1 points, the
            // event covers start 6, count 5.
            e.contactCount = contactRecords.Count - e.contactStart;
        }
        target.Add(e);
    }

    /// <summary>
    /// Turns the used points of one arbiter into records seen from a, and adds their impulses to
    /// the event's total.
    /// </summary>
    void AppendContacts(Arbiter arbiter, bool aIsFirst, ref Vector3 totalImpulse)
    {
        ref var data = ref arbiter.Handle.Data;
        var p1 = SimMath.ToNumerics(arbiter.Body1.Position);
        var p2 = SimMath.ToNumerics(arbiter.Body2.Position);
        uint mask = data.UsageMask;
        // An arbiter has four slots, and a set bit marks one in use: a mask of binary 0101 reads
        // slots 0 and 2.
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref Slot(ref data, k);
            var w1 = p1 + SimMath.ToNumerics(c.RelativePosition1);
            var w2 = p2 + SimMath.ToNumerics(c.RelativePosition2);
            // The simulation's normal points from the first body toward the second.
            var n = SimMath.ToNumerics(c.Normal);
            var towardA = aIsFirst ? -n : n;
            var impulse = towardA * c.Impulse;
            totalImpulse += impulse;
            // The point lies midway between the two surface points. With n = (0, 1, 0), w1 at
            // height 1.02 and w2 at 1.00, the separation is -0.02: the first surface reaches 0.02
            // into the second.
            contactRecords.Add(new ContactRecord
            {
                point = (w1 + w2) * 0.5f,
                normal = towardA,
                impulse = impulse,
                separation = -Vector3.Dot(w1 - w2, n),
            });
        }
    }

    /// <summary>
    /// Returns a reference, so the contact is not copied. The index must be 0 to 3, as anything
    /// else also leads to the last slot.
    /// </summary>
    static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// Exits of pairs ended since the last dispatch go first, so a pair that ended and formed again
    /// is heard as exit, then enter. The contact records are cleared last, because the events point
    /// into them.
    /// </summary>
    void DispatchEvents()
    {
        if (disposed) return;
        if (pendingEvents.Count > 0)
        {
            (pendingEvents, dispatching) = (dispatching, pendingEvents);
            for (int i = 0; i < dispatching.Count; i++) Deliver(dispatching[i]);
            dispatching.Clear();
        }
        for (int i = 0; i < stepEvents.Count; i++) Deliver(stepEvents[i]);
        stepEvents.Clear();
        contactRecords.Clear();
    }

    /// <summary>
    /// Tells a's side, then b's. Trigger callbacks get the other collider alone; collision
    /// callbacks get a Collision filled separately for each side.
    /// </summary>
    void Deliver(in PhysicsEvent e)
    {
        var flag = FlagOf(e.kind);
        switch (e.kind)
        {
            case EventKind.TriggerEnter:
            case EventKind.TriggerStay:
            case EventKind.TriggerExit:
                SendSide(e.a, e.bodyA, e.kind, flag, e.b, null);
                SendSide(e.b, e.bodyB, e.kind, flag, e.a, null);
                return;
        }
        bool reuse = PhysicsSettings.Current.reuseCollisionCallbacks;
        if (HasReceivers(e.a, e.bodyA, flag))
        {
            var col = reuse ? sharedCollision : new Collision();
            FillCollision(col, e, sideA: true);
            SendSide(e.a, e.bodyA, e.kind, flag, e.b, col);
        }
        // Asked only now, since a's callbacks have already run and may have destroyed or stopped
        // the receivers on this side.
        if (HasReceivers(e.b, e.bodyB, flag))
        {
            var col = reuse ? sharedCollision : new Collision();
            FillCollision(col, e, sideA: false);
            SendSide(e.b, e.bodyB, e.kind, flag, e.a, col);
        }
    }

    /// <summary>
    /// Stored values are from a's view, so b gets them negated: a relative velocity of (0, -5, 0)
    /// for a reads (0, 5, 0) for b. Points and separations are the same for both.
    /// </summary>
    void FillCollision(Collision col, in PhysicsEvent e, bool sideA)
    {
        float sign = sideA ? 1f : -1f;
        var self = sideA ? e.a : e.b;
        var other = sideA ? e.b : e.a;
        col.Reset(other, sideA ? e.bodyB : e.bodyA, e.relativeVelocity * sign, e.impulse * sign);
        for (int i = 0; i < e.contactCount; i++)
        {
            var r = contactRecords[e.contactStart + i];
            col.AddContact(new ContactPoint
            {
                point = r.point,
                normal = r.normal * sign,
                separation = r.separation,
                impulse = r.impulse * sign,
                thisCollider = self,
                otherCollider = other,
            });
        }
    }

    /// <summary>
    /// The body's object is told as well, unless the collider sits on that very object, which would
    /// then hear the event twice.
    /// </summary>
    static void SendSide(Collider self, Rigidbody? body, EventKind kind, BehaviourCallbacks flag, Collider other, Collision? collision)
    {
        var go = self.gameObject;
        Send(go, kind, flag, other, collision);
        if (body != null && !ReferenceEquals(body.gameObject, go)) Send(body.gameObject, kind, flag, other, collision);
    }

    static void Send(GameObject go, EventKind kind, BehaviourCallbacks flag, Collider other, Collision? collision)
    {
        if (go.isDestroyed) return;
        var comps = go.components;
        // The count is read again on each turn, because a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.running || (b.callbacks & flag) == 0 || b.callbacks == BehaviourCallbacks.Unknown) continue;
            // Caught per behaviour, so an exception in one callback is logged and the remaining
            // behaviours still get the event.
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.InvokeTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.InvokeTriggerStay(other); break;
                    case EventKind.TriggerExit: b.InvokeTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.InvokeCollisionEnter(collision!); break;
                    case EventKind.CollisionStay: b.InvokeCollisionStay(collision!); break;
                    default: b.InvokeCollisionExit(collision!); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
