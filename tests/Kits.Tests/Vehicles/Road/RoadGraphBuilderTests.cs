/*
 * Builds seeded cities of several sizes, turns each layout into a road graph with RoadGraphBuilder
 * and checks that traffic can use it. The three theories look at the node chain of each road, at
 * the routes from junction to junction and at the lights, and all take their cities from the same
 * table. Layout and network are matched by index: road r owns RoadNodes[r], and junction i owns
 * JunctionNodes[i]. Only the lights test steps the game; the others read the graph as it was
 * built, once the HeadlessGame exists.
 */
using Content.City;
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;
using TestSupport;

namespace Kits.Tests.Vehicles;

public class RoadGraphBuilderTests
{
    /// <summary>
    /// Each row holds a seed and the number of blocks along X and Z. The sizes include a city of
    /// one block and both long and wide ones, so that the X and Z counts cannot be mixed up
    /// unnoticed.
    /// </summary>
    public static TheoryData<int, int, int> Cities => new()
    {
        { 1, 3, 3 },
        { 7, 2, 4 },
        { 42, 1, 1 },
        { 5, 4, 2 },
    };

    static (CityLayout layout, RoadNetwork network) Build(int seed, int bx, int bz)
    {
        var layout = CityGenerator.Generate(seed, new CitySettings { BlocksX = bx, BlocksZ = bz });
        return (layout, RoadGraphBuilder.Build(layout));
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void EveryRoadGetsAConnectedTwoWayChainOnItsSurfaceBetweenTheJunctionsAtItsEnds(int seed, int bx, int bz)
    {
        using var game = new HeadlessGame();
        var (layout, network) = Build(seed, bx, bz);
        Assert.Equal(layout.Roads.Count, network.RoadNodes.Length);
        for (int r = 0; r < layout.Roads.Count; r++)
        {
            var road = layout.Roads[r];
            var nodes = network.RoadNodes[r];
            Assert.True(nodes.Length >= 2, $"road {r} has {nodes.Length} nodes");
            // Chains run from the road's From junction to its To junction, so the links at the two
            // ends fix the direction as well as the connection.
            Assert.Same(network.JunctionNodes[road.From], nodes[0].previousNode);
            Assert.Same(network.JunctionNodes[road.To], nodes[^1].nextNode);
            for (int k = 0; k < nodes.Length; k++)
            {
                var n = nodes[k];
                Assert.True(road.Surface.Contains(n.position.X, n.position.Z), $"road {r} node {k} at {n.position} is off the road {road.Surface}");
                Assert.Equal(NodeMode.TwoWay, n.mode);
                // The lower bound matches the smallest lane offset a driver takes on a two-way
                // node, 1.5 m; the upper one keeps traffic on its own half of the road.
                Assert.True(n.width >= 1.5f && n.width <= road.Width * 0.5f, $"road {r}: lane room {n.width} on a {road.Width} m road");
                Assert.True(Vector3.Dot(n.forward, road.Direction) > 0.99f, $"road {r} node {k} faces {n.forward}");
                if (k + 1 < nodes.Length)
                {
                    Assert.Same(nodes[k + 1], n.nextNode);
                    Assert.Same(n, nodes[k + 1].previousNode);
                    float gap = Vector3.Distance(n.position, nodes[k + 1].position);
                    // Spacing may reach 14 m, with a centimetre for rounding. The lower bound
                    // catches nodes placed on top of each other.
                    Assert.True(gap > 1f && gap <= 14.01f, $"road {r}: {gap} m between nodes {k} and {k + 1}");
                }
            }
        }
        // Found by an overlap on the node layer, as the spawners and the police look for them.
        var hits = Physics.OverlapSphere(network.RoadNodes[0][0].position, 2f, RoadLayers.NodeMask, QueryTriggerInteraction.Collide);
        // Looks for the node among the hits instead of expecting a single one, as a neighbour may
        // lie within the radius too.
        Assert.Contains(hits, c => c.GetComponent<RoadNode>() == network.RoadNodes[0][0]);
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void EveryWayOfEveryJunctionLeadsToAnotherJunctionAndAllJunctionsReachEachOther(int seed, int bx, int bz)
    {
        using var game = new HeadlessGame();
        var (layout, network) = Build(seed, bx, bz);
        int n = layout.Junctions.Count;
        var index = new Dictionary<RoadNode, int>();
        // Lets the walk below turn the junction node it arrives at back into a layout index.
        for (int i = 0; i < n; i++) index[network.JunctionNodes[i]] = i;

        var edges = new List<int>[n];
        for (int i = 0; i < n; i++)
        {
            edges[i] = new List<int>();
            var junction = network.JunctionNodes[i].junction!;
            Assert.Equal(layout.Junctions[i].Segments.Count, junction.waysCount);
            for (int w = 1; w <= junction.waysCount; w++)
            {
                var way = junction.GetWay(w)!;
                // Drive on from the way as a driver would: "1" along the next links, anything else along the previous ones.
                bool right = way.wayNumber == 1;
                // A road touches its From junction with its first node and its To junction with
                // its last, so the link back to the junction is the one opposite to the direction
                // of leaving.
                Assert.Same(network.JunctionNodes[i], right ? way.previousNode : way.nextNode);
                string driver = right ? NodeLabels.PreviousPoint : NodeLabels.NextPoint;
                Assert.Equal(driver, way.nodeState);
                // A way's label equals that of the traffic leaving by it, and equal labels must
                // not govern. Otherwise a driver would be held by the light of the junction it has
                // just left.
                Assert.False(NodeLabels.Governs(way.nodeState, driver), $"junction {i} way {w} stops its own leaving traffic");
                RoadNode current = way, last = way;
                int steps = 0;
                while (!current.isJunction)
                {
                    // Trails one node behind, so that when the loop ends on a junction this is the
                    // road's final node. On a chain n0 to n3 entered at n0 it ends as n3, which
                    // must be a way of the far junction.
                    last = current;
                    var next = right ? current.nextNode : current.previousNode;
                    Assert.True(next != null, $"junction {i} way {w}: a dead end after {steps} nodes");
                    current = next!;
                    // Ends the walk with a failure if the links form a ring without a junction,
                    // instead of hanging the test run.
                    Assert.True(++steps < 100, $"junction {i} way {w} loops");
                }
                int to = index[current];
                Assert.NotEqual(i, to);
                // The road's last node is the stop line of the junction it enters: one of its ways, and it governs this driver.
                Assert.Contains(last, current.junction!.ways);
                Assert.True(NodeLabels.Governs(last.nodeState, driver), $"junction {i} way {w}: the stop line into {to} does not govern its traffic");
                edges[i].Add(to);
            }
        }
        // Every junction reaches every other one (the reverse holds too, as every road is two-way).
        var seen = new bool[n];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        // Junctions are marked when queued, not when taken out, so each one enters the queue once
        // even if several roads lead to it.
        seen[0] = true;
        while (queue.Count > 0)
            foreach (int next in edges[queue.Dequeue()])
                if (!seen[next]) { seen[next] = true; queue.Enqueue(next); }
        Assert.All(seen, Assert.True);
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void CrossingsGetCyclingLightsWithALampSetPerWayAndCornersLetTrafficThrough(int seed, int bx, int bz)
    {
        using var game = new HeadlessGame(delta: 0.02f);
        var (layout, network) = Build(seed, bx, bz);
        int crossings = 0;
        for (int i = 0; i < layout.Junctions.Count; i++)
        {
            var junction = network.JunctionNodes[i].junction!;
            // Three or more ways make a crossing with lights. With two ways the road merely bends,
            // and its ways must stay at Go so that nothing holds the traffic.
            bool crossing = junction.waysCount >= 3;
            Assert.Equal(crossing, junction.lightControl);
            if (!crossing)
            {
                Assert.Empty(junction.lamps);
                Assert.All(junction.ways, w => Assert.Equal(LightState.Go, w.lightState));
                continue;
            }
            crossings++;
            Assert.Equal(junction.waysCount, junction.lamps.Count);
            for (int w = 0; w < junction.waysCount; w++)
            {
                var lamp = junction.lamps[w];
                // Lamps and ways share their order, so lamp w must show the light of way w.
                Assert.Same(junction.ways[w], lamp.node);
                // The lamp stands off the roads, beside the stop line, and faces the traffic coming in.
                var p = lamp.transform.position;
                Assert.False(layout.IsOnRoad(p.X, p.Z), $"junction {i}: lamp {w} stands on the road at {p}");
                Assert.True(Vector3.Distance(p, lamp.node!.position) < 12f, $"junction {i}: lamp {w} is far from its stop line");
                // Points from the junction's centre out to the stop line, which is where the
                // traffic comes from. Height is dropped because only the compass direction matters
                // and node and junction may lie at different heights.
                var towardTraffic = lamp.node.position - layout.Junctions[i].Position;
                towardTraffic.Y = 0f;
                Assert.True(Vector3.Dot(lamp.transform.forward, Vector3.Normalize(towardTraffic)) > 0.99f, $"junction {i}: lamp {w} faces {lamp.transform.forward}");
            }
        }
        Assert.Equal(network.Lights.Count, network.JunctionNodes.Sum(j => j.junction!.lamps.Count));
        // A city of a single block is not required to have a crossing.
        if (bx >= 2 || bz >= 2) Assert.True(crossings > 0);

        // Once running, every crossing shows one green (or yellow) way at a time and its lamps follow.
        game.StepSeconds(7.5f);
        foreach (var node in network.JunctionNodes)
        {
            var junction = node.junction!;
            if (!junction.lightControl) continue;
            // Counts green and yellow together, so the check holds at whatever point of a way's
            // turn the 7.5 s end.
            Assert.Equal(1, junction.ways.Count(w => w.lightState != LightState.Stop));
            // The lamp's shown value is compared with the number behind the LightState, so
            // reordering that enum would break the match.
            foreach (var lamp in junction.lamps) Assert.Equal((int)lamp.node!.lightState, lamp.shown);
        }
    }
}
