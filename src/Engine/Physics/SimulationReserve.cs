using System.Reflection;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Room reserved up front in the physics library's own collections, so the running simulation does not
/// allocate when bodies start or stop touching. The library grows these on demand: a pooled island's set
/// of bodies when islands merge, a body's contact set and connection list, the pool of contact objects.
/// Each grows only to its high-water mark, but in a long fight or a street of traffic a new high comes now
/// and then. The broad phase's tree of bounding boxes grows its node array by doubling too, so the
/// agents placed on a loaded level would copy it over in their first frame. The library keeps them internal, so they are reached once by reflection; should a later
/// version rename them, the reserve is skipped with one warning and the simulation runs as before.
/// </summary>
internal static class SimulationReserve
{
    /// <summary>Bodies an island holds without growing.</summary>
    internal const int IslandBodies = 16;
    /// <summary>Contacts and connections a moving body holds without growing.</summary>
    internal const int BodyContacts = 8;
    /// <summary>Contacts a static body holds without growing: the first touch of a wall or a parked prop.</summary>
    internal const int StaticContacts = 3;
    /// <summary>
    /// Contact objects and islands waiting in the pools. Every body, static ones too, takes an island when
    /// made: a level's city takes about 300 and its agents three or four each, the rest serve the splits.
    /// </summary>
    internal const int Arbiters = 512, Islands = 1024;
    /// <summary>
    /// Islands the pool is topped up to once bodies are built, when a crowd of them took the first fill:
    /// with the pool empty, the splits of the running game would make new ones.
    /// </summary>
    internal const int SpareIslands = 128;
    /// <summary>
    /// Nodes of the broad-phase tree (two per collider shape, 64 bytes each): a level's city takes about
    /// 600, its agents about 8 each, so this holds a level with a few hundred of them.
    /// </summary>
    internal const int TreeNodes = 4096;

