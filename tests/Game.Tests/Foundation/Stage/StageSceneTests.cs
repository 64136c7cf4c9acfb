using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Navigation;
using Engine.Rendering;
using Korvel;

namespace Game.Tests.Foundation;

public class StageSceneTests
{
    [Theory]
    [InlineData("Level_1_01", 1)]
    [InlineData("Level_2_03", 2)]
    [InlineData("Level_3_10", 3)]
    [InlineData(FlowScenes.Survival2, 2)]
    [InlineData(FlowScenes.FreeRoam1, 2)]
    public void A_stage_scene_places_its_worlds_city_with_pickups_and_a_navigation_mesh_and_reports_ready(string sceneName, int world)
    {
        using var flow = new GameFixture();
        var levels = flow.Levels;
        levels.LoadScene(new SceneReference(sceneName));
        Assert.True(flow.Game.RunUntil(() => !levels.isChangingScene, 600), $"'{sceneName}' never reported ready");

        var initiator = Object.FindObjectOfType<MapInitiator>()!;
        Assert.Equal(FlowScenes.Map(world), initiator.map.key);
        var map = initiator.mapInstance!;
        Assert.Same(initiator.transform, map.transform.parent);
        Assert.NotNull(map.transform.Find("City"));
        Assert.NotNull(map.transform.Find(MapPickups.GroupName));
        Assert.True(NavMesh.activeDataCount > 0);
        Assert.Equal(StageScenes.Looks[world - 1].sky, RenderSettings.skyColor);
        Assert.NotNull(ExtraStageManager.Instance);
        Assert.Equal(0, flow.Errors());
    }

    [Fact]
    public void A_map_that_cannot_be_placed_is_logged_and_the_stage_still_loads()
    {
        using var flow = new GameFixture();
        SceneRegistry.Register("Test_Flow_NoMap", _ => new GameObject("Map").AddComponent<MapInitiator>().map = new AssetReference("Map/Nowhere"));
        flow.Game.LoadScene("Test_Flow_NoMap");
        flow.Game.Step();
        Assert.Null(Object.FindObjectOfType<MapInitiator>()!.mapInstance);
        Assert.True(flow.Logged(LogLevel.Error, "Map/Nowhere"));
    }

    [Fact]
    public void The_map_is_parented_under_its_initiator_keeping_the_templates_local_placement()
    {
        using var flow = new GameFixture();
        AssetStore.RegisterTemplate("Test/OffsetMap", () =>
        {
            var map = new GameObject("OffsetMap");
            map.transform.localPosition = new Vector3(1f, 2f, 3f);
            return map;
        });
        SceneRegistry.Register("Test_Flow_OffsetMap", _ =>
        {
            var holder = new GameObject("Map");
            holder.transform.position = new Vector3(10f, 0f, 5f);
            holder.AddComponent<MapInitiator>().map = new AssetReference("Test/OffsetMap");
        });
        flow.Game.LoadScene("Test_Flow_OffsetMap");
        flow.Game.Step();

        var initiator = Object.FindObjectOfType<MapInitiator>()!;
        var placed = initiator.mapInstance!;
        Assert.Same(initiator.transform, placed.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.transform.localPosition);
        Assert.Equal(new Vector3(11f, 2f, 8f), placed.transform.position);
    }
}
