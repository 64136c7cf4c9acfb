using Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Global physics settings and the scene queries. Queries see the simulated poses: a transform moved
/// since the last step is seen after the next step, or at once after <see cref="SyncTransforms"/> (or
/// always with <see cref="autoSyncTransforms"/>). Colliders enabled or edited are seen at once.
/// Hits come sorted by distance; the NonAlloc forms fill the caller's buffer and allocate nothing.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast": the default mask of ray and sweep queries.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsSettings Settings => PhysicsSettings.Current;

    public static Vector3 gravity
    {
        get => Settings.gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Debug.LogError($"Physics.gravity {value} is not finite; kept {Settings.gravity}.");
                return;
            }
            Settings.gravity = value;
        }
    }

    /// <summary>Whether queries report trigger colliders when they ask for the global setting (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => Settings.queriesHitTriggers;
        set => Settings.queriesHitTriggers = value;
    }

    /// <summary>Hand the same <see cref="Collision"/> instance to every collision callback (default true).</summary>
    public static bool reuseCollisionCallbacks
    {
        get => Settings.reuseCollisionCallbacks;
        set => Settings.reuseCollisionCallbacks = value;
    }

    /// <summary>Sync moved transforms into the simulation before every query (default false).</summary>
    public static bool autoSyncTransforms
    {
        get => Settings.autoSyncTransforms;
        set => Settings.autoSyncTransforms = value;
    }

    /// <summary>Pushes every transform change since the last step into the simulation now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.SyncTransforms();

    /// <summary>
    /// Makes this runtime's simulation now rather than with its first collider, so a loading screen
    /// can take that cost ahead of the frame that builds the first stage.
    /// </summary>
    public static void Prepare() => PhysicsWorld.Require();

    // ---------------------------------------------------------------- collision filtering

    /// <summary>Stops (or restores) collisions and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= LayerMask.LayerCount || (uint)layer2 >= LayerMask.LayerCount)
        {
            Debug.LogError($"Physics.IgnoreLayerCollision: layers {layer1} and {layer2} must be within 0..31; ignored.");
            return;
        }
        Settings.SetLayersCollide(layer1, layer2, !ignore);
        if (ignore) PhysicsWorld.Existing?.OnLayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 >= LayerMask.LayerCount || (uint)layer2 >= LayerMask.LayerCount)
        {
            Debug.LogError($"Physics.GetIgnoreLayerCollision: layers {layer1} and {layer2} must be within 0..31.");
            return false;
        }
        return !Settings.LayersCollide(layer1, layer2);
    }

    /// <summary>Stops (or restores) collisions and trigger reports between two colliders while both stay enabled.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 == null || collider2 == null)
        {
            Debug.LogError("Physics.IgnoreCollision needs two colliders; ignored.");
            return;
        }
        if (ReferenceEquals(collider1, collider2)) return;
        PhysicsWorld.Require().SetIgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        if (collider1 == null || collider2 == null) return false;
        var w = PhysicsWorld.Existing;
        return w != null && w.GetIgnoreCollision(collider1, collider2);
    }

    // ---------------------------------------------------------------- rays

    static PhysicsWorld? Ready()
    {
        var w = PhysicsWorld.Existing;
        w?.PrepareQuery();
        return w;
    }

    static bool ValidRay(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        direction /= len;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray; a ray that starts inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidRay(ref direction, maxDistance)) return false;
        var w = Ready();
        return w != null && w.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    /// <summary>
    /// The nearest collider along each of several rays of one direction lying close together, such as a
    /// vehicle's wheels, leaving out the colliders of <paramref name="ignoreBody"/>: each result is the one
    /// a single ray query would give with that body's colliders taken away, and a ray without a hit (or with
    /// a distance that is not finite) gets a default hit. Cheaper than a query per ray, as the broad phase
    /// is walked once for them all.
    /// </summary>
    public static void RaycastGroup(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits,
        Rigidbody? ignoreBody, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = Math.Min(origins.Length, Math.Min(maxDistances.Length, hits.Length));
        hits.Clear();
        if (n == 0 || !ValidRay(ref direction, 0f)) return;
        for (int i = 0; i < n; i++)
            if (!(maxDistances[i] >= 0f) || !float.IsFinite(maxDistances[i])) return;
        var w = Ready();
        w?.RaycastGroup(origins[..n], direction, maxDistances[..n], layerMask, queryTriggerInteraction, ignoreBody, hits[..n]);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var w = Ready();
        if (w == null) return Array.Empty<RaycastHit>();
        int n = w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return TakeHits(w, n);
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hits along the ray, up to the buffer's length, nearest first; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null) { Debug.LogError("Physics.RaycastNonAlloc: the results buffer is null."); return 0; }
        if (!ValidRay(ref direction, maxDistance)) return 0;
        var w = Ready();
        if (w == null) return 0;
        int n = w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(w, n, results);
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    // ---------------------------------------------------------------- sphere sweeps

    /// <summary>The nearest collider met by a sphere swept along the direction; colliders it touches at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidSweep(radius, "SphereCast") || !ValidRay(ref direction, maxDistance)) return false;
        var w = Ready();
        return w != null && w.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Every collider met by the swept sphere, nearest first (allocates the array). Colliders touched at the
    /// start come first, at distance 0 with a zero point and a normal against the sweep.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidSweep(radius, "SphereCastAll") || !ValidRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var w = Ready();
        if (w == null) return Array.Empty<RaycastHit>();
        int n = w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return TakeHits(w, n);
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null) { Debug.LogError("Physics.SphereCastNonAlloc: the results buffer is null."); return 0; }
        if (!ValidSweep(radius, "SphereCastNonAlloc") || !ValidRay(ref direction, maxDistance)) return 0;
        var w = Ready();
        if (w == null) return 0;
        int n = w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(w, n, results);
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    static bool ValidSweep(float radius, string what)
    {
        if (radius >= 0f && float.IsFinite(radius)) return true;
        Debug.LogError($"Physics.{what}: radius {radius} must be a finite number of at least 0.");
        return false;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders touching or inside the sphere, nearest first (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidSweep(radius, "OverlapSphere")) return Array.Empty<Collider>();
        var w = Ready();
        if (w == null) return Array.Empty<Collider>();
        return TakeOverlaps(w, w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, false));
    }

    /// <summary>Colliders touching the sphere, nearest first, up to the buffer's length; returns how many were stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null) { Debug.LogError("Physics.OverlapSphereNonAlloc: the results buffer is null."); return 0; }
        if (!ValidSweep(radius, "OverlapSphereNonAlloc")) return 0;
        var w = Ready();
        if (w == null) return 0;
        return CopyOverlaps(w, w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, false), results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Colliders touching or inside the turned box, nearest to its centre first (allocates the array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = Ready();
        if (w == null) return Array.Empty<Collider>();
        return TakeOverlaps(w, w.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, false));
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null) { Debug.LogError("Physics.OverlapBoxNonAlloc: the results buffer is null."); return 0; }
        var w = Ready();
        if (w == null) return 0;
        return CopyOverlaps(w, w.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, false), results);
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidSweep(radius, "CheckSphere")) return false;
        var w = Ready();
        if (w == null) return false;
        int n = w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, true);
        w.ClearOverlaps(n);
        return n > 0;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = Ready();
        if (w == null) return false;
        int n = w.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, true);
        w.ClearOverlaps(n);
        return n > 0;
    }

    /// <summary>
    /// Whether two box, sphere or capsule colliders placed at the given poses overlap, and if so the
    /// direction and distance to move the first one to separate them. Mesh colliders are not supported.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (colliderA == null || colliderB == null)
        {
            Debug.LogError("Physics.ComputePenetration needs two colliders.");
            return false;
        }
        if (colliderA.IsMesh || colliderB.IsMesh)
        {
            Debug.LogError("Physics.ComputePenetration supports box, sphere and capsule colliders only.");
            return false;
        }
        colliderA.GetPrimitive(colliderA.transform.lossyScale, out var pa, out var oa, out var la);
        colliderB.GetPrimitive(colliderB.transform.lossyScale, out var pb, out var ob, out var lb);
        var sa = new PrimitiveSupport(pa, oa, la);
        var sb = new PrimitiveSupport(pb, ob, lb);
        var qa = SimMath.ToJitter(Quaternion.Normalize(rotationA));
        var qb = SimMath.ToJitter(Quaternion.Normalize(rotationB));
        var xa = SimMath.ToJitter(positionA);
        var xb = SimMath.ToJitter(positionB);
        if (!NarrowPhase.MprEpa(sa, sb, qa, qb, xa, xb, out _, out _, out JVector normal, out float penetration, 0.02f)) return false;
        if (!(penetration > 0f)) return false;
        // The normal separates B from A; A moves the other way.
        direction = -SimMath.ToNumerics(normal);
        distance = penetration;
        return true;
    }

    // ---------------------------------------------------------------- buffers

    static RaycastHit[] TakeHits(PhysicsWorld w, int n)
    {
        if (n == 0) return Array.Empty<RaycastHit>();
        var result = new RaycastHit[n];
        Array.Copy(w.hitBuffer, result, n);
        w.ClearHits(n);
        return result;
    }

    static int CopyHits(PhysicsWorld w, int n, RaycastHit[] results)
    {
        int m = Math.Min(n, results.Length);
        Array.Copy(w.hitBuffer, results, m);
        w.ClearHits(n);
        return m;
    }

    static Collider[] TakeOverlaps(PhysicsWorld w, int n)
    {
        if (n == 0) return Array.Empty<Collider>();
        var result = new Collider[n];
        Array.Copy(w.overlapBuffer, result, n);
        w.ClearOverlaps(n);
        return result;
    }

    static int CopyOverlaps(PhysicsWorld w, int n, Collider[] results)
    {
        int m = Math.Min(n, results.Length);
        Array.Copy(w.overlapBuffer, results, m);
        w.ClearOverlaps(n);
        return m;
    }
}