    const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    static readonly FieldInfo? arbiterPool = typeof(World).GetField("arbiterPool", Private);
    static readonly FieldInfo? islandPool = typeof(World).GetField("islandPool", Private);
    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Private);
    static readonly FieldInfo? bodyContacts = typeof(JRigidBody).GetField("InternalContacts", Private);
    static readonly FieldInfo? bodyConnections = typeof(JRigidBody).GetField("InternalConnections", Private);
    static readonly FieldInfo? treeNodes = typeof(DynamicTree).GetField("nodes", Private);
    // The contacts by shape pair live in several tables (one per lock), each made empty.
    static readonly FieldInfo? arbiterTable = typeof(World).GetField("arbiters", Private);
    static readonly FieldInfo? arbiterShards = arbiterTable?.FieldType.GetField("dictionaries", Private);
    // The search that splits an island keeps its queues and lists per thread, made and grown on first use.
    static readonly Type? islandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    static readonly FieldInfo?[] splitQueues = SplitFields("leftSearchQueue", "rightSearchQueue");
    static readonly FieldInfo?[] splitLists = SplitFields("visitedBodiesLeft", "visitedBodiesRight");
    /// <summary>Bodies the island-splitting search walks on each side without growing.</summary>
    internal const int SplitSearch = 64;
    static bool warned;

    /// <summary>
    /// Runs one deep-overlap contact through the library's solver on this thread. The deep-contact
    /// search keeps its working buffers (about 35 KB) per thread and makes them on its first use, which
    /// otherwise lands in whichever frame first has two shapes deep in each other: a car crash minutes
    /// into a level. Done while the world is made, that frame is the loading one.
    /// </summary>
    public static void WarmSolver()
    {
        var box = new PrimitiveSupport(Primitive.Box(new Vector3(0.5f)), Vector3.Zero, Quaternion.Identity);
        var identity = JQuaternion.Identity;
        var apart = new JVector(0.3f, 0.1f, 0f);
        NarrowPhase.MprEpa(box, box, identity, apart, out _, out _, out _, out _, epaThreshold: 0f);
        WarmSplitSearch();
    }

    static FieldInfo?[] SplitFields(params string[] names)
    {
        var fields = new FieldInfo?[names.Length];
        for (int i = 0; i < names.Length; i++) fields[i] = islandHelper?.GetField(names[i], BindingFlags.NonPublic | BindingFlags.Static);
        return fields;
    }

    /// <summary>
    /// Makes this thread's island-splitting search roomy, as the deep-contact buffers above: otherwise the
    /// first bodies to come apart after touching, at any time in a level, make and grow them.
    /// </summary>
    static void WarmSplitSearch()
    {
        foreach (var f in splitQueues)
        {
            if (f == null) { Warn(); continue; }
            if (f.GetValue(null) is Queue<JRigidBody> q) q.EnsureCapacity(SplitSearch);
            else f.SetValue(null, new Queue<JRigidBody>(SplitSearch));
        }
        foreach (var f in splitLists)
        {
            if (f == null) { Warn(); continue; }
            if (f.GetValue(null) is List<JRigidBody> l) l.EnsureCapacity(SplitSearch);
            else f.SetValue(null, new List<JRigidBody>(SplitSearch));
        }
    }

    /// <summary>
    /// Fills the contact and island pools of a new world. The islands go first to the level's static
    /// geometry as it is built; what is left serves the splits of a crowd of touching bodies coming apart.
    /// </summary>
    public static void Prepare(World world)
    {
        WarmSolver();
        FillIslands(world, Islands);
        if (arbiterPool?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            for (int i = 0; i < Arbiters; i++) arbiters.Push(new Arbiter());
        }
        else Warn();
        // Spread over the tables by hash; twice an even share each keeps a table's first entry and new highs from growing it.
        if (arbiterShards?.GetValue(arbiterTable!.GetValue(world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            int each = Math.Max(8, 2 * Arbiters / Math.Max(1, shards.Length));
            foreach (var shard in shards) shard.EnsureCapacity(each);
        }
        else Warn();
        // The tree is still empty here, so a larger array of blank nodes replaces the first one.
        if (treeNodes?.GetValue(world.DynamicTree) is DynamicTree.Node[] nodes)
        {
            if (nodes.Length < TreeNodes && world.DynamicTree.Nodes.Length == 0) treeNodes.SetValue(world.DynamicTree, new DynamicTree.Node[TreeNodes]);
        }
        else Warn();
    }

    /// <summary>Tops the island pool up to <see cref="SpareIslands"/>; called after bodies were built, in the frame that built them.</summary>
    public static void KeepSpareIslands(World world) => FillIslands(world, SpareIslands);

    static void FillIslands(World world, int count)
    {
        if (islandPool?.GetValue(world) is Stack<Island> islands && islandBodies != null)
        {
            while (islands.Count < count)
            {
                var island = new Island();
                if (islandBodies.GetValue(island) is HashSet<JRigidBody> set) set.EnsureCapacity(IslandBodies);
                islands.Push(island);
            }
        }
        else Warn();
    }

    /// <summary>
    /// Gives a new body's island room to take in others. Every body gets its own island from the world's
    /// pool and returns it there when removed, and merges and splits take islands from the same pool, so
    /// when every island is made roomy at its body's creation (and the pool keeps spares) no merge or split of
    /// the running game grows one. A moving body also gets room for its contacts and connections, a static one
    /// for its first few contacts.
    /// </summary>
    public static void Prepare(JRigidBody body, bool moving)
    {
        if (islandBodies?.GetValue(body.Island) is HashSet<JRigidBody> members) members.EnsureCapacity(IslandBodies);
        else Warn();
        if (bodyContacts?.GetValue(body) is not HashSet<Arbiter> contacts)
        {
            Warn();
            return;
        }
        if (!moving)
        {
            contacts.EnsureCapacity(StaticContacts);
            return;
        }
        if (bodyConnections?.GetValue(body) is List<JRigidBody> connections)
        {
            contacts.EnsureCapacity(BodyContacts);
            if (connections.Capacity < BodyContacts) connections.Capacity = BodyContacts;
        }
        else Warn();
    }

    static void Warn()
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning("Physics: this version of the physics library keeps its pools elsewhere; the simulation runs without reserved room and may allocate as contacts grow.");
    }
}
