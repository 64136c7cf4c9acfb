/*
 * Checks the generated city first as plain data and then as a running scene. Fingerprint turns a
 * layout into one string, so that two generations can be compared for equality. The layout theory
 * takes several seeds and grid sizes and checks counts, links and overlaps. The last test loads
 * the demo city through the catalogue, steps it and expects a moving camera and no logged errors.
 */
using System.Globalization;
using System.Text;
using Content;
using Content.City;
using Content.Scenes;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Game.Tests;

public class ContentTests
{
    /// <summary>
    /// The lists are written in their own order, so a reordering counts as a difference. Positions
    /// are rounded to three decimals, and markings enter only by their count. The invariant culture
    /// keeps the decimal separator the same on every machine.
    /// </summary>
    static string Fingerprint(CityLayout layout)
    {
        var sb = new StringBuilder();
        void Add(FormattableString s) => sb.Append(s.ToString(CultureInfo.InvariantCulture)).Append('|');
        foreach (var j in layout.Junctions) Add($"J{j.Position.X:0.###},{j.Position.Z:0.###}");
        foreach (var r in layout.Roads) Add($"R{r.From}-{r.To}:{r.Lanes}");
        foreach (var b in layout.Buildings) Add($"B{b.Footprint}:{b.Height}:{b.ColourIndex}:{b.Roof}");
        foreach (var p in layout.Props) Add($"P{p.Kind}{p.Position.X:0.###},{p.Position.Z:0.###}:{p.Scale:0.###}");
        Add($"M{layout.Markings.Count}");
        return sb.ToString();
    }

    [Fact]
    public void CityIsDeterministicPerSeedAndLeavesTheGameRandomAlone()
    {
        Assert.Equal(Fingerprint(CityGenerator.Generate(7)), Fingerprint(CityGenerator.Generate(7)));
        Assert.NotEqual(Fingerprint(CityGenerator.Generate(7)), Fingerprint(CityGenerator.Generate(8)));

        // The same state is set twice, and only the second time does a city get generated before
        // the value is read. If the generator drew from the shared random source, the second value
        // would differ.
        Engine.Core.Random.InitState(99);
        float expected = Engine.Core.Random.value;
        Engine.Core.Random.InitState(99);
        CityGenerator.Generate(7);
        Assert.Equal(expected, Engine.Core.Random.value);
    }

    /// <summary>
    /// Besides square grids, the rows cover a negative seed, an oblong grid and the smallest one
    /// with a single block.
    /// </summary>
    public static TheoryData<int, int, int> Layouts => new()
    {
        { 1, 3, 3 },
        { 2, 3, 3 },
        { -12345, 3, 3 },
        { 424242, 5, 2 },
        { 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void BuildingsStandInsideTheirBlocksAndPropsStayOffTheRoads(int seed, int blocksX, int blocksZ)
    {
        var layout = CityGenerator.Generate(seed, new CitySettings { BlocksX = blocksX, BlocksZ = blocksZ });

        // A grid of 5 by 2 blocks has 10 blocks, 6 * 3 = 18 junctions and 5 * 3 + 2 * 6 = 27
        // roads.
        Assert.Equal(blocksX * blocksZ, layout.Blocks.Count);
        Assert.Equal((blocksX + 1) * (blocksZ + 1), layout.Junctions.Count);
        Assert.Equal(blocksX * (blocksZ + 1) + blocksZ * (blocksX + 1), layout.Roads.Count);
        Assert.True(layout.Buildings.Count >= 3 * layout.Blocks.Count, $"only {layout.Buildings.Count} buildings");

        foreach (var road in layout.Roads)
        {
            // Roads refer to junctions by list index, and their end points must equal the junction
            // positions exactly, with no tolerance.
            Assert.Equal(layout.Junctions[road.From].Position, road.Start);
            Assert.Equal(layout.Junctions[road.To].Position, road.End);
            Assert.True(road.Lanes >= 2 && road.Lanes % 2 == 0);
            Assert.Contains(road.Index, layout.Junctions[road.From].Segments);
        }

        foreach (var b in layout.Buildings)
        {
            var block = layout.Blocks[b.Block];
            Assert.Contains(b.Index, block.Buildings);
            Assert.True(block.Lot.Contains(b.Footprint), $"building {b.Index} {b.Footprint} leaves lot {block.Lot}");
            Assert.False(layout.OverlapsRoad(b.Footprint), $"building {b.Index} {b.Footprint} is on a road");
            // The roof is optional; only a building that has one is checked.
            if (b.Roof is CityRect roof) Assert.True(b.Footprint.Contains(roof));
            Assert.True(b.Height > 0f);
            // Comparing only with higher indices tests each pair once and keeps a building from
            // being compared with itself.
            foreach (var other in layout.Buildings)
                if (other.Index > b.Index) Assert.False(b.Footprint.Overlaps(other.Footprint), $"buildings {b.Index} and {other.Index} overlap");
        }

        Assert.NotEmpty(layout.Props);
        foreach (var p in layout.Props)
        {
            Assert.False(layout.IsOnRoad(p.Position.X, p.Position.Z), $"{p.Kind} at {p.Position} is on a road");
            foreach (var b in layout.Buildings) Assert.False(b.Footprint.Contains(p.Position.X, p.Position.Z));
        }
        foreach (var m in layout.Markings)
            Assert.True(layout.Roads[m.Segment].Surface.Contains(m.Center.X, m.Center.Z));
    }

    [Fact]
    public void DemoCityLoadsHeadlessAndRunsWithoutErrors()
    {
        using var game = new HeadlessGame();
        Catalogue.RegisterAll();
        // The second call is deliberate: registering again must neither throw nor log an error.
        Catalogue.RegisterAll();
        game.LoadScene(DemoCityScene.Name);

        var camera = Camera.main;
        Assert.True(camera != null, "no main camera");
        Assert.Contains(Object.FindObjectsOfType<Light>(), l => l.type == LightType.Directional);
        Assert.True(Object.FindObjectsOfType<MeshRenderer>().Length >= 100);
        Assert.Contains(Object.FindObjectsOfType<Text>(), t => t.text == DemoCityScene.TitleText);
        Assert.True(RenderSettings.fog);
        Assert.NotEqual(Color.black, RenderSettings.skyColor);

        // No input is given, so the camera has to move by itself during the steps.
        var before = camera!.transform.position;
        game.Step(120);
        Assert.NotEqual(before, camera.transform.position);
        Assert.Equal(0, Debug.errorCount);
    }
}
