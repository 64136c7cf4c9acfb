using Engine.Assets;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The scene's pool of put-away objects, one last-in-first-out stack per identifier. A copy is made only
/// when its stack is empty, and nothing is ever destroyed by the pool. While it lives it is also the
/// shooter kit's pool, so the kit's projectiles, impact effects, explosives and timed destroyers come
/// back here.
/// </summary>
public class SimpleObjectPool : Behaviour
{
    public const string TemplateKey = "System/PfSimpleObjectPool";

    static SimpleObjectPool? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;
    public readonly Dictionary<string, Stack<PoolableBehaviour>> cachedObjects = new();

    /// <summary>The scene's pool; the first use in a scene loads its template (blocking) and keeps the load handle.</summary>
    public static SimpleObjectPool Instance => ManagerInstance.Get(ref _instance, TemplateKey, static (m, handle) => m.op = handle);

    /// <summary>True while the scene's pool lives; never creates one.</summary>
    public static bool HaveInstance => _instance != null;

    /// <summary>
    /// A ready copy of <paramref name="element"/> at <paramref name="position"/> and <paramref name="rotation"/>;
    /// it is placed before it wakes up. None (logged) when no template is given.
    /// </summary>
    public PoolableBehaviour Get(PoolableBehaviour element, Vector3 position, Quaternion rotation)
    {
        if (element == null)
        {
            Debug.LogError("SimpleObjectPool.Get was given no template; nothing was made.");
            return null!;
        }
        var item = PopOrCreate(element, true, position, rotation);
        item.transform.SetPositionAndRotation(position, rotation);
        item.WakeUp();
        return item;
    }

    /// <summary>A ready copy: a new one at the template's own placement, a reused one where it was put away.</summary>
    public PoolableBehaviour Get(PoolableBehaviour element)
    {
        if (element == null)
        {
            Debug.LogError("SimpleObjectPool.Get was given no template; nothing was made.");
            return null!;
        }
        var item = PopOrCreate(element, false, default, default);
        item.WakeUp();
        return item;
    }

    public T Get<T>(T element, Vector3 position, Quaternion rotation) where T : PoolableBehaviour => (T)Get((PoolableBehaviour)element, position, rotation);
    public T Get<T>(T element) where T : PoolableBehaviour => (T)Get((PoolableBehaviour)element);

    /// <summary>Puts an object back (inactive, cached); one already in the pool is left alone.</summary>
    public void Return(PoolableBehaviour element)
    {
        if (element == null)
        {
            Debug.LogWarning("SimpleObjectPool.Return was given no object; ignored.");
            return;
        }
        if (element.cached) return;
        var stack = StackOf(element.Identifier);
        element.DoCache();
        stack.Push(element);
    }

    /// <summary>
    /// Makes put-away copies of <paramref name="element"/> until its stack holds <paramref name="count"/>,
    /// at most <paramref name="most"/> of them in this call; returns how many it made. Filled ahead,
    /// the stack serves a fight without making copies in the middle of it.
    /// </summary>
    public int Prewarm(PoolableBehaviour element, int count, int most = int.MaxValue)
    {
        if (element == null)
        {
            Debug.LogError("SimpleObjectPool.Prewarm was given no template; nothing was made.");
            return 0;
        }
        string id = element.Identifier;
        var stack = StackOf(id);
        int made = 0;
        while (stack.Count < count && made < most)
        {
            var copy = Object.Instantiate(element);
            copy._identifier = id;
            copy.gameObject.name = id;
            copy.DoCache();
            stack.Push(copy);
            made++;
        }
        return made;
    }

    PoolableBehaviour PopOrCreate(PoolableBehaviour element, bool placed, Vector3 position, Quaternion rotation)
    {
        string id = element.Identifier;
        var stack = StackOf(id);
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            // Something outside the pool destroyed this one; it is simply dropped.
            if (top != null) return top;
        }
        var copy = placed ? Object.Instantiate(element, position, rotation) : Object.Instantiate(element);
        copy._identifier = id;
        copy.gameObject.name = id;
        return copy;
    }

    Stack<PoolableBehaviour> StackOf(string id)
    {
        if (!cachedObjects.TryGetValue(id, out var stack))
        {
            stack = new Stack<PoolableBehaviour>();
            cachedObjects[id] = stack;
        }
        return stack;
    }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        ShooterHooks.pool.Install(KitPoolAdapter.Shared);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ManagerLoader.ReleaseTemplate(ref op);
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        // Back to the kit's own pool until the next scene makes its pool.
        ShooterHooks.pool.Remove(KitPoolAdapter.Shared);
    }

    /// <summary>The kit's view of the scene's pool.</summary>
    sealed class KitPoolAdapter : IObjectPool
    {
        public static readonly KitPoolAdapter Shared = new();
        // Used only if the pool's template cannot be loaded, so the kit still gets its objects.
        readonly KitObjectPool fallback = new();

        public PoolableBehaviour Get(PoolableBehaviour template, Vector3 position, Quaternion rotation)
        {
            var pool = Instance;
            return pool != null ? pool.Get(template, position, rotation) : fallback.Get(template, position, rotation);
        }

        public void Return(PoolableBehaviour element)
        {
            var pool = Instance;
            if (pool != null) pool.Return(element);
            else fallback.Return(element);
        }
    }
}
