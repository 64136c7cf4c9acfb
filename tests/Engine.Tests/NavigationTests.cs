/*
 * Checks path queries, walking agents, carving obstacles and scene bakes on small scenes of simple
 * shapes whose distances can be worked out by hand. Each test creates a HeadlessGame, then gives
 * the static NavMesh class its data, either through Activate or by loading a registered scene that
 * calls BakeForActiveScene. Plain queries are asked at once, while agents and moved obstacles
 * change as the game is stepped. Agent tests place the agent, step once and then set a
 * destination. The bake cache and the warning count are static, so tests clear the one and compare
 * the other with an earlier reading.
 */
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

public class NavigationTests
{
    // A 20 x 20 floor with its top at y = 0, and a 3 m wall along x = 0 for z in -6..6.
    static readonly NavMeshBuildSource Floor = NavMeshBuildSource.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
    /// <summary>
    /// A box source takes its centre and full size, so this one covers x -0.2 to 0.2 and y 0 to 3.
    /// Its ends stop 4 m short of the floor's edges at z = -10 and 10, which leaves a way round at
    /// both ends.
    /// </summary>
    static readonly NavMeshBuildSource Wall = NavMeshBuildSource.Box(new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 3f, 12f));

    /// <summary>
    /// Bakes the sources with default settings and makes the result active, so the static NavMesh
    /// queries and the agents can use it without being handed the data. The clearances the tests
    /// expect, such as the 0.5 m strip along the floor's edge, therefore follow from the default
    /// settings and shift if those change.
    /// </summary>
    static NavMeshData Activate(params NavMeshBuildSource[] sources)
    {
        var data = NavMeshBuilder.Bake(new NavMeshBuildSettings(), sources);
        NavMesh.AddNavMeshData(data);
        return data;
    }

    /// <summary>The walls and roof of a closed 4 x 4 room around (5, 5), 3 m high inside.</summary>
    static NavMeshBuildSource[] ClosedRoom() => new[]
    {
        NavMeshBuildSource.Box(new Vector3(3f, 1.5f, 5f), new Vector3(0.4f, 3f, 4.4f)),
        NavMeshBuildSource.Box(new Vector3(7f, 1.5f, 5f), new Vector3(0.4f, 3f, 4.4f)),
        NavMeshBuildSource.Box(new Vector3(5f, 1.5f, 3f), new Vector3(4.4f, 3f, 0.4f)),
        NavMeshBuildSource.Box(new Vector3(5f, 1.5f, 7f), new Vector3(4.4f, 3f, 0.4f)),
        NavMeshBuildSource.Box(new Vector3(5f, 3.2f, 5f), new Vector3(4.4f, 0.4f, 4.4f)),
    };

    /// <summary>True when the segment passes within <paramref name="margin"/> of the box's footprint (sampled densely).</summary>
    static bool Crosses(Vector3 a, Vector3 b, float minX, float maxX, float minZ, float maxZ, float margin = 0f)
    {
        // Samples lie about 2 cm apart: a 10 m leg gets about 500 steps. The minimum of two keeps
        // the division below valid when both ends coincide, and still tests the middle of a very
        // short move.
        int steps = Math.Max(2, (int)(Vector3.Distance(a, b) / 0.02f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            // Height is ignored, and the comparisons are strict, so a point exactly on the border
            // does not count. With the wall's x range of -0.2 to 0.2 and a margin of 0.25, a
            // sample at x = 0.44 crosses and one at 0.46 does not.
            if (p.X > minX - margin && p.X < maxX + margin && p.Z > minZ - margin && p.Z < maxZ + margin) return true;
        }
        return false;
    }

    /// <summary>
    /// The transform is moved before the component is added, so the agent starts out at the given
    /// place and does not see a later jump from the origin.
    /// </summary>
    static GameObject Agent(Vector3 at, out NavMeshAgent agent)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        agent = go.AddComponent<NavMeshAgent>();
        return go;
    }

    /// <summary>A carving 1 x 2 x 3 box obstacle filling the gap at z 4..7 in a wall along x = 0.</summary>
    static NavMeshObstacle CarvingCrate()
    {
        var block = new GameObject("crate");
        block.transform.position = new Vector3(0f, 1f, 5.5f);
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.size = new Vector3(1f, 2f, 3f);
        obstacle.carving = true;
        return obstacle;
    }

    /// <summary>
    /// The straight line between the two points runs through the middle of the wall, so a correct
    /// path must turn. Going round either end is equally long, which is why the checks use the
    /// absolute value of z.
    /// </summary>
    [Fact]
    public void PathAroundAWallHasFewCornersAndKeepsClearOfIt()
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var corners = path.corners;
        // Three corners are the least that can get round: the start, one turn and the target. The
        // upper limit catches a path left as a chain of grid nodes that was not pulled straight.
        Assert.InRange(corners.Length, 3, 6);
        Assert.Equal(new Vector3(-5f, 0f, 0f), corners[0]);
        Assert.Equal(new Vector3(5f, 0f, 0f), corners[^1]);
        Assert.Contains(corners, c => MathF.Abs(c.Z) > 6f);
        float length = 0f;
        for (int i = 1; i < corners.Length; i++)
        {
            // Every leg keeps the agent radius (less half a cell of grid slack) from the wall.
            Assert.False(Crosses(corners[i - 1], corners[i], -0.2f, 0.2f, -6f, 6f, margin: 0.25f), $"leg {i} cuts the wall");
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }
        // Around the end of the wall and back: a little more than two 7.8 m diagonals.
        Assert.InRange(length, 15.5f, 17.5f);

        // The buffer is smaller than the path, which has at least three corners here. The call
        // must fill what fits and return the number written, not the full corner count.
        var buffer = new Vector3[2];
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));
        Assert.Equal(corners[0], buffer[0]);
    }

    /// <summary>
    /// The wall covers z -10 to 6, so it joins one edge of the floor and leaves a way past only at
    /// z above 6. The path should run straight for some 85 m, turn there and come back to z = 0.
    /// </summary>
    [Fact]
    public void LongPathsStayStraightPastTheSightWindow()
    {
        using var game = new HeadlessGame();
        // 100 m of open floor with one wall near the far end: a chain of some 180 nodes, pulled to one or two turns.
        Activate(NavMeshBuildSource.Box(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 20f)),
            NavMeshBuildSource.Box(new Vector3(40f, 1.5f, -2f), new Vector3(0.4f, 3f, 16f)));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-45f, 0f, 0f), new Vector3(45f, 0f, 0f), NavMesh.AllAreas, path));

        var corners = path.corners;
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(corners.Length, 3, 4);
        // The first corner after the start must already be the turn at the wall's free end. A
        // needless bend in the long open stretch would show up here as a corner with a smaller z.
        Assert.True(corners[1].Z > 6f);
        float length = 0f;
        for (int i = 1; i < corners.Length; i++)
        {
            Assert.False(Crosses(corners[i - 1], corners[i], 39.8f, 40.2f, -10f, 6f, margin: 0.25f), $"leg {i} cuts the wall");
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }
        // The shortest way round is about 93.9 m.
        Assert.InRange(length, 93.5f, 95f);
    }

    /// <summary>
    /// Covers the three outcomes of a query. A target that can't be reached still returns true with
    /// a partial path, while a source off the mesh, or a mask that allows no area, returns false.
    /// </summary>
    [Fact]
    public void UnreachableTargetsGivePartialPathsAndAnOffMeshSourceNone()
    {
        using var game = new HeadlessGame();
        var sources = new List<NavMeshBuildSource> { Floor };
        sources.AddRange(ClosedRoom());
        Activate(sources.ToArray());
        var path = new NavMeshPath();
        var start = new Vector3(-5f, 0f, -5f);

        // Inside the closed room: the path ends outside, beside the wall nearest the target.
        Assert.True(NavMesh.CalculatePath(start, new Vector3(5f, 0f, 5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        Assert.False(end.X > 2.8f && end.X < 7.2f && end.Z > 2.8f && end.Z < 7.2f, $"partial end {end} is inside the room");
        // The room's outer faces are 2.2 m from its centre, so the range allows the path to end
        // between 0.3 m and 1.4 m outside a face. An end at a far corner of the floor would fail.
        Assert.InRange(Vector3.Distance(end, new Vector3(5f, 0f, 5f)), 2.5f, 3.6f);

        // Far off the mesh: ends at the mesh point closest to it.
        Assert.True(NavMesh.CalculatePath(start, new Vector3(100f, 0f, -5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The floor ends at x = 10 and the agent radius keeps the last strip clear, so the closest
        // mesh point lies near 9.5.
        Assert.InRange(path.corners[^1].X, 9f, 9.6f);

        // A source nowhere near the mesh: no path at all.
        Assert.False(NavMesh.CalculatePath(new Vector3(-50f, 0f, 0f), Vector3.Zero, NavMesh.AllAreas, path));
        // The same path object still held the partial result of the query before, so these two
        // checks also show that a failed query resets it and leaves no stale corners.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);

        // An area mask without the walkable area finds nothing.
        Assert.False(NavMesh.CalculatePath(start, Vector3.Zero, 0, path));
        // The point is on the walkable floor and well within the 5 m reach, so nothing but the
        // empty mask can make this fail.
        Assert.False(NavMesh.SamplePosition(start, out _, 5f, 0));
    }

    /// <summary>
    /// Each row is a point, the search reach and the expected outcome. In the third row the free
    /// edges beside the wall are at x = -1 and 1, so from -0.1 they are 0.9 m and 1.1 m away and
    /// the first wins. In the last row the nearest mesh point is near x = 9.5, 4.5 m away and
    /// beyond the reach of 3.
    /// </summary>
    [Theory]
    // source, max distance, found, expected position
    [InlineData(2f, 1.5f, 2f, 5f, true, 2f, 0f, 2f)]        // above the floor: straight down
    [InlineData(9.9f, 0f, 0f, 2f, true, 9.5f, 0f, 0f)]      // in the edge strip the agent radius keeps clear
    [InlineData(-0.1f, 0f, 3f, 2f, true, -1f, 0f, 3f)]    // inside the wall: out to the free side nearer it
    [InlineData(2f, 10f, 2f, 5f, false, 0f, 0f, 0f)]        // too high above
    [InlineData(14f, 0f, 0f, 3f, false, 0f, 0f, 0f)]        // beyond the floor's edge
    public void SamplePositionSnapsToTheNearestWalkablePoint(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);

        bool ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas);

        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        // On a miss the expected coordinates in the row are only fillers, so the position is not
        // compared.
        if (!found) return;
        Assert.Equal(ex, hit.position.X, 3);
        Assert.Equal(ey, hit.position.Y, 3);
        Assert.Equal(ez, hit.position.Z, 3);
        // The distance is measured in three dimensions from the point asked about. For the first
        // row it is the 1.5 m drop to the floor.
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.position), hit.distance, 3);
    }

    /// <summary>
    /// The ray returns true when it is blocked, and false when it gets to its target unhindered. It
    /// stops at the edge of the walkable area, 0.8 m before the wall's face at x = -0.2, and not at
    /// the wall itself.
    /// </summary>
    [Fact]
    public void RaycastStopsAtTheWallsFreeEdge()
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);

        Assert.True(NavMesh.Raycast(new Vector3(-5f, 0f, 1f), new Vector3(5f, 0f, 1f), out var hit, NavMesh.AllAreas));
        Assert.Equal(-1f, hit.position.X, 2);
        // The normal points back towards the side the ray came from. The distance checked next is
        // the 4 m from x = -5 to the edge at x = -1.
        Assert.Equal(new Vector3(-1f, 0f, 0f), hit.normal);
        Assert.Equal(4f, hit.distance, 2);

        // At z = 8 the ray passes 2 m beyond the wall's end. The same hit variable is passed
        // again, so the next check also shows that a clear ray overwrites the earlier hit.
        Assert.False(NavMesh.Raycast(new Vector3(-5f, 0f, 8f), new Vector3(5f, 0f, 8f), out hit, NavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    /// <summary>
    /// The kerb covers z -7 to -1 and the platform z 1 to 7, both over x 1 to 7, so each target
    /// sits in the middle of its box. The default climb height must lie between 0.3 m and 1 m for
    /// both halves to hold.
    /// </summary>
    [Fact]
    public void StepsWithinClimbAreWalkedAndTallerOnesAreNot()
    {
        using var game = new HeadlessGame();
        // A 0.3 m kerb and a 1 m platform side by side on the floor.
        Activate(Floor,
            NavMeshBuildSource.Box(new Vector3(4f, 0.15f, -4f), new Vector3(6f, 0.3f, 6f)),
            NavMeshBuildSource.Box(new Vector3(4f, 0.5f, 4f), new Vector3(6f, 1f, 6f)));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, -4f), new Vector3(4f, 0.3f, -4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(0.3f, path.corners[^1].Y, 3);

        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, 4f), new Vector3(4f, 1f, 4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The height shows where the partial path ended: on the floor beside the platform, not on
        // top of it at y = 1.
        Assert.Equal(0f, path.corners[^1].Y, 3);
    }

    /// <summary>
    /// The three queries run once before anything is measured, so memory they set up on first use
    /// is not counted. The measured part must then allocate exactly zero bytes, with one path
    /// object reused throughout.
    /// </summary>
    [Fact]
    public void PathQueriesDoNotAllocateOnceWarm()
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);
        var path = new NavMeshPath();
        var a = new Vector3(-5f, 0f, 0f);
        var b = new Vector3(5f, 0f, 2f);
        NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        NavMesh.SamplePosition(a, out _, 5f, NavMesh.AllAreas);
        NavMesh.Raycast(a, b, out _, NavMesh.AllAreas);

        long allocated = Allocations.Quieter(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The target moves from z = 2.0 to 3.9 over the 20 rounds, so the result can't
                // come from repeating one identical query.
                NavMesh.CalculatePath(a, b + new Vector3(0f, 0f, i * 0.1f), NavMesh.AllAreas, path);
                NavMesh.SamplePosition(b, out _, 5f, NavMesh.AllAreas);
                NavMesh.Raycast(a, b, out _, NavMesh.AllAreas);
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Follows one walk from the request to the rest afterwards. The path is ready as soon as
    /// SetDestination returns, so the pending flag, the path and the remaining distance are checked
    /// without another step.
    /// </summary>
    [Fact]
    public void AgentWalksAroundTheWallAndStopsWithinItsStoppingDistance()
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);
        var go = Agent(new Vector3(-5f, 0f, 0f), out var agent);
        agent.stoppingDistance = 0.5f;
        game.Step();
        Assert.True(agent.isOnNavMesh);
        var target = new Vector3(5f, 0f, 0f);

        Assert.True(agent.SetDestination(target));
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.InRange(agent.remainingDistance, 15f, 18f);

        var last = go.transform.position;
        float topSpeed = 0f;
        bool arrived = game.RunUntil(() =>
        {
            // The check sits inside the condition so that the move of every frame is tested, as a
            // segment from the last position. No margin is given, since only the agent's centre is
            // followed here.
            var p = go.transform.position;
            Assert.False(Crosses(last, p, -0.2f, 0.2f, -6f, 6f), $"walked through the wall at {p}");
            last = p;
            topSpeed = MathF.Max(topSpeed, agent.velocity.Length());
            // Being within the stopping distance is not enough, because the agent may still be
            // braking. Waiting for zero velocity makes the gap measured afterwards final. The
            // limit of 15 s is ample for about 17 m at 3.5 m/s, which takes about 5 s.
            return agent.remainingDistance <= agent.stoppingDistance && agent.velocity == Vector3.Zero;
        }, 60 * 15);

        Assert.True(arrived);
        // The lower bound proves the agent got up to speed, and the upper one allows only rounding
        // above 3.5 m/s. The test sets no speed, so this is the default.
        Assert.InRange(topSpeed, 3.4f, 3.5001f);
        float gap = Vector3.Distance(go.transform.position, target);
        Assert.InRange(gap, 0.45f, 0.55f);
        // Facing its last direction of travel: towards the target.
        var toTarget = Vector3.Normalize(target - go.transform.position);
        // A dot product above 0.9 means the agent faces within about 26 degrees of the target.
        Assert.True(Vector3.Dot(go.transform.forward, toTarget) > 0.9f);

        // An exact comparison over 30 frames: an agent that has arrived must not creep or jitter.
        var rest = go.transform.position;
        game.Step(30);
        Assert.Equal(rest, go.transform.position);
    }

    /// <summary>
    /// Stopping is a pause and not a cancel: the agent keeps its path and needs no new destination
    /// to go on.
    /// </summary>
    [Fact]
    public void StoppingHaltsTheAgentAndResumingCarriesOn()
    {
        using var game = new HeadlessGame();
        Activate(Floor);
        var go = Agent(new Vector3(-8f, 0f, 0f), out var agent);
        game.Step();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        game.Step(30);
        float moved = go.transform.position.X + 8f;
        Assert.True(moved > 0.5f);

        agent.isStopped = true;
        // Read before the next step, so the comparison below allows no braking glide at all after
        // isStopped is set.
        var held = go.transform.position;
        game.Step(30);
        Assert.Equal(held, go.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);

        agent.isStopped = false;
        game.Step(30);
        Assert.True(go.transform.position.X > held.X + 0.5f);
    }

    /// <summary>
    /// With a base offset of 1 the transform sits 1 m above its mesh point. A warp to y = 1.5 snaps
    /// to the floor at 0 and puts the transform at y = 1.
    /// </summary>
    [Fact]
    public void WarpPlacesTheAgentOnTheMeshAndDropsItsPath()
    {
        using var game = new HeadlessGame();
        Activate(Floor);
        var go = Agent(new Vector3(-8f, 0f, 0f), out var agent);
        agent.baseOffset = 1f;
        game.Step();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        game.Step(10);

        Assert.True(agent.Warp(new Vector3(3f, 1.5f, 4f)));
        Assert.Equal(new Vector3(3f, 1f, 4f), go.transform.position);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Steps on after the warp to show that no leftover path or speed pulls the agent away from
        // its new place.
        game.Step(10);
        Assert.Equal(new Vector3(3f, 1f, 4f), go.transform.position);

        int warnings = Debug.warningCount;
        // This point is 40 m past the floor's edge on both axes. A refused warp must leave the
        // agent where it was and log one warning.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
        Assert.Equal(new Vector3(3f, 1f, 4f), go.transform.position);
        Assert.Equal(warnings + 1, Debug.warningCount);
    }

    [Fact]
    public void AgentOffTheMeshRefusesDestinationsAndWarnsOnce()
    {
        using var game = new HeadlessGame();
        Activate(Floor);
        // Read before the agent exists, so a warning counts whether it comes from creating the
        // agent, from the first step or from a refused destination. All of these together may add
        // just one.
        int warnings = Debug.warningCount;
        var go = Agent(new Vector3(40f, 0f, 0f), out var agent);
        game.Step();

        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.SetDestination(Vector3.Zero));
        game.Step(5);
        Assert.Equal(new Vector3(40f, 0f, 0f), go.transform.position);
        Assert.Equal(warnings + 1, Debug.warningCount);
    }

    /// <summary>
    /// Code outside the agent may set the transform at any time. The agent has to take the new
    /// place as its own, keep its destination and find its way from there, instead of jumping back
    /// to its old route.
    /// </summary>
    [Fact]
    public void MovingTheTransformFromOutsidePlacesTheAgentThere()
    {
        using var game = new HeadlessGame();
        Activate(Floor);
        var go = Agent(new Vector3(-8f, 0f, 0f), out var agent);
        game.Step();
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        game.Step();

        // The agent is already under way towards (-8, 8). From here that target lies 12 m away at
        // the same z, so on the open floor the way is a straight line and z stays at 8.
        go.transform.position = new Vector3(4f, 0f, 8f);
        game.Step(60);

        // From the new place it walks back towards the same destination (along -X).
        Assert.True(go.transform.position.X < 4f - 1f);
        Assert.Equal(8f, go.transform.position.Z, 2);
    }

    /// <summary>
    /// The walls cover z -10 to 4 and 7 to 10, so the gap is the sole way across. Blocking it must
    /// turn a complete path into a partial one, and removing the obstacle must restore it.
    /// </summary>
    [Fact]
    public void CarvingObstacleClosesAGapAndReopensItWhenDisabled()
    {
        using var game = new HeadlessGame();
        // A wall across the floor at x = 0 with a 3 m gap for z in 4..7.
        Activate(Floor,
            NavMeshBuildSource.Box(new Vector3(0f, 1.5f, -3f), new Vector3(0.4f, 3f, 14f)),
            NavMeshBuildSource.Box(new Vector3(0f, 1.5f, 8.5f), new Vector3(0.4f, 3f, 3f)));
        var path = new NavMeshPath();
        var from = new Vector3(-5f, 0f, 0f);
        var to = new Vector3(5f, 0f, 0f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        var obstacle = CarvingCrate();
        // No step has run since the obstacle was set up, so carving takes effect without waiting
        // for a frame. Disabling it further down is likewise seen by the very next query.
        Assert.True(obstacle.isCarving);

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The partial path must stay on the starting side, short of the blocked gap.
        Assert.True(path.corners[^1].X < 0f);

        obstacle.enabled = false;
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    /// <summary>
    /// A new obstacle carves by the first step, but a moved one must first stand still. Until then
    /// it leaves no hole, neither at its old place nor at its new one, so the mesh is not cut again
    /// for each frame of a move.
    /// </summary>
    [Fact]
    public void MovingObstacleCarvesOnlyOnceItHasStoodStill()
    {
        using var game = new HeadlessGame();
        Activate(Floor);
        var block = new GameObject("cart");
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.radius = 1f;
        obstacle.carving = true;
        game.Step();
        Assert.True(obstacle.isCarving);
        // The reach of 0.1 m is much smaller than the obstacle's 1 m radius, so the search can't
        // slip out to the free mesh around the hole.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));

        block.transform.position = new Vector3(5f, 0f, 0f);
        game.Step();
        Assert.False(obstacle.isCarving);
        // The old hole has closed after a single step, before the obstacle carves again.
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));

        // The wait has to outlast the time the obstacle must stand still, so a default longer than
        // 0.6 s would break this check.
        game.StepSeconds(0.6f);
        Assert.True(obstacle.isCarving);
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, 0f), out _, 0.1f, NavMesh.AllAreas));
    }

    /// <summary>
    /// The walls cover z -7 to 4 and 7 to 10. The crate is added after the agent has set off
    /// straight through the near gap, so the agent must notice that its path is cut and plan again
    /// by itself.
    /// </summary>
    [Fact]
    public void AgentFindsAnotherWayWhenAnObstacleBlocksItsPath()
    {
        using var game = new HeadlessGame();
        // Two gaps in the wall: z in 4..7 (the short way) and z in -9..-7.
        Activate(Floor,
            NavMeshBuildSource.Box(new Vector3(0f, 1.5f, -1.5f), new Vector3(0.4f, 3f, 11f)),
            NavMeshBuildSource.Box(new Vector3(0f, 1.5f, 8.5f), new Vector3(0.4f, 3f, 3f)));
        var go = Agent(new Vector3(-4f, 0f, 5f), out var agent);
        game.Step();
        agent.SetDestination(new Vector3(4f, 0f, 5f));
        game.Step();

        CarvingCrate();

        var last = go.transform.position;
        bool arrived = game.RunUntil(() =>
        {
            var p = go.transform.position;
            Assert.False(Crosses(last, p, -0.5f, 0.5f, 4f, 7f), $"walked through the obstacle at {p}");
            last = p;
            // No stopping distance is set, so the agent should end on the target itself. The
            // detour is at least 25 m, about 7 s of walking, and so the limit is longer than in
            // the walk around the single wall.
            return agent.remainingDistance < 0.01f && agent.velocity == Vector3.Zero;
        }, 60 * 20);

        Assert.True(arrived);
        Assert.Equal(4f, go.transform.position.X, 2);
        Assert.Equal(5f, go.transform.position.Z, 2);
    }

    /// <summary>
    /// Loads the same scene three times with another in between. The first two loads use seed 1 and
    /// must get the same data object, while the third uses seed 2 and must get a new one.
    /// </summary>
    [Fact]
    public void SceneBakesAreCachedPerSceneAndSeedAndLeaveWithTheirScene()
    {
        using var game = new HeadlessGame();
        NavMesh.ClearBakeCache();
        NavMeshData? first = null, second = null, reseeded = null;
        int seed = 1;
        SceneRegistry.Register("nav-cache-a", _ =>
        {
            // The callback captures the variable and not its value, so setting seed to 2 later
            // changes what the next load bakes. The null checks sort the results by order of
            // loading.
            var d = NavMesh.BakeForActiveScene(seed);
            if (first == null) first = d;
            else if (second == null) second = d;
            else reseeded = d;
        });
        SceneRegistry.Register("nav-cache-b", _ => { });

        game.LoadScene("nav-cache-a");
        Assert.Equal(1, NavMesh.activeDataCount);
        game.LoadScene("nav-cache-b");
        // The second scene bakes nothing, so a count of zero shows that the first scene's data
        // left with it.
        Assert.Equal(0, NavMesh.activeDataCount);
        game.LoadScene("nav-cache-a");
        seed = 2;
        game.LoadScene("nav-cache-b");
        game.LoadScene("nav-cache-a");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotSame(first, reseeded);
        Assert.Equal(1, NavMesh.activeDataCount);
    }

    [Fact]
    public void ScenesPlacingTheSameMapShareOneBakeAndTheCacheKeepsOnlyTheMapInUse()
    {
        using var game = new HeadlessGame();
        NavMesh.ClearBakeCache();
        // Three "worlds", each a ground of its own size, and ten "levels" of each placing that map.
        for (int w = 0; w < 3; w++)
        {
            // The callbacks run long after the loop has ended and would otherwise all see w = 3.
            // The copy gives each its own world, while the level is used only in the name, which
            // is built at once.
            int world = w;
            for (int l = 0; l < 10; l++)
                SceneRegistry.Register($"nav-level-{world}-{l}", _ =>
                {
                    var ground = new GameObject("ground");
                    // The grounds are 20, 30 and 40 m long. This is the one difference between the
                    // worlds, as the seed is 7 throughout, so it alone must tell their bakes
                    // apart.
                    ground.transform.localScale = new Vector3(20f + 10f * world, 1f, 20f);
                    ground.transform.position = new Vector3(0f, -0.5f, 0f);
                    ground.AddComponent<BoxCollider>();
                    NavMesh.BakeForActiveScene(7);
                });
        }

        var bakes = new Dictionary<int, NavMeshData>();
        WeakReference? leftBehind = null;
        int largest = 0;
        for (int change = 0; change < 120; change++)
        {
            // Ten levels are loaded from a world before the next one, and the worlds repeat after
            // 30 changes. Change 37, for example, is world 0, level 7.
            int world = change / 10 % 3, level = change % 10;
            game.LoadScene($"nav-level-{world}-{level}");
            var data = NavMesh.ActiveAt(0);
            if (level == 0)
            {
                // A new world: a new bake; the last world's is no longer held by the cache.
                if (bakes.TryGetValue(world, out var earlier)) Assert.NotSame(earlier, data);
                bakes[world] = data;
            }
            else Assert.Same(bakes[world], data);
            // Change 9 is the last level of the first world. The weak reference doesn't keep that
            // bake alive, and the dictionary lets go of it at change 30, when world 0 is baked
            // anew.
            if (change == 9) leftBehind = new WeakReference(data);
            largest = Math.Max(largest, NavMesh.cachedBakeCount);
        }

        Assert.True(largest <= 2, $"the cache held {largest} bakes");
        // The second collection picks up objects that a finalizer kept through the first. After
        // that the bake can be alive only if something still refers to it.
        bakes.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(leftBehind!.IsAlive, "a bake of a map no longer in use is still held");
    }

    /// <summary>
    /// The two grounds meet at x = 0, one from a mesh and one from a scaled box, so a complete path
    /// also proves that the bake joins them. The path must still go round the wall.
    /// </summary>
    [Fact]
    public void SceneBakesWalkOnStaticCollidersOnly()
    {
        using var game = new HeadlessGame();
        NavMesh.ClearBakeCache();
        SceneRegistry.Register("nav-colliders", _ =>
        {
            // Ground: a mesh collider plane on the left half, a scaled box on the right.
            var left = new GameObject("left ground");
            left.transform.position = new Vector3(-5f, 0f, 0f);
            left.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(10f, 20f);
            var right = new GameObject("right ground");
            right.transform.position = new Vector3(5f, -0.5f, 0f);
            right.transform.localScale = new Vector3(10f, 1f, 20f);
            right.AddComponent<BoxCollider>();

            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0f, 1.5f, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.4f, 3f, 12f);

            // None of these block: a trigger, a moving body, a switched-off object, a layer left out.
            var trigger = new GameObject("trigger zone");
            trigger.transform.position = new Vector3(-5f, 1f, 8f);
            var zone = trigger.AddComponent<BoxCollider>();
            zone.size = new Vector3(4f, 2f, 4f);
            zone.isTrigger = true;
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(5f, 1f, 8f);
            crate.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);
            crate.AddComponent<Rigidbody>();
            var hidden = new GameObject("hidden");
            hidden.transform.position = new Vector3(-5f, 1f, -8f);
            hidden.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);
            hidden.SetActive(false);
            var ghost = new GameObject("ghost");
            ghost.layer = 8;
            ghost.transform.position = new Vector3(5f, 1f, -8f);
            ghost.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);

            // The mask has each bit set except bit 8, the ghost's layer. The bake comes last in
            // the callback because it works on the colliders the scene holds at that moment.
            NavMesh.BakeForActiveScene(0, new NavMeshBuildSettings { layerMask = ~(1 << 8) });
        });
        game.LoadScene("nav-colliders");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, c => MathF.Abs(c.Z) > 6f);
        // These are the centres of the four things that must not block. Each box reaches 2 m to
        // every side, so if one had been baked, a reach of 1 cm could not find free floor at y =
        // 0.
        foreach (var open in new[] { new Vector3(-5f, 0f, 8f), new Vector3(5f, 0f, 8f), new Vector3(-5f, 0f, -8f), new Vector3(5f, 0f, -8f) })
        {
            Assert.True(NavMesh.SamplePosition(open, out var hit, 0.01f, NavMesh.AllAreas), $"{open} should be walkable");
            Assert.Equal(0f, hit.position.Y, 3);
        }
    }

    /// <summary>
    /// Eight agents start in a row at z -7 to 7 and head for the mirrored places, so their routes
    /// cross and the wall is in the way. The first 30 frames are left out of the measurement as a
    /// warm-up.
    /// </summary>
    [Fact]
    public void WalkingAgentsAllocateNothingPerFrame()
    {
        using var game = new HeadlessGame();
        Activate(Floor, Wall);
        var agents = new NavMeshAgent[8];
        for (int i = 0; i < agents.Length; i++)
        {
            Agent(new Vector3(-6f, 0f, -7f + i * 2f), out agents[i]);
            agents[i].stoppingDistance = 0.5f;
        }
        game.Step();
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(new Vector3(6f, 0f, 7f - i * 2f));
        game.Step(30);

        long allocated = Allocations.Quieter(() =>
        {
            for (int frame = 0; frame < 30; frame++)
            {
                game.Step();
                // A destination that keeps moving, as a chaser's would.
                agents[frame % agents.Length].SetDestination(new Vector3(6f, 0f, (frame % 7) - 3f));
            }
        });

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: agents that stood still would allocate nothing either.
        Assert.All(agents, a => Assert.True(a.velocity.Length() > 1f));
    }
}
