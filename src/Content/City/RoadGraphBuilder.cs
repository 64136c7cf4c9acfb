using Engine.Core;
using Kits.Vehicles;

namespace Content.City;

/// <summary>Knobs of the road graph laid over a generated city.</summary>
public sealed class RoadGraphSettings
{
    /// <summary>Most distance between two neighbouring nodes of a road.</summary>
    public float NodeSpacing { get; init; } = 14f;
    /// <summary>How far before the junction square a road's end node (its stop line) lies.</summary>
    public float StopLineInset { get; init; } = 1.5f;
    /// <summary>Junctions with at least this many ways get traffic lights; the others let everyone go.</summary>
    public int MinWaysForLights { get; init; } = 3;
    public float PhaseTime { get; init; } = 6f;
    public float WaitTime { get; init; } = 3f;
    /// <summary>Height of the nodes above the road surface.</summary>
    public float NodeHeight { get; init; } = 0.5f;
}

/// <summary>The road graph of a city: a node chain per road segment and a junction node per crossing.</summary>
public sealed class RoadNetwork
{
    public GameObject Root { get; }
    /// <summary>The junction node of each <see cref="CityLayout.Junctions"/> entry, by index.</summary>
    public RoadNode[] JunctionNodes { get; }
    /// <summary>The nodes of each <see cref="CityLayout.Roads"/> entry, by index, from its From end to its To end.</summary>
    public RoadNode[][] RoadNodes { get; }
    /// <summary>Every node that is not a junction.</summary>
    public List<RoadNode> LaneNodes { get; } = new();
    public List<TrafficLight> Lights { get; } = new();

    internal RoadNetwork(GameObject root, int junctions, int roads)
    {
        Root = root;
        JunctionNodes = new RoadNode[junctions];
        RoadNodes = new RoadNode[roads][];
    }
}

/// <summary>
/// Lays the traffic graph over a <see cref="CityLayout"/>. Every road segment gets a two-way chain
/// of nodes on its centre line, joined by next links from its From junction to its To junction
/// (drivers keep right of the line by their lane offset). Every crossing gets a junction node whose
/// ways are the end nodes of the roads that meet there: the From end is named "1" (drive on along
/// the next links), the To end "2" (along the previous links). An end node doubles as the stop line
/// for traffic coming into its junction, so the junction's phases light it, and a lamp set stands
/// at the kerb beside it. Because the city is a full grid, every road leads into a junction at both
/// ends and the corners turn traffic round the edge: there are no dead ends.
/// </summary>
public static class RoadGraphBuilder
{
    public static RoadNetwork Build(CityLayout layout, Transform? parent = null, RoadGraphSettings? settings = null, TrafficLampMaterials? lampMaterials = null)
    {
        var s = settings ?? new RoadGraphSettings();
        var rootGo = new GameObject("Road Graph");
        if (parent != null) rootGo.transform.SetParent(parent, false);
        var root = rootGo.transform;
        var network = new RoadNetwork(rootGo, layout.Junctions.Count, layout.Roads.Count);
        var lamps = lampMaterials ?? TrafficLampMaterials.CreateDefault();

        for (int i = 0; i < layout.Junctions.Count; i++)
        {
            var j = layout.Junctions[i];
            var node = RoadNode.Create("Junction " + i, j.Position + new Vector3(0f, s.NodeHeight, 0f), Vector3.UnitZ, root);
            node.width = MathF.Min(j.Area.Width, j.Area.Depth) * 0.5f;
            var junction = node.gameObject.AddComponent<RoadJunction>();
            junction.phaseTime = s.PhaseTime;
            junction.waitTime = s.WaitTime;
            network.JunctionNodes[i] = node;
        }

        for (int r = 0; r < layout.Roads.Count; r++) network.RoadNodes[r] = BuildRoad(layout, layout.Roads[r], network, root, s);

        for (int i = 0; i < layout.Junctions.Count; i++)
        {
            var junction = network.JunctionNodes[i].junction!;
            bool lit = junction.waysCount >= s.MinWaysForLights;
            junction.lightControl = lit;
            if (!lit) continue;
            junction.Restart();
            for (int w = 0; w < junction.waysCount; w++)
            {
                var light = PlaceLight(layout.Junctions[i], junction.ways[w], layout, lamps, root);
                junction.lamps.Add(light);
                network.Lights.Add(light);
            }
        }
        return network;
    }

    static RoadNode[] BuildRoad(CityLayout layout, RoadSegment road, RoadNetwork network, Transform root, RoadGraphSettings s)
    {
        var dir = road.Direction;
        bool alongX = road.Axis == RoadAxis.X;
        float from = (alongX ? road.Surface.MinX : road.Surface.MinZ) + s.StopLineInset;
        float to = (alongX ? road.Surface.MaxX : road.Surface.MaxZ) - s.StopLineInset;
        float span = MathF.Max(0f, to - from);
        int count = Math.Max(2, (int)MathF.Ceiling(span / s.NodeSpacing) + 1);
        float across = alongX ? road.Start.Z : road.Start.X;
        float y = road.Start.Y + s.NodeHeight;
        // Room from the centre line to the middle of the kerb-side lane of one direction.
        float width = (road.Lanes / 2 - 0.5f) * road.LaneWidth + 0.25f;

        var nodes = new RoadNode[count];
        for (int k = 0; k < count; k++)
        {
            float along = from + span * k / (count - 1);
            var p = alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
            string name = k == 0 ? "1" : k == count - 1 ? "2" : "Node";
            var node = RoadNode.Create(name, p, dir, root);
            node.mode = NodeMode.TwoWay;
            node.width = width;
            // The From end stops traffic driving back along the previous links; the To end stops traffic on the next links.
            node.nodeState = k == 0 ? NodeLabels.PreviousPoint : NodeLabels.NextPoint;
            nodes[k] = node;
            network.LaneNodes.Add(node);
            if (k > 0) RoadNode.Link(nodes[k - 1], node);
        }
        var a = network.JunctionNodes[road.From];
        var b = network.JunctionNodes[road.To];
        nodes[0].previousNode = a;
        nodes[count - 1].nextNode = b;
        a.junction!.ways.Add(nodes[0]);
        b.junction!.ways.Add(nodes[count - 1]);
        return nodes;
    }

    /// <summary>A lamp set on the kerb to the right of the traffic coming into the junction past <paramref name="way"/>, facing it.</summary>
    static TrafficLight PlaceLight(Junction j, RoadNode way, CityLayout layout, TrafficLampMaterials lamps, Transform root)
    {
        var outward = way.position - j.Position;
        outward.Y = 0f;
        outward = Vector3.Normalize(outward);
        var incoming = -outward;
        var right = Vector3.Cross(Vector3.UnitY, incoming);
        bool alongX = MathF.Abs(outward.X) > 0.5f;
        float halfAlong = (alongX ? j.Area.Width : j.Area.Depth) * 0.5f;
        float halfAcross = (alongX ? j.Area.Depth : j.Area.Width) * 0.5f;
        var foot = new Vector3(j.Position.X, layout.PavementHeight, j.Position.Z) + outward * (halfAlong + 0.6f) + right * (halfAcross + 0.8f);
        var light = TrafficLight.Create(way, foot, outward, lamps, root);
        // The pole and its head, for the cameras to keep out of.
        CityBuilder.Scenery(light.transform, 4.3f, 0.45f);
        return light;
    }
}
