/*
 * Checks the pickups laid out on the generated city map, and that the save data remembers which
 * gems were taken. BuildMap is registered as a scene builder, so each load of MapScene lays
 * everything out again from the same seed. GetGemData holds the indices of the gems still to be
 * found on the current map, and a gem missing from it must not be there on the next visit. Tests
 * step at least one frame after loading before they read that data.
 */
using Content.City;
using Content.Foundation;
using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

public class MapGemTests
{
    const string MapScene = "CollectTests_GemMap";
    const string OtherScene = "CollectTests_Elsewhere";
    const int Seed = 5;

    static void BuildMap(Scene scene)
    {
        GameFixture.Floor(400f);
        var map = new GameObject("Map");
        MapPickups.Place(map.transform, CityGenerator.Generate(Seed), Seed);
    }

    /// <summary>
    /// Sorted by index because the search order is not something to rely on. Position and index
    /// agree only while no gem is missing, so Gems()[3] is gem 3 only before the first collection.
    /// </summary>
    static GemCollectible[] Gems() => Object.FindObjectsOfType<GemCollectible>().OrderBy(g => g.index).ToArray();

    [Fact]
    public void TheMapLaysOutNumberedGemsMoneyAndHealingOnThePavementsTheSameWayForTheSameSeed()
    {
        SceneRegistry.Register(MapScene, BuildMap);
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        run.Game.LoadScene(MapScene);
        // Generated separately from the same seed, so it describes the very streets the pickups
        // were placed on.
        var layout = CityGenerator.Generate(Seed);

        var gems = Gems();
        Assert.Equal(Enumerable.Range(0, MapPickups.GemCount), gems.Select(g => g.index));
        Assert.Equal(MapPickups.MoneyCount, Object.FindObjectsOfType<MoneyCollectible>().Length);
        Assert.Equal(MapPickups.HealingCount, Object.FindObjectsOfType<HealingCollectible>().Length);
        var placed = Object.FindObjectsOfType<ExtraCollectible>();
        Assert.All(placed, p =>
        {
            var at = p.transform.position;
            Assert.False(layout.IsOnRoad(at.X, at.Z), $"{p.name} stands on a road at {at}");
            // Pavement is the part of a block outside its lot. The lot is inset by 0.01 so that a
            // pickup exactly on its edge still counts as pavement.
            Assert.Contains(layout.Blocks, b => b.Bounds.Contains(at.X, at.Z) && !b.Lot.Inset(0.01f).Contains(at.X, at.Z));
            Assert.Equal(ExtraCollectible.DropType.Premium, p.type);
        });
        // Names are paired with positions and sorted, so the comparison with the second load does
        // not depend on search order.
        var first = placed.Select(p => (p.name, p.transform.position)).OrderBy(p => p.name).ToArray();

        run.Game.LoadScene(MapScene);
        var second = Object.FindObjectsOfType<ExtraCollectible>().Select(p => (p.name, p.transform.position)).OrderBy(p => p.name).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void ACollectedGemStaysGoneOnTheNextVisitOfTheMap()
    {
        SceneRegistry.Register(MapScene, BuildMap);
        SceneRegistry.Register(OtherScene, _ => { });
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        run.Game.LoadScene(MapScene);
        run.Game.Step();
        var data = run.Data;
        Assert.Equal(Enumerable.Range(0, MapPickups.GemCount), data.GetGemData()!);

        var target = Gems()[3].transform.position;
        // Placing the player on the gem collects it by touch during the next frames.
        GameFixture.Player(target);
        run.Game.Step(3);
        Assert.Equal(MapPickups.GemCount - 1, Gems().Length);
        Assert.DoesNotContain(3, data.GetGemData()!);

        run.Game.LoadScene(OtherScene);
        // Away from the map there is no gem list at all, which is different from an empty one. The
        // memory of gem 3 has to survive this gap.
        Assert.Null(data.GetGemData());
        run.Game.LoadScene(MapScene);
        run.Game.Step();

        // Written out for eight gems with 3 missing, so a change to MapPickups.GemCount needs
        // these lists changed as well.
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 6, 7 }, Gems().Select(g => g.index));
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 6, 7 }, data.GetGemData()!.Order());
        Assert.Equal(0, run.Errors("MapGemRegistry"));
    }

    [Fact]
    public void ACollectedGemPaysNothingToAPlayerWhoArrivesOnItsSpotWithTheMap()
    {
        SceneRegistry.Register(MapScene, BuildMap);
        SceneRegistry.Register(OtherScene, _ => { });
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        run.Game.LoadScene(MapScene);
        run.Game.Step();
        var data = run.Data;
        var spot = Gems()[3].transform.position;
        GameFixture.Player(spot);
        run.Game.Step(3);
        // Read after the collection, so it already includes that gem's payment; the next visit
        // must add nothing to it.
        int gems = data.Gem;
        run.Game.LoadScene(OtherScene);

        // The next visit starts with the player standing where the collected gem was laid out.
        SceneRegistry.Register(MapScene, scene =>
        {
            BuildMap(scene);
            GameFixture.Player(spot);
        });
        run.Game.LoadScene(MapScene);
        run.Game.Step(3);

        Assert.Equal(gems, data.Gem);
        Assert.DoesNotContain(3, Gems().Select(g => g.index));
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 6, 7 }, data.GetGemData()!.Order());
    }
}
