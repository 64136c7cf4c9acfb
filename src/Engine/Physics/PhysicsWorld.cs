using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The simulation of one runtime: made on the first collider or body, stepped inside each fixed step,
/// dropped when the runtime is disposed. Registration changes (enable, disable, shape edits) are queued
/// and applied before the next step or query, so a hierarchy that wakes up at once is built once.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    static PhysicsWorld? instance;

    readonly Runtime runtime;
    internal readonly World world;
    internal bool disposed;
    PhysicsSettings settings;

    readonly List<Rigidbody> bodies = new(64);
    readonly List<Collider> colliders = new(256);
    readonly List<Collider> triggers = new(32);
    readonly List<Collider> dirtyColliders = new(64);
    readonly List<Rigidbody> dirtyBodies = new(16);
    readonly List<Collider> scratchColliders = new(16);
    readonly List<Collider> syncScratch = new(8);
    readonly List<Transform> movedTransforms = new(64);
    readonly List<MeshCollider> meshColliders = new(16);
    readonly List<Carried> carried = new(8);
    readonly HashSet<long> ignoredPairs = new();
    readonly List<long> scratchKeys = new();
    readonly Action<Arbiter> beginCollide, endCollide;
    bool bodiesNeedSort;
    int stepIndex;

    struct Carried
    {
        public Collider collider;
        public Primitive primitive;
        public Vector3 position;
        public Quaternion rotation;
        public float mass;
    }

    /// <summary>The world of the current runtime, if one was made.</summary>
    internal static PhysicsWorld? Existing
    {
        get
        {
            var w = instance;
            return w != null && !w.disposed && ReferenceEquals(w.runtime, Runtime.Current) ? w : null;
        }
    }

    /// <summary>The world of the current runtime, made on first use.</summary>
    internal static PhysicsWorld Require()
    {
        var w = Existing;
        if (w != null) return w;
        w = new PhysicsWorld(Runtime.Require());
        instance = w;
        return w;
    }

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        // The deterministic solver orders contacts by creation, so the same scene and inputs give the
        // same simulation in every process (with the regular one, runs drift apart after the first contacts).
        world = new World { BroadPhaseFilter = this, AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        settings = PhysicsSettings.Current;
        sharedCollision = new Collision();
        SimulationReserve.Prepare(world);
        for (int i = 0; i < PairPoolReserve; i++) pairPool.Push(new Pair());
        runtime.PhysicsStep += Step;
        runtime.PhysicsCallbacks += DispatchEvents;
        runtime.Disposing += Dispose;
    }

    void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.PhysicsStep -= Step;
        runtime.PhysicsCallbacks -= DispatchEvents;
        runtime.Disposing -= Dispose;
        for (int i = 0; i < bodies.Count; i++) bodies[i].body = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.staticBody = null;
            c.shape = null;
            c.host = null;
        }
        world.Dispose();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal int StepCount => stepIndex;
    internal int BodyCount => bodies.Count;
    internal int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (c.inWorld || disposed) return;
        c.world = this;
        c.inWorld = true;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        Watch(c);
        MarkDirty(c);
    }

    /// <summary>Counts <paramref name="c"/> on its transform, so moves of the transform reach this world.</summary>
    void Watch(Collider c)
    {
        var t = c.transform;
        if (!ReferenceEquals(t.physicsWorld, this))
        {
            t.physicsWorld = this;
            t.physicsColliders = 0;
            t.physicsMoved = false;
        }
        t.physicsColliders++;
        c.watched = t;
        if (c is MeshCollider mc) meshColliders.Add(mc);
        NoteMoved(t);
    }

    void Unwatch(Collider c)
    {
        var t = c.watched;
        c.watched = null;
        if (t != null && ReferenceEquals(t.physicsWorld, this) && t.physicsColliders > 0) t.physicsColliders--;
        if (c is MeshCollider mc) meshColliders.Remove(mc);
    }

    /// <summary>A transform with colliders changed its world pose: it is synced at the next sync.</summary>
    internal void NoteMoved(Transform t)
    {
        if (disposed || t.physicsMoved) return;
        t.physicsMoved = true;
        movedTransforms.Add(t);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        c.inWorld = false;
        if (disposed) return;
        int i = c.worldIndex;
        if ((uint)i < (uint)colliders.Count && ReferenceEquals(colliders[i], c))
        {
            var last = colliders[^1];
            colliders[i] = last;
            last.worldIndex = i;
            colliders.RemoveAt(colliders.Count - 1);
        }
        c.worldIndex = -1;
        Unwatch(c);
        RemoveTrigger(c);
        EndPairsOf(c, removeContacts: false);
        ForgetIgnoredPairs(c);
        MarkDirty(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered || disposed) return;
        rb.world = this;
        rb.registered = true;
        rb.ResetMotionState();
        var jb = TakeKept(ref rb.parkedBody);
        if (jb == null)
        {
            jb = world.CreateRigidBody();
            SimulationReserve.Prepare(jb, moving: true);
            jb.BeginCollide += beginCollide;
            jb.EndCollide += endCollide;
        }
        rb.Configure(jb);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.WakeUp();
        var t = rb.transform;
        t.GetPositionAndRotation(out var p, out var q);
        rb.com = Vector3.Zero;
        jb.Orientation = SimMath.ToJitter(q);
        jb.Position = SimMath.ToJitter(p);
        rb.syncedMatrix = t.localToWorldMatrix;
        rb.syncedStamp = t.changeStamp;
        rb.syncedScale = t.lossyScale;
        rb.depth = Depth(t);
        bodies.Add(rb);
        bodiesNeedSort = true;
        MarkBodyDirty(rb);
        // Colliders below that are already running move onto this body.
        rb.gameObject.GetComponentsInChildren(false, scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
            if (scratchColliders[i].inWorld) MarkDirty(scratchColliders[i]);
        scratchColliders.Clear();
    }

    /// <summary>
    /// The simulation body kept in <paramref name="slot"/> (a disabled body's or a static collider's), taken
    /// out of it; null when there is none or it is no longer one of this world's.
    /// </summary>
    JRigidBody? TakeKept(ref JRigidBody? slot)
    {
        var jb = slot;
        slot = null;
        return jb != null && !disposed && ReferenceEquals(jb.World, world) && jb.IsValid ? jb : null;
    }

    /// <summary>
    /// Keeps the simulation body of a disabled rigid body for its next enable, so an object that a pool
    /// hands out again costs no new body: without shapes and static it takes no part in the step, and the
    /// enable gives it its pose, motion type, mass and shapes anew.
    /// </summary>
    void Park(Rigidbody rb, JRigidBody jb)
    {
        RemoveShapes(jb);
        // Static drops the velocities, queued forces and island connections and puts the body to sleep.
        jb.MotionType = MotionType.Static;
        rb.parkedBody = jb;
    }

    /// <summary>A destroyed collider's kept static body leaves the world.</summary>
    internal void ReleaseParkedStatic(Collider c)
    {
        if (TakeKept(ref c.parkedStatic) is { } jb) world.Remove(jb);
    }

    /// <summary>A destroyed rigid body's kept simulation body leaves the world.</summary>
    internal void ReleaseParked(Rigidbody rb)
    {
        if (TakeKept(ref rb.parkedBody) is not { } jb) return;
        jb.BeginCollide -= beginCollide;
        jb.EndCollide -= endCollide;
        world.Remove(jb);
    }

    /// <summary>Takes every shape off <paramref name="jb"/>, keeping each collider's shape for reuse.</summary>
    static void RemoveShapes(JRigidBody jb)
    {
        // One by one: the library's bulk removal allocates a set on every call.
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (shape is ColliderShape cs) cs.collider.spareShape = cs;
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        var jb = rb.body;
        rb.body = null;
        if (disposed) return;
        if (jb != null)
        {
            WakeTouching(rb);
            Park(rb, jb);
        }
        var list = rb.attached;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!ReferenceEquals(c.host, rb)) continue;
            c.host = null;
            c.shape = null;
            if (c.inWorld) MarkDirty(c);
        }
        list.Clear();
        bodies.Remove(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (disposed || c.dirtyQueued) return;
        c.dirtyQueued = true;
        dirtyColliders.Add(c);
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (disposed || rb.dirtyQueued) return;
        rb.dirtyQueued = true;
        dirtyBodies.Add(rb);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        EndPairsOf(c, removeContacts: true);
        MarkDirty(c);
    }

    internal void OnDetectCollisionsChanged(Rigidbody rb)
    {
        var list = rb.attached;
        for (int i = 0; i < list.Count; i++) EndPairsOf(list[i], removeContacts: true);
    }

    /// <summary>A kinematic body no longer collides with static or kinematic colliders: those contacts end.</summary>
    internal void OnBecameKinematic(Rigidbody rb)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            if (i >= pairList.Count) continue;
            var p = pairList[i];
            if (p.trigger) continue;
            Rigidbody? other;
            if (ReferenceEquals(p.a.host, rb)) other = p.b.host;
            else if (ReferenceEquals(p.b.host, rb)) other = p.a.host;
            else continue;
            if (other == null || other.isKinematic) EndPair(p, removeContacts: true);
        }
    }

    void RemoveTrigger(Collider c)
    {
        int i = c.triggerIndex;
        if (i < 0) return;
        gridDirty = true;
        if (i < triggers.Count && ReferenceEquals(triggers[i], c))
        {
            var last = triggers[^1];
            triggers[i] = last;
            last.triggerIndex = i;
            triggers.RemoveAt(triggers.Count - 1);
        }
        c.triggerIndex = -1;
    }

    // ---------------------------------------------------------------- building

    /// <summary>Applies the queued registration changes.</summary>
    internal void Flush()
    {
        if (disposed || (dirtyColliders.Count == 0 && dirtyBodies.Count == 0)) return;
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.dirtyQueued = false;
            RebuildCollider(c);
        }
        dirtyColliders.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.dirtyQueued = false;
            if (rb.registered && rb.body != null) RebuildBody(rb);
        }
        dirtyBodies.Clear();
        SimulationReserve.KeepSpareIslands(world);
    }

    void RebuildCollider(Collider c)
    {
        var oldHost = c.host;
        if (oldHost != null)
        {
            c.host = null;
            c.shape = null;
            if (oldHost.registered) MarkBodyDirty(oldHost);
        }
        if (c.staticBody != null)
        {
            var sb = c.staticBody;
            c.staticBody = null;
            c.shape = null;
            if (c is MeshCollider old) { old.triangles = null; old.triangleMap = null; }
            // A mesh's body goes with its triangles; a collider destroyed before this rebuild ran has no next
            // build (its destroy found nothing kept to release). Any other is kept, like a disabled body's,
            // for the collider's next build as static geometry.
            if (c.IsMesh || c.isDestroyed) world.Remove(sb);
            else
            {
                RemoveShapes(sb);
                c.parkedStatic = sb;
            }
        }
        RemoveTrigger(c);
        if (!c.inWorld || c.isDestroyed) return;

        var t = c.transform;
        Rigidbody? rb = c.IsMesh ? null : c.FindRigidbody(true);
        if (rb != null)
        {
            c.host = rb;
            if (!rb.attached.Contains(c)) rb.attached.Add(c);
            MarkBodyDirty(rb);
        }
        else
        {
            if (c is MeshCollider mesh && !mesh.warnedMovingBody)
            {
                var carrier = mesh.FindRigidbody(true);
                if (carrier != null && !carrier.isKinematic)
                {
                    mesh.warnedMovingBody = true;
                    Debug.LogWarning($"MeshCollider on '{mesh.name}' is under the moving body '{carrier.name}': mesh colliders collide only as static geometry, so it follows the transform without being part of the body.");
                }
            }
            BuildStatic(c, t);
        }
        c.builtAsTrigger = c.isTrigger;
        if (c.builtAsTrigger)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
            gridDirty = true;
        }
        c.syncedMatrix = t.localToWorldMatrix;
        c.syncedStamp = t.changeStamp;
        c.syncedScale = t.lossyScale;
    }

    void BuildStatic(Collider c, Transform t)
    {
        // A mesh's body is never kept: its triangles are made anew with it.
        var jb = TakeKept(ref c.parkedStatic);
        if (jb == null)
        {
            jb = world.CreateRigidBody();
            SimulationReserve.Prepare(jb, moving: false);
        }
        jb.MotionType = MotionType.Static;
        jb.Tag = c;
        t.GetPositionAndRotation(out var p, out var q);
        var scale = t.lossyScale;
        if (c is MeshCollider mc)
        {
            var mesh = mc.sharedMesh;
            mc.builtMesh = mesh;
            mc.builtVersion = mesh != null ? mesh.version : 0;
            if (mc.GetTriangleData(scale, out var vertices, out var indices, out var map) && indices.Length > 0)
            {
                var tm = TriangleMesh.Create<Vector3>(vertices, indices, true);
                int count = tm.Indices.Length;
                var list = new List<TriangleShape>(count);
                for (int i = 0; i < count; i++)
                {
                    var ts = new TriangleShape(tm, i);
                    jb.AddShape(ts, MassInertiaUpdateMode.Preserve);
                    list.Add(ts);
                }
                mc.triangles = list;
                mc.triangleMap = count == map.Length ? map : null;
            }
        }
        else
        {
            c.GetPrimitive(scale, out var primitive, out var offset, out var local);
            var shape = ColliderShape.Reuse(c.spareShape, c, primitive, offset, local);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
        }
        jb.Orientation = SimMath.ToJitter(q);
        jb.Position = SimMath.ToJitter(p);
        ApplyMaterial(jb, c.sharedMaterial);
        c.staticBody = jb;
    }

    void RebuildBody(Rigidbody rb)
    {
        var jb = rb.body!;
        var attached = rb.attached;
        for (int i = attached.Count - 1; i >= 0; i--)
        {
            var c = attached[i];
            if (!c.inWorld || c.isDestroyed || !ReferenceEquals(c.host, rb)) attached.RemoveAt(i);
        }
        RemoveShapes(jb);

        var t = rb.transform;
        t.GetPositionAndRotation(out var bodyPosition, out var bodyRotation);
        var inverse = Quaternion.Conjugate(bodyRotation);
        var toBody = t.worldToLocalMatrix;
        float total = 0f;
        var weighted = Vector3.Zero;
        PhysicsMaterial? material = null;
        carried.Clear();
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            var ct = c.transform;
            ct.GetPositionAndRotation(out var cp, out var cq);
            var scale = ct.lossyScale;
            c.GetPrimitive(scale, out var primitive, out var offset, out var local);
            var relative = inverse * cq;
            var k = new Carried
            {
                collider = c,
                primitive = primitive,
                position = Vector3.Transform(cp - bodyPosition, inverse) + Vector3.Transform(offset, relative),
                rotation = relative * local,
            };
            if (!c.isTrigger)
            {
                Geometry.MassProperties(primitive, out k.mass, out _);
                total += k.mass;
                weighted += k.position * k.mass;
                if (material == null) material = c.sharedMaterial;
            }
            carried.Add(k);
            c.syncedMatrix = ct.localToWorldMatrix;
            c.syncedStamp = ct.changeStamp;
            c.syncedScale = scale;
            c.relativeMatrix = c.syncedMatrix * toBody;
        }

        var com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : total > 0f ? weighted / total : Vector3.Zero;
        Inertia inertia = default;
        for (int i = 0; i < carried.Count; i++)
        {
            var k = carried[i];
            var shape = ColliderShape.Reuse(k.collider.spareShape, k.collider, k.primitive, k.position - com, k.rotation);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            k.collider.shape = shape;
            if (k.mass > 0f)
            {
                Geometry.MassProperties(k.primitive, out _, out var moments);
                inertia = inertia.Add(Inertia.Rotated(moments, k.rotation)).Add(Inertia.Shift(k.mass, k.position - com));
            }
        }
        carried.Clear();

        float mass = rb.mass;
        if (total > 0f) inertia = inertia.Scale(mass / total);
        else inertia = Inertia.Rotated(new Vector3(0.1f * mass), Quaternion.Identity);
        float floor = 1e-6f * mass;
        inertia.xx = MathF.Max(inertia.xx, floor);
        inertia.yy = MathF.Max(inertia.yy, floor);
        inertia.zz = MathF.Max(inertia.zz, floor);
        try { jb.SetMassInertia(inertia.ToJitter(), mass); }
        catch (ArgumentException) { jb.SetMassInertia(Inertia.Rotated(new Vector3(0.1f * mass), Quaternion.Identity).ToJitter(), mass); }

        rb.com = com;
        jb.Orientation = SimMath.ToJitter(bodyRotation);
        jb.Position = SimMath.ToJitter(bodyPosition + Vector3.Transform(com, bodyRotation));
        ApplyMaterial(jb, material);
        rb.syncedMatrix = t.localToWorldMatrix;
        rb.syncedStamp = t.changeStamp;
        rb.syncedScale = t.lossyScale;
    }

    static void ApplyMaterial(JRigidBody jb, PhysicsMaterial? material)
    {
        if (material == null)
        {
            jb.Friction = 0.6f;
            jb.Restitution = 0f;
            return;
        }
        jb.Friction = MathF.Max(0f, material.dynamicFriction);
        jb.Restitution = Math.Clamp(material.bounciness, 0f, 1f);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentField; p != null; p = p.parentField) d++;
        return d;
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>Pushes transform changes made since the last sync into the simulation.</summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        // Only colliders whose transforms moved since the last sync: the static city stays out of it.
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsMoved = false;
            var go = t.owner;
            if (go == null) continue;
            go.GetComponents(syncScratch);
            for (int k = 0; k < syncScratch.Count; k++)
            {
                var c = syncScratch[k];
                if (c.inWorld && ReferenceEquals(c.world, this)) SyncCollider(c);
            }
            syncScratch.Clear();
        }
        movedTransforms.Clear();
        // A mesh can be edited in place without any move.
        for (int i = 0; i < meshColliders.Count; i++)
        {
            var mc = meshColliders[i];
            if (!mc.dirtyQueued && mc.MeshChanged) MarkDirty(mc);
        }
        Flush();
    }

    void SyncBody(Rigidbody rb)
    {
        var t = rb.transform;
        // Unchanged since the last sync: nothing to compare.
        if (t.changeStamp == rb.syncedStamp) return;
        var m = t.localToWorldMatrix;
        rb.syncedStamp = t.changeStamp;
        if (m == rb.syncedMatrix) return;
        rb.syncedMatrix = m;
        var jb = rb.body;
        if (jb == null) return;
        var scale = t.lossyScale;
        if (scale != rb.syncedScale)
        {
            rb.syncedScale = scale;
            MarkBodyDirty(rb);
        }
        t.GetPositionAndRotation(out var p, out var q);
        jb.Orientation = SimMath.ToJitter(q);
        jb.Position = SimMath.ToJitter(p + Vector3.Transform(rb.com, q));
        int depth = Depth(t);
        if (depth != rb.depth)
        {
            rb.depth = depth;
            bodiesNeedSort = true;
        }
    }

    void SyncCollider(Collider c)
    {
        if (c.dirtyQueued) return;
        var t = c.transform;
        if (c is MeshCollider mc && mc.MeshChanged)
        {
            MarkDirty(c);
            return;
        }
        // The object's transform was replaced; the count moved over with it.
        if (!ReferenceEquals(c.watched, t)) c.watched = t;
        // Most colliders (the whole static city) have not moved since the last sync.
        if (t.changeStamp == c.syncedStamp) return;
        var m = t.localToWorldMatrix;
        c.syncedStamp = t.changeStamp;
        var host = c.host;
        if (host != null)
        {
            var ht = host.transform;
            if (ReferenceEquals(ht, t))
            {
                if (m == c.syncedMatrix) return;
                c.syncedMatrix = m;
                if (t.lossyScale != c.syncedScale) MarkDirty(c);
                return;
            }
            // A child collider: rebuild when it moved on its body or left it. The pose on the body is
            // worked out from world matrices, whose rounding grows with the distance from the origin.
            c.syncedMatrix = m;
            float slack = 1e-5f + 1e-6f * MathF.Max(MathF.Abs(m.M41), MathF.Max(MathF.Abs(m.M42), MathF.Abs(m.M43)));
            if (!NearlyEqual(m * ht.worldToLocalMatrix, c.relativeMatrix, slack)) MarkDirty(c);
            else if (t.lossyScale != c.syncedScale) MarkDirty(c);
            return;
        }
        if (m == c.syncedMatrix) return;
        c.syncedMatrix = m;
        var sb = c.staticBody;
        if (sb == null) return;
        if (!c.IsMesh && c.FindRigidbody(true) != null) { MarkDirty(c); return; }
        if (t.lossyScale != c.syncedScale) { MarkDirty(c); return; }
        t.GetPositionAndRotation(out var p, out var q);
        sb.Orientation = SimMath.ToJitter(q);
        sb.Position = SimMath.ToJitter(p);
        if (c.builtAsTrigger) NoteTriggerMoved(c);
    }

    /// <summary>Rotation and scale entries within 1e-5, translation within <paramref name="slack"/>.</summary>
    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float slack)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < slack && MathF.Abs(a.M42 - b.M42) < slack && MathF.Abs(a.M43 - b.M43) < slack;
    }

    // ---------------------------------------------------------------- the step

    void Step()
    {
        if (disposed) return;
        settings = PhysicsSettings.Current;
        float dt = Time.fixedDeltaTime;
        SyncTransforms();
        if (bodiesNeedSort)
        {
            SortByDepth(bodies);
            bodiesNeedSort = false;
        }
        var g = settings.gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt, g);
        world.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        // Bring the broad-phase boxes up to the poses after the step, so queries until the next step are exact.
        if (bodies.Count > 0) world.DynamicTree.Update(false, 0f);
        stepIndex++;
        UpdateTriggerPairs();
        UpdateCollisionPairs();
    }

    /// <summary>
    /// Parents before children, so a child body's pose after the step is taken under its parent's new pose.
    /// An insertion sort: stable, allocation-free (a sort through a comparer allocates a delegate each
    /// call) and linear on the nearly sorted list left by one body added or moved.
    /// </summary>
    static void SortByDepth(List<Rigidbody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > item.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // ---------------------------------------------------------------- filtering

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null) return false;
        if (a.builtAsTrigger || b.builtAsTrigger) return false;
        var ha = a.host;
        var hb = b.host;
        bool dynamicA = ha != null && !ha.isKinematic;
        bool dynamicB = hb != null && !hb.isKinematic;
        if (!dynamicA && !dynamicB) return false;
        if ((ha != null && !ha.detectCollisions) || (hb != null && !hb.detectCollisions)) return false;
        return Allowed(a, b);
    }

    /// <summary>The layer matrix and the ignored pairs allow the two colliders to interact.</summary>
    bool Allowed(Collider a, Collider b)
    {
        if (!settings.LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is ColliderShape cs) return cs.collider;
        if (proxy is RigidBodyShape rs && rs.RigidBody is { } jb && jb.Tag is Collider c) return c;
        return null;
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        if (ia > ib) (ia, ib) = (ib, ia);
        return ((long)ia << 32) | (uint)ib;
    }

    internal void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (!ignore)
        {
            ignoredPairs.Remove(key);
            return;
        }
        if (!ignoredPairs.Add(key)) return;
        EndPair(key, removeContacts: true);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    void ForgetIgnoredPairs(Collider c)
    {
        if (ignoredPairs.Count == 0) return;
        int id = c.GetInstanceID();
        foreach (long key in ignoredPairs)
            if ((int)(key >> 32) == id || (int)(uint)key == id) scratchKeys.Add(key);
        for (int i = 0; i < scratchKeys.Count; i++) ignoredPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
    }

    /// <summary>After the layer matrix changed: ends the contacts of pairs whose layers no longer collide.</summary>
    internal void OnLayerMatrixChanged()
    {
        settings = PhysicsSettings.Current;
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            if (i >= pairList.Count) continue;
            var pair = pairList[i];
            if (!settings.LayersCollide(pair.a.gameObject.layer, pair.b.gameObject.layer)) EndPair(pair.key, removeContacts: true);
        }
    }

    /// <summary>Distance from a point to the nearest solid collider of a body (to its centre of mass when it has none).</summary>
    internal float DistanceToBody(Rigidbody rb, Vector3 point)
    {
        Flush();
        float best = float.PositiveInfinity;
        var list = rb.attached;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.inWorld || c.isTrigger) continue;
            best = MathF.Min(best, Vector3.Distance(point, c.ClosestPointWorld(point)));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, rb.worldCenterOfMass) : best;
    }
}

/// <summary>Global physics settings of one runtime; a new runtime starts from the defaults.</summary>
internal sealed class PhysicsSettings
{
    static PhysicsSettings? current;
    static Runtime? owner;

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool queriesHitTriggers = true;
    public bool reuseCollisionCallbacks = true;
    public bool autoSyncTransforms;
    readonly uint[] layerMasks = new uint[LayerMask.LayerCount];

    PhysicsSettings()
    {
        for (int i = 0; i < layerMasks.Length; i++) layerMasks[i] = uint.MaxValue;
    }

    public static PhysicsSettings Current
    {
        get
        {
            var rt = Runtime.Current;
            if (current == null || !ReferenceEquals(owner, rt))
            {
                current = new PhysicsSettings();
                owner = rt;
            }
            return current;
        }
    }

    public bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>True when <paramref name="layer"/> collides with no layer at all: its colliders only answer queries.</summary>
    public bool CollidesWithNothing(int layer) => layerMasks[layer & 31] == 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }
}
