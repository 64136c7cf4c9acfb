/*
 * Answers ray, swept-sphere and overlap queries against the simulation's tree of bounding boxes.
 * PrepareQuery has to run first: it reads the settings, applies pending changes and moves
 * queryStamp on, which is how a collider met twice in one query is recognised. The queries for
 * several results gather shapes through CollectRay or CollectBox, test each one exactly, and merge
 * them per collider through RecordHit or RecordOverlap before sorting. Nearest instead walks the
 * tree itself and shortens its reach with each hit. The stack, candidates and result buffers are
 * shared, so one query must be finished, and its results read, before the next begins.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Ray, sweep and overlap queries: the broad-phase tree gives the candidate shapes, exact tests decide,
/// and every collider is reported once (the nearest of a mesh's triangles). Results come sorted by
/// distance. All buffers are reused, so the queries allocate nothing once they have grown.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Indexes of the tree nodes still to visit. The depth in use is a local of each walk, so two
    /// walks must not overlap.
    /// </summary>
    int[] stack = new int[64];
    /// <summary>
    /// Entry distances that go with the stack. Push grows the stack alone, so this array can be the
    /// shorter one until PushEntry catches up.
    /// </summary>
    float[] stackEntry = new float[64];
    RigidBodyShape[] candidates = new RigidBodyShape[64];
    float[] candidateEntry = new float[64];
    /// <summary>
    /// Number of valid entries in candidates; the slots beyond it hold null.
    /// </summary>
    int candidateCount;
    internal RaycastHit[] hitBuffer = new RaycastHit[16];
    /// <summary>
    /// Distances of the hits in hitBuffer, slot by slot, used as sort keys. The two arrays must be
    /// resized and written together.
    /// </summary>
    float[] hitKeys = new float[16];
    internal Collider[] overlapBuffer = new Collider[16];
    float[] overlapKeys = new float[16];
    /// <summary>
    /// Number of the current query. A collider whose own stamp equals it already has a slot in the
    /// results.
    /// </summary>
    int queryStamp;

    /// <summary>Gets the world ready for a query: pending changes built, transforms synced if asked.</summary>
    internal void PrepareQuery()
    {
        // Read once here and used for the whole query, so HitsTriggers depends on this call having
        // been made.
        settings = PhysicsSettings.Current;
        if (settings.autoSyncTransforms) SyncTransforms();
        else Flush();
        // Goes back to 1 before the counter can overflow.
        if (++queryStamp == int.MaxValue) queryStamp = 1;
    }

    /// <summary>
    /// Collide and Ignore override the global setting; UseGlobal follows it.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && settings.queriesHitTriggers);

    /// <summary>
    /// The mask has one bit per layer: a collider on layer 3 passes when the mask contains 8.
    /// </summary>
    static bool Accept(Collider c, int layerMask, bool hitTriggers)
        => c.inWorld && (layerMask & (1 << c.gameObject.layer)) != 0 && (hitTriggers || !c.builtAsTrigger);

    // ---------------------------------------------------------------- broad phase

    void AddCandidate(RigidBodyShape s, float entry)
    {
        // Both arrays double together, for example from 64 to 128, because they are written with
        // the same index.
        if (candidateCount == candidates.Length)
        {
            Array.Resize(ref candidates, candidateCount * 2);
            Array.Resize(ref candidateEntry, candidateCount * 2);
        }
        candidates[candidateCount] = s;
        candidateEntry[candidateCount] = entry;
        candidateCount++;
    }

    /// <summary>
    /// Empties just the slots in use, so the buffer keeps no shapes alive and the cost follows the
    /// number of candidates.
    /// </summary>
    void ClearCandidates()
    {
        Array.Clear(candidates, 0, candidateCount);
        candidateCount = 0;
    }

    void Push(ref int top, int node)
    {
        if (top == stack.Length) Array.Resize(ref stack, top * 2);
        stack[top++] = node;
    }

    /// <summary>Pushes a node with the distance at which the ray enters its box.</summary>
    void PushEntry(ref int top, int node, float entry)
    {
        // The stack may have been grown by Push in an earlier walk, so the length of stackEntry is
        // checked separately.
        if (top == stack.Length) Array.Resize(ref stack, top * 2);
        if (top >= stackEntry.Length) Array.Resize(ref stackEntry, stack.Length);
        stack[top] = node;
        stackEntry[top++] = entry;
    }

    /// <summary>
    /// The comparisons are inclusive: boxes that merely share a face count as overlapping.
    /// </summary>
    static bool BoxesOverlap(in JVector aMin, in JVector aMax, in JVector bMin, in JVector bMax)
        => aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Shapes whose bounding boxes overlap the box.</summary>
    void CollectBox(JVector min, JVector max)
    {
        ClearCandidates();
        var tree = world.DynamicTree;
        int root = tree.Root;
        // A negative root means the tree is empty.
        if (root < 0) return;
        var nodes = tree.Nodes;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            // A node outside the box rules out everything beneath it, so its children are not
            // pushed.
            if (!BoxesOverlap(node.ExpandedBox.Min, node.ExpandedBox.Max, min, max)) continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape s) continue;
                var box = s.WorldBoundingBox;
                // The node's box may be larger than the shape's own, so the shape's box is tested
                // as well before the shape costs an exact test. Without a ray there is no entry
                // distance, hence 0.
                if (BoxesOverlap(box.Min, box.Max, min, max)) AddCandidate(s, 0f);
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    /// <summary>Shapes whose bounding boxes, grown by <paramref name="inflate"/>, the ray meets within the distance.</summary>
    void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, float inflate)
    {
        // The same walk as CollectBox, with a ray test in place of the box test.
        ClearCandidates();
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root < 0) return;
        var nodes = tree.Nodes;
        // A zero component gives an infinite reciprocal, without an exception in float arithmetic,
        // so RayAabb receives infinities for rays along an axis.
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        // Growing each box by the sphere's radius lets a plain ray stand for the swept sphere.
        // That may let in too many shapes near the corners, which the exact test sorts out.
        var grow = new Vector3(inflate);
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var bmin = SimMath.ToNumerics(node.ExpandedBox.Min) - grow;
            var bmax = SimMath.ToNumerics(node.ExpandedBox.Max) + grow;
            if (!Geometry.RayAabb(origin, inv, bmin, bmax, maxDistance, out float entry)) continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape s) continue;
                var box = s.WorldBoundingBox;
                if (Geometry.RayAabb(origin, inv, SimMath.ToNumerics(box.Min) - grow, SimMath.ToNumerics(box.Max) + grow, maxDistance, out entry))
                    AddCandidate(s, entry);
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    // ---------------------------------------------------------------- exact tests

    static bool BodyPose(RigidBodyShape s, out Vector3 position, out Quaternion rotation)
    {
        // A shape without a simulation body has no pose; the callers take false as a miss.
        var jb = s.RigidBody;
        if (jb == null) { position = default; rotation = Quaternion.Identity; return false; }
        position = SimMath.ToNumerics(jb.Position);
        rotation = SimMath.ToNumerics(jb.Orientation);
        return true;
    }

    /// <summary>
    /// Tests one ray against one shape. The triangle number is the simulation's own and is -1 for
    /// other shapes; SourceTriangle translates it later.
    /// </summary>
    static bool RayShape(RigidBodyShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal, out int triangle)
    {
        t = 0f;
        normal = default;
        triangle = -1;
        if (!BodyPose(s, out var bp, out var bq)) return false;
        if (s is ColliderShape cs)
        {
            cs.WorldPose(bp, bq, out var p, out var q);
            // The ray is turned into the shape's frame, where the conjugate undoes a unit
            // rotation. Rotation keeps lengths, so t holds in world space unchanged and only the
            // normal is turned back.
            var inv = Quaternion.Conjugate(q);
            if (!Geometry.RayLocal(cs.primitive, Vector3.Transform(o - p, inv), Vector3.Transform(d, inv), maxDistance, out t, out var n)) return false;
            normal = Vector3.Transform(n, q);
            return true;
        }
        if (s is TriangleShape ts)
        {
            ts.GetWorldVertices(out var a, out var b, out var c);
            if (!Geometry.RayTriangle(o, d, maxDistance, SimMath.ToNumerics(a), SimMath.ToNumerics(b), SimMath.ToNumerics(c), out t, out normal)) return false;
            triangle = ts.Index;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A shape that cannot be placed, or is of another kind, gives a point at infinity, so the
    /// distance tests of the callers reject it.
    /// </summary>
    static Vector3 ClosestOnShape(RigidBodyShape s, Vector3 point)
    {
        if (!BodyPose(s, out var bp, out var bq)) return new Vector3(float.PositiveInfinity);
        if (s is ColliderShape cs)
        {
            cs.WorldPose(bp, bq, out var p, out var q);
            var local = Vector3.Transform(point - p, Quaternion.Conjugate(q));
            return p + Vector3.Transform(Geometry.ClosestPointLocal(cs.primitive, local), q);
        }
        if (s is TriangleShape ts)
        {
            ts.GetWorldVertices(out var a, out var b, out var c);
            return Geometry.ClosestPointOnTriangle(point, SimMath.ToNumerics(a), SimMath.ToNumerics(b), SimMath.ToNumerics(c));
        }
        return new Vector3(float.PositiveInfinity);
    }

    /// <summary>
    /// Sweeps a sphere along the unit direction d. When it returns true, t is the distance its
    /// centre has travelled at the touch.
    /// </summary>
    static bool SweepShape(RigidBodyShape s, Vector3 o, float radius, Vector3 d, float maxDistance,
        out float t, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        t = 0f;
        point = default;
        normal = -d;
        startsInside = false;
        if (!BodyPose(s, out var bp, out var bq)) return false;
        // The start is tested before the sweep. A sphere already touching gives t = 0, a zero
        // point and the normal -d set above, and the caller decides whether that counts.
        if (Vector3.DistanceSquared(ClosestOnShape(s, o), o) <= radius * radius)
        {
            startsInside = true;
            point = Vector3.Zero;
            return true;
        }
        if (s is ColliderShape cs)
        {
            cs.WorldPose(bp, bq, out var p, out var q);
            var inv = Quaternion.Conjugate(q);
            if (!Geometry.SweepSphereLocal(cs.primitive, Vector3.Transform(o - p, inv), Vector3.Transform(d, inv), radius, maxDistance, out t)) return false;
        }
        else if (s is TriangleShape ts)
        {
            ts.GetWorldVertices(out var a, out var b, out var c);
            if (!Geometry.SweepSphereTriangle(o, d, radius, maxDistance, SimMath.ToNumerics(a), SimMath.ToNumerics(b), SimMath.ToNumerics(c), out t)) return false;
        }
        else return false;
        // A sphere of radius 0.5 falling from height 3 onto a floor at 0 has t = 2.5. Its centre
        // is then at 0.5, the closest point at height 0, and the normal (0, 1, 0).
        var centre = o + d * t;
        point = ClosestOnShape(s, centre);
        var toCentre = centre - point;
        float len = toCentre.Length();
        // With the centre practically on the surface the difference has no usable direction, and
        // dividing by its length would give a wild or undefined normal.
        normal = len > 1e-6f ? toCentre / len : -d;
        return true;
    }

    // ---------------------------------------------------------------- hits

    void EnsureHitCapacity(int n)
    {
        // Grows to at least twice the old size, so hits added one at a time seldom cause a copy:
        // needing 17 slots in a buffer of 16 gives 32.
        if (n <= hitBuffer.Length) return;
        int size = Math.Max(n, hitBuffer.Length * 2);
        Array.Resize(ref hitBuffer, size);
        Array.Resize(ref hitKeys, size);
    }

    /// <summary>A hit simulation triangle as the index of its triangle in the collider's mesh (others as they are).</summary>
    static int SourceTriangle(Collider c, int triangle)
        => c is MeshCollider mc && triangle >= 0 && mc.triangleMap != null && triangle < mc.triangleMap.Length ? mc.triangleMap[triangle] : triangle;

    /// <summary>Records a hit, keeping only the nearest per collider; returns the new count.</summary>
    int RecordHit(int count, Collider c, Vector3 point, Vector3 normal, float distance, int triangle)
    {
        triangle = SourceTriangle(c, triangle);
        // The collider's queryIndex means something only while its stamp matches; otherwise it is
        // left from an earlier query.
        if (c.queryStamp == queryStamp)
        {
            int i = c.queryIndex;
            // Two triangles of one mesh hit at 7 and then at 4 leave a single entry at 4, and the
            // count stays as it was.
            if (distance < hitKeys[i])
            {
                hitBuffer[i].Set(c, point, normal, distance, triangle);
                hitKeys[i] = distance;
            }
            return count;
        }
        EnsureHitCapacity(count + 1);
        c.queryStamp = queryStamp;
        c.queryIndex = count;
        hitBuffer[count] = default;
        hitBuffer[count].Set(c, point, normal, distance, triangle);
        hitKeys[count] = distance;
        return count + 1;
    }

    /// <summary>
    /// May run only after the last RecordHit: sorting moves the entries, and the slots noted in the
    /// colliders no longer fit.
    /// </summary>
    void SortHits(int count)
    {
        if (count > 1) Array.Sort(hitKeys, hitBuffer, 0, count);
    }

    /// <summary>
    /// Releases the colliders held by the results once they have been read; the count is limited to
    /// the buffer's length.
    /// </summary>
    internal void ClearHits(int count) => Array.Clear(hitBuffer, 0, Math.Min(count, hitBuffer.Length));

    /// <summary>The nearest hit of a ray; <paramref name="direction"/> must be a unit vector.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
        => Nearest(origin, direction, maxDistance, 0f, layerMask, HitsTriggers(q), out hit);

    /// <summary>
    /// The nearest hit of a ray (radius 0) or swept sphere: the tree is walked nearer boxes first and cut
    /// at the best distance so far. Sweeps skip colliders the sphere touches at the start.
    /// </summary>
    bool Nearest(Vector3 origin, Vector3 direction, float maxDistance, float radius, int layerMask, bool triggersToo, out RaycastHit hit)
    {
        hit = default;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var grow = new Vector3(radius);
        // Starts at the full range and shrinks with each hit, which cuts off both the box tests
        // and the exact tests that follow.
        float best = maxDistance;
        bool found = false;
        ref readonly var rootNode = ref nodes[root];
        if (!Geometry.RayAabb(origin, inv, SimMath.ToNumerics(rootNode.ExpandedBox.Min) - grow, SimMath.ToNumerics(rootNode.ExpandedBox.Max) + grow, best, out float rootEntry)) return false;
        int top = 0;
        PushEntry(ref top, root, rootEntry);
        while (top > 0)
        {
            --top;
            // A box met at or before the best distance so far is met within it: its entry, found when it
            // was pushed, does not depend on the distance the ray was cut at.
            if (stackEntry[top] > best) continue;
            ref readonly var node = ref nodes[stack[top]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape s) continue;
                var c = ColliderOf(s);
                // Filtered before the exact test, so a collider that is not wanted never shortens
                // the range and cannot hide one behind it.
                if (c == null || !Accept(c, layerMask, triggersToo)) continue;
                float t;
                Vector3 point, normal;
                int tri;
                if (radius > 0f)
                {
                    if (!SweepShape(s, origin, radius, direction, best, out t, out point, out normal, out bool inside) || inside) continue;
                    tri = s is TriangleShape ts ? ts.Index : -1;
                }
                else
                {
                    if (!RayShape(s, origin, direction, best, out t, out normal, out tri)) continue;
                    point = origin + direction * t;
                }
                // The first hit may lie exactly at maxDistance. After that a hit must be strictly
                // nearer, so of two at the same distance the one found first stays.
                if (found && t >= best) continue;
                tri = SourceTriangle(c, tri);
                best = t;
                found = true;
                hit.Set(c, point, normal, t, tri);
                continue;
            }
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool hitLeft = Geometry.RayAabb(origin, inv, SimMath.ToNumerics(left.ExpandedBox.Min) - grow, SimMath.ToNumerics(left.ExpandedBox.Max) + grow, best, out float tl);
            bool hitRight = Geometry.RayAabb(origin, inv, SimMath.ToNumerics(right.ExpandedBox.Min) - grow, SimMath.ToNumerics(right.ExpandedBox.Max) + grow, best, out float tr);
            // The nearer child goes on top of the stack.
            if (hitLeft && hitRight)
            {
                // With entries of 2 on the left and 6 on the right, the right goes in first and
                // the left is visited next. If that yields a hit at 3, the right is dropped
                // without a visit when popped, since 6 is beyond 3.
                if (tl <= tr) { PushEntry(ref top, node.Right, tr); PushEntry(ref top, node.Left, tl); }
                else { PushEntry(ref top, node.Left, tl); PushEntry(ref top, node.Right, tr); }
            }
            else if (hitLeft) PushEntry(ref top, node.Left, tl);
            else if (hitRight) PushEntry(ref top, node.Right, tr);
        }
        return found;
    }

    /// <summary>
    /// The nearest hit of each of several rays of one direction lying close together (a vehicle's wheels),
    /// leaving out the colliders of <paramref name="skip"/>; a ray without a hit gets a default hit. The tree
    /// is walked once for the box around all the rays: every shape a ray can hit has its box overlap it.
    /// </summary>
    internal void RaycastGroup(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances,
        int layerMask, QueryTriggerInteraction q, Rigidbody? skip, Span<RaycastHit> hits)
    {
        // Both maxDistances and hits need at least as many elements as origins.
        bool triggersToo = HitsTriggers(q);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < origins.Length; i++)
        {
            // Each ray adds both its ends to the box: one going straight down from height 1 over a
            // distance of 2 spans heights -1 to 1. With no rays the box stays inverted and meets
            // nothing.
            var end = origins[i] + direction * maxDistances[i];
            min = Vector3.Min(min, Vector3.Min(origins[i], end));
            max = Vector3.Max(max, Vector3.Max(origins[i], end));
        }
        CollectBox(SimMath.ToJitter(min), SimMath.ToJitter(max));
        // Shapes no ray may report go first, once for all the rays.
        int kept = 0;
        for (int k = 0; k < candidateCount; k++)
        {
            var s = candidates[k];
            var c = ColliderOf(s);
            if (c == null || !Accept(c, layerMask, triggersToo) || (skip != null && c.attachedRigidbody == skip)) continue;
            // Packs the kept shapes to the front in place. The write position never passes the
            // read position, so no unread entry is lost.
            candidates[kept++] = s;
        }
        // ClearCandidates goes by candidateCount, which is lowered next, so the slots beyond it
        // must be emptied here or they would keep their shapes.
        for (int k = kept; k < candidateCount; k++) candidates[k] = null!;
        candidateCount = kept;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (int i = 0; i < origins.Length; i++)
        {
            var origin = origins[i];
            // Each ray has its own range, so a near hit of one does not shorten another.
            float best = maxDistances[i];
            bool found = false;
            ref var hit = ref hits[i];
            hit = default;
            for (int k = 0; k < candidateCount; k++)
            {
                var s = candidates[k];
                var box = s.WorldBoundingBox;
                if (!Geometry.RayAabb(origin, inv, SimMath.ToNumerics(box.Min), SimMath.ToNumerics(box.Max), best, out _)) continue;
                if (!RayShape(s, origin, direction, best, out float t, out var normal, out int tri)) continue;
                if (found && t >= best) continue;
                // Cannot be null, as the filter above kept only shapes that have a collider.
                var c = ColliderOf(s)!;
                tri = SourceTriangle(c, tri);
                best = t;
                found = true;
                hit.Set(c, origin + direction * t, normal, t, tri);
            }
        }
        ClearCandidates();
    }

    /// <summary>Every collider the ray hits, nearest first, in <see cref="hitBuffer"/>; returns the count.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        // Each test uses the full distance, since colliders behind the nearest are wanted too. The
        // hits are merged per collider and then sorted.
        bool triggersToo = HitsTriggers(q);
        CollectRay(origin, direction, maxDistance, 0f);
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var s = candidates[i];
            var c = ColliderOf(s);
            if (c == null || !Accept(c, layerMask, triggersToo)) continue;
            if (!RayShape(s, origin, direction, maxDistance, out float t, out var n, out int tri)) continue;
            count = RecordHit(count, c, origin + direction * t, n, t, tri);
        }
        ClearCandidates();
        SortHits(count);
        return count;
    }

    /// <summary>The nearest hit of a swept sphere; colliders the sphere already touches at the start are skipped.</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        // Nearest takes a radius above 0 as the sign of a sweep, so zero and negative radii are
        // sent to the ray query openly.
        if (radius <= 0f) return Raycast(origin, direction, maxDistance, layerMask, q, out hit);
        return Nearest(origin, direction, maxDistance, radius, layerMask, HitsTriggers(q), out hit);
    }

    /// <summary>
    /// Every collider the swept sphere meets, nearest first, in <see cref="hitBuffer"/>. Colliders touched at
    /// the start are reported at distance 0 with a zero point and a normal against the sweep.
    /// </summary>
    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        bool triggersToo = HitsTriggers(q);
        // The radius widens the boxes, so shapes beside the path of the centre are found as well.
        CollectRay(origin, direction, maxDistance, radius);
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var s = candidates[i];
            var c = ColliderOf(s);
            if (c == null || !Accept(c, layerMask, triggersToo)) continue;
            // The flag for a touch at the start is discarded: those hits are kept, and their
            // distance of 0 puts them first after sorting.
            if (!SweepShape(s, origin, radius, direction, maxDistance, out float t, out var point, out var n, out _)) continue;
            count = RecordHit(count, c, point, n, t, s is TriangleShape ts ? ts.Index : -1);
        }
        ClearCandidates();
        SortHits(count);
        return count;
    }

    // ---------------------------------------------------------------- overlaps

    int RecordOverlap(int count, Collider c, float distance)
    {
        // Uses the same stamp and slot fields of the collider as RecordHit, so hits and overlaps
        // must not be recorded under one queryStamp. For a collider found again, the smaller
        // distance is kept.
        if (c.queryStamp == queryStamp)
        {
            int i = c.queryIndex;
            if (distance < overlapKeys[i]) overlapKeys[i] = distance;
            return count;
        }
        if (count == overlapBuffer.Length)
        {
            Array.Resize(ref overlapBuffer, count * 2);
            Array.Resize(ref overlapKeys, count * 2);
        }
        c.queryStamp = queryStamp;
        c.queryIndex = count;
        overlapBuffer[count] = c;
        overlapKeys[count] = distance;
        return count + 1;
    }

    /// <summary>
    /// Lets go of the colliders in the results once the caller has read them.
    /// </summary>
    internal void ClearOverlaps(int count) => Array.Clear(overlapBuffer, 0, Math.Min(count, overlapBuffer.Length));

    /// <summary>
    /// Colliders touching the sphere, nearest first, in <see cref="overlapBuffer"/>; with
    /// <paramref name="firstOnly"/> it stops at the first one.
    /// </summary>
    internal int OverlapSphere(Vector3 centre, float radius, int layerMask, QueryTriggerInteraction q, bool firstOnly)
    {
        bool triggersToo = HitsTriggers(q);
        var r = new Vector3(radius);
        // Collects from the box around the sphere; shapes in its corners still have to pass the
        // distance test below.
        CollectBox(SimMath.ToJitter(centre - r), SimMath.ToJitter(centre + r));
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var s = candidates[i];
            var c = ColliderOf(s);
            if (c == null || !Accept(c, layerMask, triggersToo)) continue;
            float d = Vector3.Distance(ClosestOnShape(s, centre), centre);
            // A shape exactly at the radius counts as touching. One without a pose has an infinite
            // distance and drops out here.
            if (d > radius) continue;
            count = RecordOverlap(count, c, d);
            // Stops at the first match in tree order, which need not be the nearest; that suits a
            // caller asking whether there is anything at all.
            if (firstOnly) break;
        }
        ClearCandidates();
        if (count > 1) Array.Sort(overlapKeys, overlapBuffer, 0, count);
        return count;
    }

    /// <summary>Colliders touching the turned box, nearest to its centre first, in <see cref="overlapBuffer"/>.</summary>
    internal int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q, bool firstOnly)
    {
        bool triggersToo = HitsTriggers(q);
        // Negative half sizes are taken as positive, so a mirrored box gives the same result.
        var he = Vector3.Abs(halfExtents);
        orientation = Quaternion.Normalize(orientation);
        // The tree needs an axis-aligned box that encloses the turned one: half sizes of 1 turned
        // by 45 degrees about the y axis need about 1.41 along x and z, and still 1 along y.
        var extents = Geometry.RotatedExtents(Primitive.Box(he), orientation);
        CollectBox(SimMath.ToJitter(centre - extents), SimMath.ToJitter(centre + extents));
        var box = SupportPrimitives.CreateBox(SimMath.ToJitter(he));
        var qa = SimMath.ToJitter(orientation);
        var pa = SimMath.ToJitter(centre);
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var s = candidates[i];
            var c = ColliderOf(s);
            if (c == null || !Accept(c, layerMask, triggersToo)) continue;
            var jb = s.RigidBody;
            if (jb == null) continue;
            var qb = jb.Orientation;
            var pb = jb.Position;
            // The overlap test alone decides whether a shape touches the box. The distance worked
            // out next serves only for sorting.
            if (!NarrowPhase.Overlap(box, s, qa, qb, pa, pb)) continue;
            count = RecordOverlap(count, c, Vector3.Distance(ClosestOnShape(s, centre), centre));
            if (firstOnly) break;
        }
        ClearCandidates();
        // Sorted after the loop, because RecordOverlap relies on slots staying where they are
        // while shapes are still being added.
        if (count > 1) Array.Sort(overlapKeys, overlapBuffer, 0, count);
        return count;
    }
}
