/*
 * Checks the timed lights of RoadJunction and the lamps a TrafficLight shows for its node, in a
 * headless game stepped at 50 frames a second. MakeJunction builds a junction with known phase
 * times, and States turns its ways' lights into a string of one letter a way, so a test can
 * compare the whole junction at a chosen moment. Each test creates its HeadlessGame before any
 * game object. Tests with a player set the static RoadGraph.focus, whose distance decides whether
 * lights run, and clear it in a finally block so that it does not leak into a later test.
 */
using Engine.Core;
using Engine.Rendering;
using Kits.Vehicles;
using TestSupport;

namespace Kits.Tests.Vehicles;

public class JunctionLightTests
{
    /// <summary>A junction node with <paramref name="ways"/> way nodes around it, 2 s phases and a 3 s wait.</summary>
    static RoadJunction MakeJunction(int ways, Vector3 at = default)
    {
        var node = RoadNode.Create("Junction", at, Vector3.UnitZ);
        var junction = node.gameObject.AddComponent<RoadJunction>();
        junction.phaseTime = 2f;
        junction.waitTime = 3f;
        for (int i = 0; i < ways; i++)
        {
            // Angles run from +Z towards +X: four ways get 0, 90, 180 and 270 degrees and so stand
            // at +Z, +X, -Z and -X, each facing away from the junction.
            float a = i * MathF.PI * 2f / ways;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            junction.ways.Add(RoadNode.Create("1", at + dir * 10f, dir));
        }
        return junction;
    }

    /// <summary>
    /// Letters follow the order of the ways list, and a state other than Go or Wait reads as R. A
    /// null way would throw here, so the test with a missing way reads the light states directly.
    /// </summary>
    static string States(RoadJunction j)
    {
        var chars = new char[j.waysCount];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = j.ways[i].lightState switch { LightState.Go => 'G', LightState.Wait => 'Y', _ => 'R' };
        return new string(chars);
    }

    [Fact]
    public void PhasesGiveEachWayGreenInTurnWithAYellowWaitBetweenAndWrapToTheFirst()
    {
        // 50 fixed frames a second of game time; phase 2 s, wait 3 s: a way's turn lasts 5 s.
        using var game = new HeadlessGame(delta: 0.02f);
        var junction = MakeJunction(3);
        // Seconds into the run → the lights of ways 1..3.
        var expected = new (float time, string states)[]
        {
            (0.5f, "GRR"), (1.9f, "GRR"), (2.1f, "YRR"), (4.9f, "YRR"),
            (5.1f, "RGR"), (7.1f, "RYR"), (10.1f, "RRG"), (12.1f, "RRY"),
            (15.1f, "GRR"), (17.1f, "YRR"),
        };
        float t = 0f;
        foreach (var (time, states) in expected)
        {
            // The table counts seconds from the start of the run, so only the difference to the
            // previous sample is stepped.
            game.StepSeconds(time - t);
            t = time;
            Assert.True(states == States(junction), $"at {time} s the lights are {States(junction)}, expected {states}");
        }
        // Phases count from one: 17.1 s is a full cycle of 3 × 5 s plus 2.1 s, which is the first
        // way's turn again.
        Assert.Equal(1, junction.currentPhase);
    }

    [Fact]
    public void PhasesHoldWhileTheJunctionIsBeyondItsSleepDistanceAndResumeWhenTheFocusReturns()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        var player = new GameObject("Player").transform;
        RoadGraph.focus = player;
        try
        {
            var junction = MakeJunction(2);
            player.position = new Vector3(0f, 0f, 301f);
            game.StepSeconds(20f);
            Assert.Equal("GR", States(junction));
            Assert.Equal(1, junction.currentPhase);

            player.position = new Vector3(0f, 0f, 299f);
            // The sleeping time must not have used up any of the phase: the first way still has
            // its full 2 s of green, so yellow shows 2.1 s after waking and the second way's green
            // at 5.1 s.
            game.StepSeconds(2.1f);
            Assert.Equal("YR", States(junction));
            game.StepSeconds(3f);
            Assert.Equal("RG", States(junction));
        }
        finally { RoadGraph.focus = null; }
    }

    [Fact]
    public void AJunctionWithoutLightControlNeverChangesItsWays()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        var junction = MakeJunction(4);
        junction.lightControl = false;
        game.StepSeconds(12f);
        Assert.Equal("GGGG", States(junction));
    }

    [Fact]
    public void ALampSetShowsOnlyTheLampOfItsNodesStateAndGoesDarkWhileItsNodeIsBeyond200Units()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        var materials = TrafficLampMaterials.CreateDefault();
        var node = RoadNode.Create("1", Vector3.Zero, Vector3.UnitZ);
        // The pole stands 3 m aside and 2 m behind its node, towards the player.
        var light = TrafficLight.Create(node, new Vector3(3f, 0f, 2f), -Vector3.UnitZ, materials);
        var player = new GameObject("Player").transform;
        RoadGraph.focus = player;
        try
        {
            // The 201 case also fixes where the distance is measured from. The pole is 2 m nearer
            // the player, at about 199 units, so the lamps go dark only if the node's position
            // counts. The last case proves that a dark set lights up again.
            var cases = new (LightState state, float playerDistance, Material green, Material yellow, Material red)[]
            {
                (LightState.Go, 50f, materials.greenOn, materials.off, materials.off),
                (LightState.Wait, 50f, materials.off, materials.yellowOn, materials.off),
                (LightState.Stop, 199f, materials.off, materials.off, materials.redOn),
                (LightState.Stop, 201f, materials.off, materials.off, materials.off),
                (LightState.Go, 250f, materials.off, materials.off, materials.off),
                (LightState.Go, 10f, materials.greenOn, materials.off, materials.off),
            };
            foreach (var c in cases)
            {
                node.lightState = c.state;
                player.position = node.position + new Vector3(0f, 0f, c.playerDistance);
                // A single frame has to be enough for the lamps to follow both the state and the
                // distance.
                game.Step();
                string label = $"{c.state} at {c.playerDistance}";
                Assert.True(light.green!.sharedMaterial == c.green, label + ": green lamp");
                Assert.True(light.yellow!.sharedMaterial == c.yellow, label + ": yellow lamp");
                Assert.True(light.red!.sharedMaterial == c.red, label + ": red lamp");
            }
        }
        finally { RoadGraph.focus = null; }
    }

    [Fact]
    public void AWayWithoutANodeOrANumberIsReportedAndTheOtherWaysStillCycle()
    {
        using var game = new HeadlessGame(delta: 0.02f);
        var junction = MakeJunction(3);
        junction.ways[1].name = "East";
        junction.ways.Add(null!);
        game.Step();
        // One warning is for the name "East", which holds no number, and one for the null entry.
        Assert.Equal(2, Debug.warningCount);
        game.StepSeconds(5.1f);
        Assert.Equal(LightState.Stop, junction.ways[0].lightState);
        Assert.Equal(LightState.Go, junction.ways[1].lightState);
        Assert.Equal(0, Debug.errorCount);
    }
}
