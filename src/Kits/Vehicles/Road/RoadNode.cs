using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>How traffic may use the road a node lies on. The numbers are stored in scene data.</summary>
public enum NodeMode
{
    /// <summary>One-way: traffic only follows the nodes' next links.</summary>
    OnWay = 0,
    /// <summary>Two-way: one lane follows the next links, the other the previous links.</summary>
    TwoWay = 1,
}

/// <summary>What a node's traffic light tells the drivers it governs.</summary>
public enum LightState
{
    Go = 1,
    Wait = 2,
    Stop = 3,
}

/// <summary>The direction labels drivers and nodes carry for the traffic lights.</summary>
public static class NodeLabels
{
    /// <summary>A node with this label governs drivers labelled <see cref="PreviousPoint"/> (those following next links).</summary>
    public const string NextPoint = "NextPoint";
    /// <summary>A node with this label governs drivers labelled <see cref="NextPoint"/> (those following previous links).</summary>
    public const string PreviousPoint = "PreviousPoint";

    /// <summary>True when a driver labelled <paramref name="driverLabel"/> must obey a light on a node labelled <paramref name="nodeLabel"/>.</summary>
    public static bool Governs(string nodeLabel, string driverLabel) =>
        (nodeLabel == NextPoint && driverLabel == PreviousPoint) ||
        (nodeLabel == PreviousPoint && driverLabel == NextPoint);
}

/// <summary>
/// A waypoint of the traffic graph. Roads are chains of nodes joined by <see cref="nextNode"/> and
/// <see cref="previousNode"/>; a chain ends at a junction node (one carrying a
/// <see cref="RoadJunction"/>), whose numbered ways are the first nodes of the roads leaving it.
/// Each node has a trigger sphere on the node layer so spawners and the police can find the nodes
/// near a point with an overlap query.
/// </summary>
public class RoadNode : Behaviour
{
    /// <summary>Radius of the node's trigger sphere.</summary>
    public const float ColliderRadius = 1f;

    public RoadNode? nextNode;
    public RoadNode? previousNode;
    public NodeMode mode = NodeMode.TwoWay;
    /// <summary>Half the usable road width on a driver's side of the node line: how far a lane offset may go.</summary>
    public float width = 2f;
    public LightState lightState = LightState.Go;
    /// <summary>The light's direction label, <see cref="NodeLabels.NextPoint"/> or <see cref="NodeLabels.PreviousPoint"/>.</summary>
    public string nodeState = NodeLabels.NextPoint;

    RoadJunction? junctionField;
    bool junctionLooked;

    public Vector3 position => transform.position;
    public Vector3 forward => transform.forward;

    /// <summary>The junction on this node's object, or null for a plain road node.</summary>
    public RoadJunction? junction
    {
        get
        {
            if (!junctionLooked)
            {
                junctionField = GetComponent<RoadJunction>();
                junctionLooked = true;
            }
            return junctionField;
        }
    }

    public bool isJunction => junction != null;

    /// <summary>Called by a junction on this node's object, so the lookup above never misses one added later.</summary>
    internal void SetJunction(RoadJunction? j)
    {
        junctionField = j;
        junctionLooked = true;
    }

    /// <summary>The way number in this node's object name (junction ways are named "1", "2", ...), or 0 when it is not a number.</summary>
    public int wayNumber => ParseWayNumber(name);

    internal static int ParseWayNumber(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 6) return 0;
        int n = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c < '0' || c > '9') return 0;
            n = n * 10 + (c - '0');
        }
        return n;
    }

    /// <summary>
    /// Makes a node object at <paramref name="position"/> facing <paramref name="forward"/>, with its
    /// trigger sphere on the node layer.
    /// </summary>
    public static RoadNode Create(string name, Vector3 position, Vector3 forward, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = RoadLayers.NodeLayer };
        var t = go.transform;
        if (parent != null) t.SetParent(parent, false);
        t.position = position;
        if (forward.LengthSquared() > 1e-8f) t.rotation = Quaternion.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ColliderRadius;
        return go.AddComponent<RoadNode>();
    }

    /// <summary>Joins <paramref name="from"/> → <paramref name="to"/> along the next links (and back along the previous links).</summary>
    public static void Link(RoadNode from, RoadNode to)
    {
        from.nextNode = to;
        to.previousNode = from;
    }
}

/// <summary>The physics layer of the road nodes' triggers.</summary>
public static class RoadLayers
{
    public const string NodeLayerName = "TrafficNode";
    const int PreferredLayer = 20;
    static int nodeLayer = -1;

    /// <summary>The node layer, named on first use (the preferred slot, else the first unnamed one).</summary>
    public static int NodeLayer
    {
        get
        {
            if (nodeLayer >= 0 && LayerMask.LayerToName(nodeLayer) == NodeLayerName) return nodeLayer;
            nodeLayer = LayerMask.EnsureLayer(NodeLayerName, PreferredLayer);
            return nodeLayer < 0 ? 0 : nodeLayer;
        }
    }

    public static int NodeMask => 1 << NodeLayer;
}
