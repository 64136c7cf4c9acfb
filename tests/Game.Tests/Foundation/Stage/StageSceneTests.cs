/*
 * Loads stage scenes and checks what the map initiator places in them, then watches one load frame
 * by frame. Shipped scenes are loaded by name, while small scenes registered inside the tests
 * cover a missing map, an offset map and a failing preparation. The first class looks at the
 * finished scene; the second separates the preparation frames, the build frame and the background
 * bake of the navigation mesh. That bake is switched on by a static flag, which Dispose turns off
 * again after each test of the class.
 */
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
        // Worlds are numbered from 1 but Looks is indexed from 0, so Level_2_03 in world 2 must
        // show the sky of Looks[1].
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
        // The log must name the missing key, so that whoever reads it can tell which map reference
        // is broken.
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
        // The holder has no rotation or scale, so the positions simply add up: (10, 0, 5) plus (1,
        // 2, 3) gives (11, 2, 8).
        Assert.Equal(new Vector3(11f, 2f, 8f), placed.transform.position);
    }
}

public class StageLoadSpreadTests : IDisposable
{
    /// <summary>
    /// The test framework calls this after each test, even a failed one, so the static flag does
    /// not leak into tests that expect the mesh as soon as the scene is built.
    /// </summary>
    public void Dispose() => NavMesh.bakeInBackground = false;

    [Fact]
    public void A_stage_load_prepares_over_several_frames_before_a_build_frame_that_leaves_the_bake_to_a_worker()
    {
        using var flow = new GameFixture();
        // A bake cached by an earlier load could make the mesh available without the worker, so
        // the cache is emptied first.
        NavMesh.ClearBakeCache();
        NavMesh.bakeInBackground = true;
        var before = SceneManager.GetActiveScene();
        var op = SceneManager.LoadSceneAsync("Level_1_01");

        // Preparation: the current scene runs on, the progress climbs, nothing of the stage exists yet.
        int preparing = 0;
        float lastProgress = 0f;
        flow.Game.Step();
        // The cap of 20 frames turns a load that never finishes into a failed assertion below
        // instead of an endless loop.
        while (!op.isDone && preparing < 20)
        {
            Assert.Same(before, SceneManager.GetActiveScene());
            Assert.Null(Object.FindObjectOfType<MapInitiator>());
            Assert.True(op.progress >= lastProgress);
            lastProgress = op.progress;
            preparing++;
            flow.Game.Step();
        }
        Assert.True(op.isDone, "the stage was never built");
        Assert.True(preparing >= 4, $"only {preparing} frames of preparation");
        // lastProgress is the last value read before the build, which is why it may not exceed 0.9
        // although the operation is done by now.
        Assert.True(lastProgress > 0.5f && lastProgress <= 0.9f, $"progress {lastProgress}");

        // The build frame placed the city but left the navigation mesh to the worker.
        Assert.NotNull(Object.FindObjectOfType<MapInitiator>()!.mapInstance);
        Assert.Equal(0, NavMesh.activeDataCount);
        var bake = Object.FindObjectOfType<StageNavMesh>()!.bake!;
        // Waiting for the worker makes the next check independent of how long the bake takes.
        bake.WaitForCompletion();
        Assert.True(NavMesh.activeDataCount > 0);
        Assert.Equal(0, flow.Errors());
    }

    [Fact]
    public void A_preparation_step_that_fails_is_logged_and_the_scene_is_still_built()
    {
        using var flow = new GameFixture();
        SceneRegistry.Register("Test_Prepare_Fails", _ => new GameObject("Built"));
        SceneRegistry.RegisterPreparation("Test_Prepare_Fails", FailingPreparation);
        var op = SceneManager.LoadSceneAsync("Test_Prepare_Fails");
        Assert.True(flow.Game.RunUntil(() => op.isDone, 10));
        Assert.NotNull(GameObject.Find("Built"));
        Assert.True(flow.Logged(LogLevel.Error, "Test_Prepare_Fails"));
    }

    static System.Collections.IEnumerator FailingPreparation()
    {
        // The first yield lets the preparation make progress before it fails. An iterator's body
        // runs only when it is advanced, so the exception reaches whoever steps the preparation,
        // not the code that called this method.
        yield return 0.5f;
        throw new InvalidOperationException("no room");
    }
}
