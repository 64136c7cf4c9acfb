/*
 * Measures how long one physics step takes, and how many bytes it allocates, while a generated
 * city full of AI cars is driving. Run plays the same scenario twice with fresh runtimes and
 * prints figures for the second pass. Scenario builds the city and its road graph, puts the cars
 * on lane nodes, ticks until they have settled, then times each further tick separately.
 * Everything that sets up or evaluates the run stays outside the timed loop, so the figures cover
 * runtime.Tick alone.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Content;
using Content.City;
using Content.Vehicles;
using Engine.Assets;
using Engine.Core;
using Kits.Vehicles;

namespace Bench;

/// <summary>
/// Figures for the vehicle kit: milliseconds per physics step with 40 AI cars driving a generated
/// 4 × 4 block city on its road graph (ray-cast wheels, the drivers' forward rays, junction phases
/// and lamp sets), with the bytes allocated per step.
/// </summary>
static class VehicleBench
{
    const int CarCount = 40;
    const float Step = 0.02f;
    const int SettleSteps = 300;
    /// <summary>
    /// 500 steps of 0.02 s make the 10 s named in the printed text, which is a literal and must be
    /// changed along with these values.
    /// </summary>
    const int MeasuredSteps = 500;

    public static void Run()
    {
        // The first pass warms the code up; the second one is reported.
        Scenario(report: false);
        Scenario(report: true);
    }

    static void Scenario(bool report)
    {
        using var runtime = Program.NewRuntime();
        Catalogue.RegisterAll();
        var layout = CityGenerator.Generate(3, new CitySettings { BlocksX = 4, BlocksZ = 4 });
        CityBuilder.Build(layout);
        var settings = new RoadGraphSettings();
        var network = RoadGraphBuilder.Build(layout, null, settings);

        var templates = new List<GameObject>();
        foreach (var key in VehicleTemplates.TrafficCarKeys)
        {
            var t = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
            if (t != null) templates.Add(t);
        }
        if (templates.Count == 0)
        {
            Console.WriteLine("physics_step_40_ai_cars: no car templates are registered");
            return;
        }

        var drivers = new NodeFollower[CarCount];
        var lanes = network.LaneNodes;
        // Spreads the cars over the whole lane list: 200 nodes give a stride of 5 and cars at 0,
        // 5, up to 195. With fewer nodes than cars the stride stays 1 and the modulo wraps round
        // to nodes already used.
        int stride = Math.Max(1, lanes.Count / CarCount);
        for (int i = 0; i < CarCount; i++)
        {
            var node = lanes[(i * stride) % lanes.Count];
            var go = Object.Instantiate(templates[i % templates.Count], node.position, Quaternion.Identity);
            var car = go.GetComponent<VehicleController>()!;
            var driver = go.AddComponent<NodeFollower>();
            driver.vehicle = car;
            driver.laneWidth = layout.Roads[0].LaneWidth;
            driver.PlaceAt(node, i % 2 == 0, 0.05f - settings.NodeHeight);
            car.status = VehicleStatus.AI;
            drivers[i] = driver;
        }
        RoadGraph.focus = drivers[0].transform;

        for (int i = 0; i < SettleSteps; i++) runtime.Tick(Step);
        var start = new Vector3[CarCount];
        for (int i = 0; i < CarCount; i++) start[i] = drivers[i].transform.position;

        // Allocated before the loop so that the array does not count towards the bytes per step.
        var millis = new double[MeasuredSteps];
        long totalBytes = 0;
        double toMillis = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < MeasuredSteps; i++)
        {
            // The byte counter is read outside the two timestamps, so reading it adds nothing to
            // the time. It covers this thread only.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Tick(Step);
            millis[i] = (Stopwatch.GetTimestamp() - t0) * toMillis;
            totalBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        }
        RoadGraph.focus = null;
        if (!report) return;

        int moved = 0;
        for (int i = 0; i < CarCount; i++) if (Vector3.Distance(start[i], drivers[i].transform.position) > 10f) moved++;
        Array.Sort(millis);
        // Of 500 sorted times the median is index 250, and p99 is index 495 - 1 = 494, which
        // leaves five slower steps above it.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "physics_step_40_ai_cars: median {0:0.000} ms/step, p99 {1:0.000} ms, alloc {2:0.0} B/step, total {6} B ({3} of {4} cars moved over 10 s, {5} errors)",
            millis[MeasuredSteps / 2], millis[(int)Math.Ceiling(MeasuredSteps * 0.99) - 1], totalBytes / (double)MeasuredSteps,
            moved, CarCount, Debug.errorCount, totalBytes));
    }
}
