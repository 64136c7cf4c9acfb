using System.Globalization;
using Content;
using Content.Foundation;
using Engine.Core;
using Engine.Navigation;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Bench;

/// <summary>
/// The heap over a long run of scene changes across every stage of the three worlds (levels,
/// survival stages, free-roam maps), with the lobby between two stages as in play: what a run keeps
/// from the scenes it has left. Printed after
/// each hundred changes, as the live heap after a full collection.
/// Run alone: dotnet run --project bench/Bench -c Release -- scene-changes [count]
/// </summary>
static class SceneChangeBench
{
    const float FrameDelta = 1f / 60f;
    const int FramesPerScene = 20;

    public static void Run(int changes)
    {
        using var runtime = Program.NewRuntime();
        Catalogue.RegisterAll();
        var stages = new List<string>();
        for (int w = 1; w <= FlowScenes.WorldCount; w++)
            for (int l = 1; l <= FlowScenes.LevelsPerWorld; l++) stages.Add(FlowScenes.Level(w, l));
        stages.AddRange(FlowScenes.SurvivalScenes);
        stages.AddRange(FlowScenes.FreeRoamScenes);
        // As a player goes: back to the lobby between two stages.
        var flow = new List<string>();
        foreach (var stage in stages) { flow.Add(stage); flow.Add(FlowScenes.Lobby); }
        int stageCount = stages.Count;
        stages = flow;

        var clock = Stopwatch.StartNew();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "scene_changes: heap {0:0.0} MB before the first of {1} changes across {2} stages and the lobby between them", LiveHeapMegabytes(), changes, stageCount));
        for (int change = 1; change <= changes; change++)
        {
            string scene = stages[(change - 1) % stages.Count];
            var op = SceneManager.LoadScene(scene);
            for (int i = 0; i < 200 && !op.isDone; i++) runtime.Tick(FrameDelta);
            for (int i = 0; i < FramesPerScene; i++) runtime.Tick(FrameDelta);
            if (op.scene == null) Console.WriteLine($"scene_changes: {scene} did not load ({op.error ?? "timed out"})");
            if (change % 100 == 0 || change == changes)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "scene_changes: heap {0:0.0} MB after {1} changes ({2} cached navigation bakes, {3:0} s)",
                    LiveHeapMegabytes(), change, NavMesh.cachedBakeCount, clock.Elapsed.TotalSeconds));
        }
    }

    static double LiveHeapMegabytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024d * 1024d);
    }
}
