using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Queries on the active navigation meshes, and scene bakes. A bake is kept in memory keyed by what
/// was baked: the collected geometry, the seed and the settings, so scenes that place the same map
/// (the levels of one world) share one bake, and reloading a scene reuses it. The cache keeps only
/// the bakes in use and the latest one; the rest are dropped when a new bake is made. Meshes added
/// by a scene bake leave the active set when that scene unloads.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    /// <summary>Mask bit of the one walkable area.</summary>
    internal const int WalkableMask = 1;
    /// <summary>Nodes an A* search may expand before it settles for the closest one found.</summary>
    internal const int MaxSearchExpansions = 1 << 20;

    static readonly List<NavMeshData> active = new(2);
    static readonly Dictionary<BakeKey, NavMeshData> bakeCache = new();
    static readonly List<BakeKey> evicted = new();
    static readonly List<NavMeshObstacle> carvers = new();
    static Runtime? hooked;
    static readonly Action onDisposing = OnDisposing;
    static readonly Action<Scene> onSceneUnloaded = OnSceneUnloaded;
    static int pathBudgetFrame = -1;
    static int pathBudgetUsed;

    /// <summary>Bumped whenever the active set changes.</summary>
    internal static int dataVersion { get; private set; }

    /// <summary>Node expansions that paths may use per frame before further agent requests wait a frame.</summary>
    public static int pathfindingIterationsPerFrame { get; set; } = 60_000;

    public static int activeDataCount => active.Count;

    // ------------------------------------------------------------------ active set

    public static void AddNavMeshData(NavMeshData? data)
    {
        if (data == null) return;
        EnsureHooked();
        if (data.isActive) return;
        data.isActive = true;
        data.ResetCarving();
        active.Add(data);
        dataVersion++;
        for (int i = 0; i < carvers.Count; i++) carvers[i].CarveInto(data);
    }

    public static void RemoveNavMeshData(NavMeshData? data)
    {
        if (data == null || !data.isActive) return;
        data.isActive = false;
        data.ownerScene = null;
        active.Remove(data);
        dataVersion++;
        for (int i = 0; i < carvers.Count; i++) carvers[i].ForgetData(data);
    }

    public static void RemoveAllNavMeshData()
    {
        for (int i = active.Count - 1; i >= 0; i--) RemoveNavMeshData(active[i]);
    }

    /// <summary>Forgets every cached bake (the active meshes stay).</summary>
    public static void ClearBakeCache() => bakeCache.Clear();

    /// <summary>How many bakes the cache holds.</summary>
    public static int cachedBakeCount => bakeCache.Count;

    internal static int ActiveCount => active.Count;
    internal static NavMeshData ActiveAt(int i) => active[i];

    internal static void RegisterCarver(NavMeshObstacle o)
    {
        EnsureHooked();
        if (!carvers.Contains(o)) carvers.Add(o);
    }

    internal static void UnregisterCarver(NavMeshObstacle o) => carvers.Remove(o);

    static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(rt, hooked)) return;
        if (hooked != null) hooked.Disposing -= onDisposing;
        ClearActive();
        hooked = rt;
        rt.Disposing += onDisposing;
        // Scene events are cleared by each new runtime, so subscribe again for this one.
        SceneManager.sceneUnloaded -= onSceneUnloaded;
        SceneManager.sceneUnloaded += onSceneUnloaded;
    }

    static void OnDisposing()
    {
        if (hooked != null) hooked.Disposing -= onDisposing;
        hooked = null;
        SceneManager.sceneUnloaded -= onSceneUnloaded;
        ClearActive();
    }

    static void ClearActive()
    {
        for (int i = 0; i < active.Count; i++)
        {
            active[i].isActive = false;
            active[i].ownerScene = null;
        }
        active.Clear();
        carvers.Clear();
        dataVersion++;
    }

    static void OnSceneUnloaded(Scene scene)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (ReferenceEquals(active[i].ownerScene, scene)) RemoveNavMeshData(active[i]);
    }

    // ------------------------------------------------------------------ bakes

    /// <summary>
    /// Bakes the active scene's walkable static geometry (or takes the cached bake of the same
    /// geometry, seed and settings) and makes it active until the scene unloads.
    /// </summary>
    public static NavMeshData BakeForActiveScene(int seed = 0, NavMeshBuildSettings? settings = null)
    {
        var scene = SceneManager.GetActiveScene();
        var data = BakeScene(scene, seed, settings, true);
        if (!data.isActive) data.ownerScene = scene;
        AddNavMeshData(data);
        return data;
    }

    /// <summary>Bakes the given scene's walkable static geometry, through the cache when <paramref name="useCache"/> is set.</summary>
    public static NavMeshData BakeScene(Scene scene, int seed, NavMeshBuildSettings? settings, bool useCache)
        => BakeScene(scene, seed, settings, useCache, null)!;

    /// <summary>
    /// Whether <see cref="BakeForActiveSceneAsync"/> rasterises on a worker thread, so the frame that
    /// builds a scene stays short while the loading screen keeps moving (the desktop host turns it
    /// on). Off, the bake completes inside the call, so headless runs stay frame-exact.
    /// </summary>
    public static bool bakeInBackground { get; set; }

    /// <summary>
    /// <see cref="BakeForActiveScene"/>, with the bake itself on a worker thread when
    /// <see cref="bakeInBackground"/> is on: the sources are gathered now, and the mesh becomes active
    /// on the main thread at the start of a later frame (or at <see cref="NavMeshBakeOperation.WaitForCompletion"/>).
    /// A cached bake, or a bake with the switch off, is active when this returns.
    /// </summary>
    public static NavMeshBakeOperation BakeForActiveSceneAsync(int seed = 0, NavMeshBuildSettings? settings = null)
    {
        var scene = SceneManager.GetActiveScene();
        var op = new NavMeshBakeOperation(scene);
        var data = BakeScene(scene, seed, settings, true, bakeInBackground ? op : null);
        if (data == null) return op;
        if (!data.isActive) data.ownerScene = scene;
        AddNavMeshData(data);
        op.Finish(data);
        return op;
    }

    /// <summary>Caches a finished background bake and activates it for its scene, when that scene is still loaded in this runtime.</summary>
    internal static void FinishBackgroundBake(NavMeshBakeOperation op, NavMeshData data, Action<NavMeshData>? cache, Runtime? runtime)
    {
        cache?.Invoke(data);
        if (!ReferenceEquals(Runtime.Current, runtime) || runtime == null || !op.scene.isLoaded || data.isActive) return;
        data.ownerScene = op.scene;
        AddNavMeshData(data);
    }

    static NavMeshData? BakeScene(Scene scene, int seed, NavMeshBuildSettings? settings, bool useCache, NavMeshBakeOperation? background)
    {
        settings ??= new NavMeshBuildSettings();
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(scene, settings.layerMask, sources);
        BakeKey key = default;
        if (useCache)
        {
            key = new BakeKey(Fingerprint(sources), sources.Count, seed, settings.Signature());
            if (bakeCache.TryGetValue(key, out var cached)) return cached;
        }
        if (background != null)
        {
            background.Start(settings, sources, useCache ? baked => StoreBake(key, baked) : null, "NavMesh " + scene.name);
            return null;
        }
        var data = NavMeshBuilder.Bake(settings, sources);
        data.name = "NavMesh " + scene.name;
        if (useCache) StoreBake(key, data);
        return data;
    }

    static void StoreBake(BakeKey key, NavMeshData data)
    {
        if (bakeCache.ContainsKey(key)) return;
        DropUnusedBakes();
        bakeCache[key] = data;
    }

    /// <summary>What a cached bake was made from.</summary>
    readonly record struct BakeKey(ulong geometry, int sourceCount, int seed, string settings);

    /// <summary>Drops the cached bakes no active mesh uses: a run visits many maps but stands on one.</summary>
    static void DropUnusedBakes()
    {
        evicted.Clear();
        foreach (var pair in bakeCache)
            if (!pair.Value.isActive) evicted.Add(pair.Key);
        for (int i = 0; i < evicted.Count; i++) bakeCache.Remove(evicted[i]);
        evicted.Clear();
    }

    /// <summary>A 64-bit hash of every value of the sources that changes a bake.</summary>
    static ulong Fingerprint(List<NavMeshBuildSource> sources)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            h = Mix(h, (ulong)s.shape);
            var fixedPart = (s.transform, s.center, s.size);
            h = MixBytes(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<(Matrix4x4, Vector3, Vector3)>(ref fixedPart)));
            if (s.vertices != null)
            {
                h = Mix(h, (ulong)s.vertices.Length);
                h = MixBytes(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.vertices.AsSpan()));
            }
            if (s.triangles != null)
            {
                h = Mix(h, (ulong)s.triangles.Length);
                h = MixBytes(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.triangles.AsSpan()));
            }
        }
        return h;
    }

    static ulong MixBytes(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        for (int i = 0; i < words.Length; i++) h = Mix(h, words[i]);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
        return h;
    }

    static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 1099511628211UL;
        return h ^ (h >> 29);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Computes a path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>.
    /// True when a path was found, complete or partial (the target unreachable: the path ends at the
    /// reachable point closest to it); false with status PathInvalid when the source is off the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path == null)
        {
            Debug.LogError("NavMesh.CalculatePath: the path is null.");
            return false;
        }
        path.ClearCorners();
        if ((areaMask & WalkableMask) == 0 || !IsFinite(sourcePosition) || !IsFinite(targetPosition)) return false;
        if (!FindNode(sourcePosition, -1f, out var data, out int node, out Vector3 start)) return false;
        data.ComputePath(node, start, targetPosition, EndSearchDistance(data), path, MaxSearchExpansions);
        return true;
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.position = new Vector3(float.PositiveInfinity);
        hit.distance = float.PositiveInfinity;
        if ((areaMask & WalkableMask) == 0 || !IsFinite(sourcePosition) || !(maxDistance >= 0f)) return false;
        if (!FindNode(sourcePosition, maxDistance, out _, out _, out Vector3 point)) return false;
        hit.position = point;
        hit.normal = new Vector3(0f, 1f, 0f);
        hit.distance = Vector3.Distance(sourcePosition, point);
        hit.mask = WalkableMask;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Walks the straight line from source to target along the mesh's surface. True when something
    /// stops it (an edge, a carved obstacle, or a source off the mesh); the hit tells where and the
    /// edge's normal. False when the whole line is walkable.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        hit.position = sourcePosition;
        if ((areaMask & WalkableMask) == 0 || !IsFinite(sourcePosition) || !IsFinite(targetPosition)
            || !FindNode(sourcePosition, -1f, out var data, out int node, out Vector3 start))
        {
            hit.hit = true;
            return true;
        }
        bool clear = data.Walk(node, start, targetPosition, out _, out Vector3 stop, out Vector3 normal, out _);
        hit.position = stop;
        hit.normal = normal;
        hit.distance = Vector3.Distance(start, stop);
        hit.mask = WalkableMask;
        hit.hit = !clear;
        return !clear;
    }

    /// <summary>
    /// The active mesh and open node nearest to p; a negative <paramref name="maxDistance"/> means the
    /// default search of about an agent height, used to place agents and path ends.
    /// </summary>
    internal static bool FindNode(Vector3 p, float maxDistance, out NavMeshData data, out int node, out Vector3 point)
    {
        data = null!;
        node = -1;
        point = p;
        float best = float.PositiveInfinity;
        for (int i = 0; i < active.Count; i++)
        {
            var d = active[i];
            float limit = maxDistance < 0f ? EndSearchDistance(d) : maxDistance;
            int n = d.FindNearest(p, limit, -1, out Vector3 q, out float dist);
            if (n < 0 || dist >= best) continue;
            best = dist;
            data = d;
            node = n;
            point = q;
        }
        return node >= 0;
    }

    internal static float EndSearchDistance(NavMeshData d) => MathF.Max(d.settings.agentHeight, d.cellSize * 2f);

    /// <summary>Whether an agent may compute a path now: within the frame's budget, or waiting since an earlier frame.</summary>
    internal static bool TryTakePathBudget(bool waitedAFrame)
    {
        if (pathBudgetFrame != Time.frameCount)
        {
            pathBudgetFrame = Time.frameCount;
            pathBudgetUsed = 0;
        }
        return waitedAFrame || pathBudgetUsed < pathfindingIterationsPerFrame;
    }

    internal static void SpendPathBudget(int expansions) => pathBudgetUsed += expansions;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
