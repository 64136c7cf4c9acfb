/*
 * Drives cars with NodeFollower along small hand-built roads in a headless physics world and
 * checks lane keeping, stops at lights, junction turns and reactions to obstacles. Ground, Road,
 * JunctionAfter and WallAcrossTheLane lay out the scene, Car builds the vehicle, and Driver puts a
 * follower on it and places it on a node. Each test creates its HeadlessGame first, then the
 * scene, then steps the game or calls RunUntil with a limit in frames, where 50 frames are one
 * second. The lane and turn tests need no car: they call the follower's drawing methods many times
 * and collect the results.
 */
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;
using TestSupport;

namespace Kits.Tests.Vehicles;

public class NodeFollowerTests
{
    const float Spacing = 15f;

    /// <summary>A flat static ground: 600 m square, its top at y = 0.</summary>
    static void Ground()
    {
        var go = new GameObject("Ground");
        // The centre lies 1 m down because the box is 2 m high. Along Z the ground reaches from
        // -150 to 450, which leaves room behind the first node and beyond the longest road, whose
        // last node is at z = 165.
        go.transform.position = new Vector3(0f, -1f, 150f);
        go.AddComponent<BoxCollider>().size = new Vector3(600f, 2f, 600f);
    }

    /// <summary>A plain four-wheeled car on a box body: front wheels steer, rear wheels drive.</summary>
    internal static CarController Car(string name = "Car")
    {
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.9f, 0f);
        // A length of 4.2 centred on the origin puts the front 2.1 m ahead of the car's position.
        // The tests rely on this when they add 2.1 to get the front, or subtract 4.2 to get the
        // gap between two cars.
        box.size = new Vector3(1.8f, 0.8f, 4.2f);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1200f;
        var car = go.AddComponent<CarController>();
        car.wheels = new[]
        {
            Wheel(-0.8f, 1.35f, steer: true), Wheel(0.8f, 1.35f, steer: true),
            Wheel(-0.8f, -1.35f, steer: false), Wheel(0.8f, -1.35f, steer: false),
        };
        return car;
    }

    /// <summary>
    /// One flag sets three roles: a wheel that does not steer both drives and takes the handbrake.
    /// </summary>
    static WheelSlot Wheel(float x, float z, bool steer) => new()
    {
        localPosition = new Vector3(x, 0.6f, z),
        radius = 0.34f,
        suspensionDistance = 0.3f,
        steer = steer,
        drive = !steer,
        handbrake = !steer,
    };

    /// <summary>
    /// A straight two-way road along +Z: nodes 0..count-1 every 15 m from z = 0, linked by next links,
    /// all two-way with 2 m of lane room, labelled for the traffic that follows the next links.
    /// </summary>
    /// <summary>
    /// A junction without lights at z = 60, past the end of <paramref name="inbound"/>, which leads into it as
    /// way "2"; the caller adds the ways.
    /// </summary>
    static RoadJunction JunctionAfter(RoadNode[] inbound)
    {
        // One node spacing past a road of four nodes, whose last node is at z = 45. A road of
        // another length would not meet the junction at this distance.
        var junctionNode = RoadNode.Create("Junction", new Vector3(0f, 0.5f, 60f), Vector3.UnitZ);
        var junction = junctionNode.gameObject.AddComponent<RoadJunction>();
        junction.lightControl = false;
        inbound[^1].nextNode = junctionNode;
        // The name decides how traffic leaves by this way. Way "1" is left along the next links,
        // but this road's next links lead into the junction, so it needs another number to be
        // driven back along the previous links.
        inbound[^1].name = "2";
        return junction;
    }

    /// <summary>A wall across the test road's lane 45 m on.</summary>
    static void WallAcrossTheLane()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 45f);
        // The wall is 1 m thick, so its near face is at z = 44.5. It reaches 6 m to either side of
        // the node line, well past the 1.5 to 2 m lane offsets of these roads.
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 2f, 1f);
    }

    /// <summary>
    /// Nodes are one Spacing apart, so node i stands at z = 15 × i: four nodes end at 45, twelve at
    /// 165. The ends stay unlinked until a caller joins them to a junction.
    /// </summary>
    static RoadNode[] Road(int count)
    {
        var nodes = new RoadNode[count];
        for (int i = 0; i < count; i++)
        {
            nodes[i] = RoadNode.Create("Node", new Vector3(0f, 0.5f, i * Spacing), Vector3.UnitZ);
            // Sets the range from which a driver's lane offset is drawn: with 2 m on a two-way
            // node it lies between 1.5 and 2 m.
            nodes[i].width = 2f;
            // With this label a light on the node does not stop drivers who follow the next links,
            // so a test that wants a stop line must relabel its node.
            nodes[i].nodeState = NodeLabels.PreviousPoint;
            if (i > 0) RoadNode.Link(nodes[i - 1], nodes[i]);
        }
        return nodes;
    }

    /// <summary>
    /// Meant for roads where the drawn lane does not matter. A test that needs its own laneWidth
    /// must set it before PlaceAt, because the lane offset is drawn there, and so builds its
    /// follower itself.
    /// </summary>
    static NodeFollower Driver(CarController car, RoadNode start)
    {
        car.status = VehicleStatus.AI;
        var driver = car.gameObject.AddComponent<NodeFollower>();
        driver.PlaceAt(start, followNext: true, height: 0.1f);
        return driver;
    }

    [Fact]
    public void FollowsTheChainInItsLaneAtCruisingSpeed()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(12);
        var car = Car();
        var driver = Driver(car, nodes[0]);
        float lane = driver.laneOffset;
        Assert.InRange(lane, 1.5f, 2f);

        float top = 0f;
        int reached = 0;
        for (int frame = 0; frame < 50 * 14; frame++)
        {
            game.Step();
            top = MathF.Max(top, car.vehicleSpeed);
            // IndexOf gives -1 for a node that is not in the road, so losing the road fails the
            // next check just as going backwards does.
            int index = Array.IndexOf(nodes, driver.currentNode);
            Assert.True(index >= reached, $"the driver went back from node {reached} to node {index}");
            reached = index;
            // The first four seconds are left out, while the car settles and gets up to speed.
            if (frame > 50 * 4)
            {
                // Right of the node line (+X when driving along +Z), within half a metre of its lane.
                float x = car.transform.position.X;
                Assert.True(MathF.Abs(x - lane) < 0.5f, $"at {car.transform.position} the car is off its lane at x = {lane}");
            }
        }
        // Node 7 is 105 m down the road, which takes an average of 7.5 m/s, or 27 km/h, over the
        // 14 s.
        Assert.True(reached >= 7, $"after 14 s the driver only reached node {reached}");
        Assert.InRange(top, driver.cruiseSpeed * 0.85f, driver.cruiseSpeed * 1.15f);
        // A dot product of 0.98 allows the car to point about 11 degrees away from the road.
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.98f, $"the car faces {car.transform.forward}");
    }

    /// <summary>
    /// State and label must both hold for a stop. Wait stops a driver just as Stop does, while a
    /// red light with the other label is meant for oncoming traffic and is driven past.
    /// </summary>
    public static TheoryData<LightState, string, bool> Lights => new()
    {
        // The node's light, the node's label, whether a driver following the next links stops.
        { LightState.Stop, NodeLabels.NextPoint, true },
        { LightState.Wait, NodeLabels.NextPoint, true },
        { LightState.Stop, NodeLabels.PreviousPoint, false },
        { LightState.Go, NodeLabels.NextPoint, false },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void StopsBeforeALightThatGovernsItsDirectionAndGoesOnAtGreen(LightState state, string nodeLabel, bool stops)
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(10);
        // Node 5 stands at z = 75, far enough on for the car to be at speed when it has to brake.
        var stopLine = nodes[5];
        stopLine.nodeState = nodeLabel;
        stopLine.lightState = state;
        var car = Car();
        var driver = Driver(car, nodes[0]);

        game.StepSeconds(15f);
        float front = car.transform.position.Z + 2.1f;
        if (!stops)
        {
            // The front must be past z = 85, so a car that only rolled over the line and stopped
            // there does not pass.
            Assert.True(front > stopLine.position.Z + 10f, $"the car stopped at {front} for a light it should ignore");
            return;
        }
        Assert.True(car.vehicleSpeed < 0.5f, $"the car still rolls at {car.vehicleSpeed} km/h");
        Assert.True(driver.stoppedAtLight, $"stopped at {front} but not for the light");
        // The front may rest from 6 m before the line to half a metre past it, here between z = 69
        // and 75.5. stoppedAtLight is checked as well, since standing near the line could have
        // another cause.
        Assert.True(front > stopLine.position.Z - 6f && front < stopLine.position.Z + 0.5f, $"the car's front stopped at {front}, the line is at {stopLine.position.Z}");

        stopLine.lightState = LightState.Go;
        game.StepSeconds(6f);
        Assert.False(driver.stoppedAtLight);
        Assert.True(car.transform.position.Z > stopLine.position.Z + 8f, $"after green the car is only at {car.transform.position.Z}");
    }

    [Fact]
    public void TakesAJunctionsOtherWayAndKeepsItsDistanceToAStandingCarAhead()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        // In along +Z to a junction at z = 60, out along +X.
        var inbound = Road(4);
        var junction = JunctionAfter(inbound);
        var junctionNode = junction.GetComponent<RoadNode>()!;
        // The road it came by is listed as a way too, so the driver has to tell it from the
        // outbound one. With two ways in the list, the other one is the only choice that is not a
        // turn back.
        junction.ways.Add(inbound[^1]);
        var outbound = new RoadNode[6];
        for (int i = 0; i < outbound.Length; i++)
        {
            outbound[i] = RoadNode.Create(i == 0 ? "1" : "Node", new Vector3(10f + i * Spacing, 0.5f, 60f), Vector3.UnitX);
            outbound[i].width = 2f;
            if (i > 0) RoadNode.Link(outbound[i - 1], outbound[i]);
        }
        // Only the road's side of the link is set. The junction node belongs to several roads and
        // finds them through its ways list, not through its own next or previous link.
        outbound[0].previousNode = junctionNode;
        junction.ways.Add(outbound[0]);

        // A parked car in the outbound lane (right of the line when driving along +X is -Z).
        var parked = Car("Parked");
        // z = 58.25 is 1.75 m right of the outbound line, the middle of the 1.5 to 2 m in which
        // the driver's lane may lie, so the parked car blocks whichever offset is drawn.
        parked.transform.SetPositionAndRotation(new Vector3(60f, 0.1f, 58.25f), Quaternion.LookRotation(Vector3.UnitX, Vector3.UnitY));
        parked.status = VehicleStatus.EmptyOff;

        var car = Car();
        var driver = Driver(car, inbound[0]);
        bool touched = false;
        // Subscribed before the first step, so that even a short touch is remembered. Comparing
        // the rigidbody keeps contact with the ground from counting.
        car.Collided += (_, c) => touched |= c.collider != null && c.collider.attachedRigidbody == parked.rbody;

        game.StepSeconds(25f);
        Assert.Equal(1, driver.junctionsPassed);
        Assert.True(Array.IndexOf(outbound, driver.currentNode) >= 0, "the driver did not take the outbound way");
        Assert.True(car.vehicleSpeed < 0.5f, $"the car still rolls at {car.vehicleSpeed} km/h behind the parked car");
        Assert.True(driver.blocked);
        // Both positions are car centres, so half a length of each car, 2 × 2.1 m, comes off to
        // give the space between the bumpers.
        float gap = parked.transform.position.X - car.transform.position.X - 4.2f;
        Assert.False(touched, "the car ran into the parked car");
        Assert.InRange(gap, 0.5f, 6f);
        Assert.True(MathF.Abs(car.transform.position.Z - parked.transform.position.Z) < 1.2f, "the car left its lane");
    }

    [Fact]
    public void AtAJunctionWhoseOnlyOtherWayIsMissingItTurnsBackOntoTheRoadItCameBy()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var inbound = Road(4);
        var junction = JunctionAfter(inbound);
        // Way 1 was never filled in; the road it came by is the only way left.
        junction.ways.Add(null!);
        junction.ways.Add(inbound[^1]);

        var car = Car();
        var driver = Driver(car, inbound[0]);
        // The run ends on the very step in which the junction is passed, so the checks below see
        // the choice made there and not one made further on.
        Assert.True(game.RunUntil(() => driver.junctionsPassed == 1, 50 * 25), "the car never reached the junction");
        Assert.Same(inbound[^1], driver.nextNode);
        Assert.False(driver.alongNext);
    }

    /// <summary>
    /// Without snapping, a two-way offset runs from 1.5 m up to the node's width, and a width below
    /// that still gives 1.5. A one-way node allows both sides of the line. With 3.5 m lanes the
    /// middles are 1.75 and 5.25: a width of 5.5 has room for both, a width of 2 only for the
    /// first.
    /// </summary>
    public static TheoryData<NodeMode, float, float, float[]> Offsets => new()
    {
        // Mode, node width, lane width (0: no snapping), the offsets allowed (one value: exactly; two: a range).
        { NodeMode.TwoWay, 1f, 0f, new[] { 1.5f } },
        { NodeMode.TwoWay, 4f, 0f, new[] { 1.5f, 4f } },
        { NodeMode.OnWay, 4f, 0f, new[] { -4f, 4f } },
        { NodeMode.TwoWay, 5.5f, 3.5f, new[] { 1.75f, 5.25f } },
        { NodeMode.TwoWay, 2f, 3.5f, new[] { 1.75f } },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void LaneOffsetsStayInsideTheNodesRoomAndSnapToLaneMiddles(NodeMode mode, float width, float laneWidth, float[] allowed)
    {
        using var game = new HeadlessGame();
        var node = RoadNode.Create("Node", Vector3.Zero, Vector3.UnitZ);
        node.mode = mode;
        node.width = width;
        var driver = new GameObject("Driver").AddComponent<NodeFollower>();
        driver.laneWidth = laneWidth;
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            driver.DrawLaneOffset(node);
            float o = driver.laneOffset;
            if (allowed.Length == 1) Assert.Equal(allowed[0], o, 4);
            else if (laneWidth > 0f) Assert.Contains(allowed, a => MathF.Abs(a - o) < 1e-4f);
            else Assert.InRange(o, allowed[0], allowed[1]);
            // Rounding to tenths makes the draws countable: the two lane middles stay apart, while
            // the free range from 1.5 to 4 holds 26 different values, of which more than ten must
            // turn up.
            seen.Add(MathF.Round(o, 1));
        }
        // Staying inside the allowed values is not enough: both lanes must be drawn at least once
        // in the 200 tries.
        if (laneWidth > 0f) Assert.Equal(allowed.Length, seen.Count);
        else if (allowed.Length == 2) Assert.True(seen.Count > 10, "the offsets barely vary");
    }

    [Fact]
    public void OnAnAvenueTheInnerLaneNeverTurnsRightAndTheOuterLaneNeverTurnsLeft()
    {
        using var game = new HeadlessGame();
        // In along +Z to a crossing at z = 30: left is -X, straight +Z, right +X.
        var entry = RoadNode.Create("2", new Vector3(0f, 0.5f, 20f), Vector3.UnitZ);
        var junctionNode = RoadNode.Create("Junction", new Vector3(0f, 0.5f, 30f), Vector3.UnitZ);
        var junction = junctionNode.gameObject.AddComponent<RoadJunction>();
        entry.nextNode = junctionNode;
        var left = RoadNode.Create("1", new Vector3(-10f, 0.5f, 30f), -Vector3.UnitX);
        var straight = RoadNode.Create("1", new Vector3(0f, 0.5f, 40f), Vector3.UnitZ);
        var right = RoadNode.Create("1", new Vector3(10f, 0.5f, 30f), Vector3.UnitX);
        junction.ways.AddRange(new[] { entry, left, straight, right });
        var driver = new GameObject("Driver").AddComponent<NodeFollower>();
        driver.laneWidth = 3.5f;

        // Width of the lane room → the turns seen from the inner lane and from the outer lane.
        var cases = new (float width, string inner, string outer)[]
        {
            (5.5f, "LS", "SR"),
            (2f, "LSR", ""),
        };
        foreach (var (width, inner, outer) in cases)
        {
            entry.width = width;
            var seenInner = new HashSet<char>();
            var seenOuter = new HashSet<char>();
            for (int i = 0; i < 300; i++)
            {
                // Begin draws the lane and the next way afresh, so repeating it samples both
                // together without driving. The 300 rounds make it very likely that every
                // permitted turn appears.
                driver.Begin(entry, followNext: true);
                var way = driver.nextWay;
                // Turning back into the entry, or having no way at all, becomes '?'. It sorts
                // before the letters and makes the string comparison fail.
                char turn = way == left ? 'L' : way == straight ? 'S' : way == right ? 'R' : '?';
                (driver.laneOffset < 3.5f ? seenInner : seenOuter).Add(turn);
            }
            Assert.Equal(inner, new string(seenInner.OrderBy(c => "LSR".IndexOf(c)).ToArray()));
            Assert.Equal(outer, new string(seenOuter.OrderBy(c => "LSR".IndexOf(c)).ToArray()));
        }
    }

    [Fact]
    public void TheForwardRaysCastEveryOtherStepStillSeeAWallAppearAndGoWithinTwoSteps()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(12);
        var car = Car();
        var driver = Driver(car, nodes[0]);
        Assert.True(game.RunUntil(() => car.vehicleSpeed > 15f, 50 * 10), "the car never got going");
        Assert.False(driver.blocked);

        // Dropped some 12 m ahead of a moving car's front, and taken away while it stands: seen by the next cast.
        var wall = new GameObject("Wall");
        // The wall's near face is 13.5 m ahead of the car's centre and 11.4 m ahead of its front.
        wall.transform.position = car.transform.position + new Vector3(0f, 1f, 14f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 2f, 1f);
        // Three steps cover a cast that runs every other step, wherever in that rhythm the wall
        // appears.
        Assert.True(game.RunUntil(() => driver.blocked, 3), "a wall dropped ahead of a moving car was not seen");
        Assert.True(game.RunUntil(() => car.vehicleSpeed < 0.3f, 50 * 20), "the car never stopped before the wall");
        Assert.True(car.transform.position.Z + 2.1f < wall.transform.position.Z - 0.5f, "the car drove into the wall");

        wall.SetActive(false);
        Assert.True(game.RunUntil(() => !driver.blocked, 3), "the car did not see the way clear");
        Assert.True(game.RunUntil(() => car.vehicleSpeed > 5f, 50 * 10), "the car did not drive on");
    }

    [Fact]
    public void HeldUpCloseBySomethingThatStaysItBacksOffAndTriesAgain()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(8);
        var car = Car();
        var driver = Driver(car, nodes[0]);
        WallAcrossTheLane();

        Assert.True(game.RunUntil(() => driver.blocked && car.vehicleSpeed < 0.3f, 50 * 20), "the car never stopped before the wall");
        float stopZ = car.transform.position.Z;
        Assert.True(stopZ + 2.1f < 44.5f, $"the car's front reached {stopZ + 2.1f}, into the wall");
        Assert.True(game.RunUntil(() => driver.backingUp, 50 * 6), "the car never backed off");
        // Waits out the whole reverse before measuring, as the car has hardly moved when backingUp
        // first turns true.
        game.StepSeconds(driver.backUpSeconds);
        Assert.True(car.transform.position.Z < stopZ - 0.3f, $"the car backed off only to {car.transform.position.Z} from {stopZ}");
        // The wall is still there, so coming forward means returning to within 0.2 m of the first
        // stopping place, not getting past it.
        Assert.True(game.RunUntil(() => !driver.backingUp && car.transform.position.Z > stopZ - 0.2f, 50 * 6), "the car did not come forward again");
    }

    [Theory]
    [InlineData(false, true)]  // a person standing in the inner lane: the car moves over and passes
    [InlineData(true, false)]  // a car standing there: the driver waits behind it, as in a queue
    public void HeldUpByAPersonStandingInItsLaneItMovesOverAndPassesButACarAheadIsWaitedFor(bool standingCar, bool passes)
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(10);
        // Seven metres hold two lanes of 3.5 m, with middles at 1.75 and 5.25, so there is a free
        // lane to move over to.
        foreach (var n in nodes) n.width = 7f;
        var car = Car();
        car.status = VehicleStatus.AI;
        var driver = car.gameObject.AddComponent<NodeFollower>();
        driver.laneWidth = 3.5f;
        // laneWidth has to be set before this call, which draws the offset; the fixed lane below
        // has to come after it, or the draw would overwrite it.
        driver.PlaceAt(nodes[0], followNext: true, height: 0.1f);
        // The inner lane, whichever was drawn; the car steers onto it well before the blocker.
        driver.laneOffset = 1.75f;

        GameObject blocker;
        if (standingCar)
        {
            blocker = Car("Parked").gameObject;
            blocker.transform.position = new Vector3(1.75f, 0.1f, 50f);
        }
        else
        {
            blocker = new GameObject("Person");
            blocker.transform.position = new Vector3(1.75f, 0f, 50f);
            var capsule = blocker.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0f, 0.9f, 0f);
            capsule.height = 1.8f;
            capsule.radius = 0.3f;
            // Kinematic, so that the capsule neither falls over nor is pushed along and keeps
            // blocking the lane.
            blocker.AddComponent<Rigidbody>().isKinematic = true;
        }

        Assert.True(game.RunUntil(() => driver.blocked && car.vehicleSpeed < 0.3f, 50 * 20), "the car never stopped behind the blocker");
        // At z = 56 the car's rear is at 53.9, clear of the person at 50. For the standing car
        // this must run the full 30 s and return false, which shows that the driver goes on
        // waiting.
        bool passed = game.RunUntil(() => car.transform.position.Z > 56f, 50 * 30);
        Assert.Equal(passes, passed);
        if (passes)
        {
            Assert.Equal(5.25f, driver.laneOffset, 3);
            Assert.InRange(car.transform.position.X, 4f, 6.5f);
        }
        else Assert.Equal(1.75f, driver.laneOffset, 3);
    }

    [Fact]
    public void ABackOffInProgressEndsWhenTheDriverIsPlacedAgainOrSwitchedOffAndOn()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        Ground();
        var nodes = Road(8);
        var car = Car();
        var driver = Driver(car, nodes[0]);
        WallAcrossTheLane();

        Assert.True(game.RunUntil(() => driver.backingUp, 50 * 30), "the car never backed off");
        driver.PlaceAt(nodes[0], followNext: true, height: 0.1f);
        // Read before any step, so PlaceAt itself must end the reverse. The step that follows
        // checks that no leftover reverse throttle reaches the car.
        Assert.False(driver.backingUp, "placed on a fresh lane, the car still meant to back off");
        game.Step(1);
        Assert.True(car.aiAccel >= 0f, $"placed on a fresh lane, the car reversed (accel {car.aiAccel})");

        // The car starts again from the first node, so the limit of 30 s has to cover the drive to
        // the wall, the stop and the wait before it reverses.
        Assert.True(game.RunUntil(() => driver.backingUp, 50 * 30), "the car never backed off the second time");
        driver.enabled = false;
        game.Step(1);
        driver.enabled = true;
        // No step runs between enabling and this check, so the reverse must already have been
        // dropped by the switching itself, not by a later update.
        Assert.False(driver.backingUp, "switched off and on, the car went on backing off");
    }
}
