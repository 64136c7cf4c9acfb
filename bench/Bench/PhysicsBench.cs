/*
 * Builds a random scene of static boxes and falling bodies, then times the simulation and raycasts
 * against it. Run plays the whole scenario twice in one process, and only the second pass prints.
 * Within a pass the order matters: the bodies are timed while falling, then ticked until they
 * settle, timed again, and the rays are cast last against the settled pile. Measure does both step
 * timings on the runtime that Scenario owns.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Physics figures: milliseconds per fixed step with 500 bodies over 2,000 static colliders (while the
/// bodies fall and pile up, and once they rest), and the cost of 1,000 raycasts across the same scene.
/// </summary>
public static class PhysicsBench
{
    const int StaticCount = 2000;
    const int BodyCount = 500;
    const int RayCount = 1000;
    const float Step = 0.02f;

    public static void Run()
    {
        // The first pass warms the code up; the second one is reported.
        Scenario(report: false);
        Scenario(report: true);
    }

    static void Scenario(bool report)
    {
        // Reseeding gives both passes the same draws, so the warm-up runs the layout that is
        // reported. Adding or reordering a Random call below shifts every later position, size and
        // ray.
        Engine.Core.Random.InitState(7);
        Debug.ResetCounters();
        using var runtime = new Runtime();

        // A 100 x 100 m lot of low blocks and posts, on a ground slab.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(120f, 1f, 120f);
        // Starts at 1 because the ground slab is the first of the 2,000 static colliders.
        for (int i = 1; i < StaticCount; i++)
        {
            var block = new GameObject("Block");
            block.transform.position = new Vector3(Random.Range(-50f, 50f), 0.25f, Random.Range(-50f, 50f));
            block.transform.rotation = Quaternion.Euler(0f, Random.Range(0f, 90f), 0f);
            block.AddComponent<BoxCollider>().size = new Vector3(Random.Range(0.5f, 3f), 0.5f, Random.Range(0.5f, 3f));
        }
        for (int i = 0; i < BodyCount; i++)
        {
            var body = new GameObject("Body");
            // Heights rise 5 cm per body, from 2 m to 26.95 m for i = 499, so the bodies land over
            // time instead of all at once.
            body.transform.position = new Vector3(Random.Range(-20f, 20f), 2f + i * 0.05f, Random.Range(-20f, 20f));
            if (i % 2 == 0) body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            else body.AddComponent<SphereCollider>().radius = 0.35f;
            body.AddComponent<Rigidbody>();
        }

        // One tick outside the timing keeps the first step over the new objects out of the
        // figures.
        runtime.Tick(Step);
        Measure("physics_step_500_bodies_active", runtime, 150, report);
        // Let the pile settle fully: while bodies still touch new neighbours, the contact pools grow.
        for (int i = 0; i < 2000; i++) runtime.Tick(Step);
        Measure("physics_step_500_bodies_resting", runtime, 150, report);

        var origins = new Vector3[RayCount];
        var directions = new Vector3[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            origins[i] = new Vector3(Random.Range(-50f, 50f), Random.Range(0.3f, 10f), Random.Range(-50f, 50f));
            var d = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 0.2f), Random.Range(-1f, 1f));
            // A draw too close to zero has no usable direction, so that ray points straight down.
            directions[i] = d.LengthSquared() > 1e-6f ? d : Vector3.UnitY * -1f;
        }
        int hits = 0;
        // 40,000 untimed casts warm the raycast path; their hits are not counted.
        for (int round = 0; round < 40; round++)
            for (int i = 0; i < RayCount; i++) Physics.Raycast(origins[i], directions[i], 100f);
        if (!report) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < RayCount; i++) if (Physics.Raycast(origins[i], directions[i], out _, 100f)) hits++;
        double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        // Read before the result is formatted, so the string's own allocation stays out of the
        // count.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "physics_raycasts_1000: {0:0.000} ms in all ({1:0.0} us each), {2} hits, alloc {3} B",
            ms, ms * 1000.0 / RayCount, hits, bytes));
    }

    static void Measure(string label, Runtime runtime, int frames, bool report)
    {
        var millis = new double[frames];
        long totalBytes = 0;
        double toMillis = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.Tick(Step);
            millis[i] = (Stopwatch.GetTimestamp() - start) * toMillis;
            totalBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        }
        // The silent pass still runs every tick above, which is what warms the code.
        if (!report) return;
        Array.Sort(millis);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: median {1:0.000} ms/step, p99 {2:0.000} ms, alloc {3:0.0} B/step, total {5} B ({4} errors)",
            label, millis[frames / 2], millis[(int)Math.Ceiling(frames * 0.99) - 1], totalBytes / (double)frames, Debug.errorCount, totalBytes));
    }
}
