using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Content;
using Content.City;
using Content.Foundation;
using Content.Shooter;
using Content.Vehicles;
using Engine;
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Kits.Vehicles;
using Korvel;

namespace Bench;

/// <summary>
/// The busy stage: the first level as the game loads it, with enemies patrolling the pavements around
/// the city's blocks and AI cars driving a road graph of the level's own city, the player idle and
/// immortal, the HUD's timed ad offers off (they pause the stage until the player answers).
/// Measured once the tiering JIT has settled, then scaled from 20 to 200 agents; the cold figure is
/// the first ten seconds of the level in a fresh process.
/// </summary>
static class StageBench
{
    const float FrameDelta = 1f / 60f;
    const int Level = 1;
    const string Scene = "Level_1_01";
    const int BusyEnemies = 40;
    const int BusyCars = 30;
    const int MeasuredFrames = 1000;
    const int ColdFrames = 600;
    static readonly int[] AgentCounts = { 20, 50, 100, 200 };

    /// <summary>One loaded busy stage.</summary>
    sealed class Stage : IDisposable
    {
        public required Runtime runtime;
        public void Dispose() => runtime.Dispose();
        public readonly List<HumanAI> enemies = new();
        public readonly List<NodeFollower> cars = new();
        public readonly List<Vector3> carStarts = new();
        /// <summary>Frames from the load request until the stage had set up and its navigation mesh was active, and the longest.</summary>
        public int loadFrames;
        public double loadLongestMs, loadTotalMs;
        public int loadFramesOver100;
    }

    public static void Run()
    {
        // The steady state, once the JIT has settled.
        using (var stage = Load(BusyEnemies, BusyCars, "frame_busy_stage"))
        {
            if (stage == null) return;
            var warm = WarmUp(stage.runtime, minFrames: 2000, minSeconds: 6.0);
            Report(string.Format(CultureInfo.InvariantCulture, "frame_busy_stage ({0} AI, {1} cars; after a JIT warm-up of {2})", BusyEnemies, BusyCars, warm),
                Sample(stage.runtime, MeasuredFrames));
        }

        // Growth with the agent count: enemies only, cars only, and half of each.
        foreach (var (kind, ai, cars) in new (string, double, double)[] { ("ai", 1, 0), ("cars", 0, 1), ("both", 0.5, 0.5) })
        {
            double first = 0, last = 0;
            foreach (int n in AgentCounts)
            {
                int enemies = (int)Math.Round(n * ai), carCount = n - enemies;
                using var stage = Load(enemies, carCount, $"frame_scale_{kind}_{n}");
                if (stage == null) return;
                // The code is warm from the busy stage; these frames spread the agents over the city.
                var warm = WarmUp(stage.runtime, minFrames: 600, minSeconds: 1.0);
                var s = Sample(stage.runtime, 600);
                Report(string.Format(CultureInfo.InvariantCulture, "frame_scale_{0}_{1} ({2} AI, {3} cars; warm-up {4})", kind, n, enemies, carCount, warm), s);
                if (n == AgentCounts[0]) first = s.median;
                last = s.median;
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame_scale_{0}: growth {1}→{2} agents {3:0.0}× (median {4:0.000} → {5:0.000} ms; linear would be {6:0}×)",
                kind, AgentCounts[0], AgentCounts[^1], last / Math.Max(first, 1e-6), first, last, AgentCounts[^1] / (double)AgentCounts[0]));
        }

        // Traffic keeps flowing: the share of the cars still moving after ten minutes of game time.
        using (var stage = Load(BusyEnemies, BusyCars, "traffic_flow"))
        {
            if (stage == null) return;
            TrafficFlow(stage, minutes: 10);
        }
    }

    /// <summary>The first ten seconds of the level from process start (run in a fresh process).</summary>
    public static void Cold()
    {
        using var stage = Load(BusyEnemies, BusyCars, "frame_busy_stage_cold");
        if (stage == null) return;
        double loadSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "frame_busy_stage_cold load: {0} frames over {1:0} ms until set up with its navigation mesh, longest frame {2:0.0} ms, {3} frames over 100 ms",
            stage.loadFrames, stage.loadTotalMs, stage.loadLongestMs, stage.loadFramesOver100));
        var s = Sample(stage.runtime, ColdFrames);
        Report(string.Format(CultureInfo.InvariantCulture, "frame_busy_stage_cold (first {0} s of the level, loaded {1:0.00} s after process start{2})",
            ColdFrames * FrameDelta, loadSeconds, JitNote()), s);
        // The same from the second second on, after the first level frames compiled the hot paths.
        var tail = new Sampled(s.all[60..]);
        Report("frame_busy_stage_cold (seconds 1 to 10)", tail);
    }

    static string JitNote()
    {
        // A publish for a runtime compiles the program and the runtime's libraries into one image beside it.
        string build = File.Exists(Path.Combine(AppContext.BaseDirectory, "Bench.r2r.dll"))
            ? ", published compiled ahead of time"
            : ", compiled as it runs (published, the game is compiled ahead of time: see the README)";
        string tiered = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") is { } pgo ? ", DOTNET_TieredPGO=" + pgo : "";
        string r2r = Environment.GetEnvironmentVariable("DOTNET_ReadyToRun") is { } rr ? ", DOTNET_ReadyToRun=" + rr : "";
        return build + tiered + r2r;
    }

    /// <summary>Loads the level, waits for its set-up, and places the agents; null (reported) when the level did not load.</summary>
    static Stage? Load(int enemyCount, int carCount, string label)
    {
        var runtime = Program.NewRuntime();
        KitServices.Reset();
        Catalogue.RegisterAll();
        // As the desktop host runs it: the data readers are prepared and the navigation mesh bakes on workers while frames go on.
        AssetStore.PrepareDataReaders();
        Engine.Navigation.NavMesh.bakeInBackground = true;
        var stage = new Stage { runtime = runtime };
        long loadStart = Stopwatch.GetTimestamp();
        void LoadTick()
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Tick(FrameDelta);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            stage.loadFrames++;
            if (ms > stage.loadLongestMs) stage.loadLongestMs = ms;
            if (ms > 100) stage.loadFramesOver100++;
        }
        var op = SceneManager.LoadScene(Scene);
        for (int i = 0; i < 200 && !op.isDone; i++) LoadTick();
        if (op.scene == null)
        {
            Console.WriteLine(label + ": the level did not load: " + (op.error ?? "timed out"));
            runtime.Dispose();
            return null;
        }
        // The level's story would pause the stage on its opening dialogue; the busy stage is measured without it.
        var story = MissionControl.Instance;
        if (story != null) Object.Destroy(story.gameObject);
        // The set-up takes a few frames and 0.75 s of game time; the bake may take longer in wall time.
        for (int i = 0; i < 120; i++) LoadTick();
        var bake = Object.FindObjectOfType<StageNavMesh>()?.bake;
        while (bake != null && !bake.isDone && Stopwatch.GetElapsedTime(loadStart).TotalSeconds < 20)
        {
            Thread.Sleep(1);
            LoadTick();
        }
        stage.loadTotalMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var manager = ExtraStageManager.Instance;
        if (manager == null || manager.setupState != ExtraStageManager.SetupState.Started || manager.player == null)
            Console.WriteLine(label + ": the stage did not finish its set-up; the figure is of a half-built stage");
        else
        {
            var health = manager.player.GetComponent<HealthController>();
            if (health != null) health.isImmortal = true;
            var input = manager.player.GetComponent<ShooterMeleeInput>();
            if (input != null) input.enabled = false;
        }
        // Nobody is there to answer the HUD's timed ad offers, which pause the stage until answered.
        foreach (var cycle in Object.FindObjectsOfType<AdsUIControl>(true)) cycle.enabled = false;

        var layout = StageScenes.Layout(Level);
        PlaceEnemies(stage, layout, enemyCount, label);
        PlaceCars(stage, layout, carCount, label);
        return stage;
    }

    /// <summary>Enemies in patrol rings on the pavements around the blocks, a few per block.</summary>
    static void PlaceEnemies(Stage stage, CityLayout layout, int count, string label)
    {
        if (count == 0) return;
        var template = AssetStore.LoadAssetAsync<GameObject>(CharacterTemplates.EnemyKey).WaitForCompletion();
        if (template == null)
        {
            Console.WriteLine(label + ": the enemy template did not load");
            return;
        }
        var areas = new WaypointArea[layout.Blocks.Count];
        for (int b = 0; b < areas.Length; b++)
        {
            var block = layout.Blocks[b];
            var ring = block.Bounds.Inset(block.PavementWidth * 0.5f);
            var go = new GameObject("Patrol " + b);
            Vector2[] corners = { new(ring.MinX, ring.MinZ), new(ring.MaxX, ring.MinZ), new(ring.MaxX, ring.MaxZ), new(ring.MinX, ring.MaxZ) };
            for (int i = 0; i < corners.Length; i++)
            {
                var p = new GameObject("Waypoint " + i);
                p.transform.SetParent(go.transform, false);
                p.transform.position = new Vector3(corners[i].X, layout.RoadHeight + 0.2f, corners[i].Y);
            }
            areas[b] = go.AddComponent<WaypointArea>();
        }
        for (int i = 0; i < count; i++)
        {
            var area = areas[i % areas.Length];
            area.TryGetPosition((i / areas.Length) % Math.Max(1, area.Count), out var at);
            var go = Object.Instantiate(template, at, Quaternion.Euler(0f, i * 140f, 0f));
            var ai = go.GetComponent<HumanAI>();
            if (ai == null) continue;
            ai.waypointArea = area;
            // They patrol; the idle player is not their business.
            ai.targetTags.Clear();
            stage.enemies.Add(ai);
        }
    }

    /// <summary>AI cars spread evenly over the lanes of a road graph of the level's city.</summary>
    static void PlaceCars(Stage stage, CityLayout layout, int count, string label)
    {
        if (count == 0) return;
        var settings = new RoadGraphSettings();
        var network = RoadGraphBuilder.Build(layout, null, settings);
        var templates = new List<GameObject>();
        foreach (var key in VehicleTemplates.TrafficCarKeys)
        {
            var t = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
            if (t != null) templates.Add(t);
        }
        var lanes = network.LaneNodes;
        if (templates.Count == 0 || lanes.Count == 0)
        {
            Console.WriteLine(label + ": no car templates or no lanes");
            return;
        }
        if (count > lanes.Count) Console.WriteLine($"{label}: {count} cars on {lanes.Count} lane nodes; some share a node");
        for (int i = 0; i < count; i++)
        {
            var node = lanes[(int)((long)i * lanes.Count / count)];
            var go = Object.Instantiate(templates[i % templates.Count], node.position, Quaternion.Identity);
            var car = go.GetComponent<VehicleController>()!;
            var driver = go.AddComponent<NodeFollower>();
            driver.vehicle = car;
            driver.laneWidth = layout.Roads[0].LaneWidth;
            driver.PlaceAt(node, i % 2 == 0, 0.05f - settings.NodeHeight);
            car.status = VehicleStatus.AI;
            stage.cars.Add(driver);
        }
    }

    /// <summary>
    /// Runs the stage for <paramref name="minutes"/> of game time and counts, minute by minute, the cars
    /// that covered more than 10 m in that minute (a car waiting out a red light still does).
    /// </summary>
    static void TrafficFlow(Stage stage, int minutes)
    {
        int cars = stage.cars.Count;
        var last = new Vector3[cars];
        for (int i = 0; i < cars; i++) last[i] = stage.cars[i].transform.position;
        var perMinute = new List<int>();
        for (int m = 1; m <= minutes; m++)
        {
            for (int f = 0; f < 3600; f++) stage.runtime.Tick(FrameDelta);
            int moving = 0;
            for (int i = 0; i < cars; i++)
            {
                var p = stage.cars[i].transform.position;
                if (Vector3.Distance(last[i], p) > 10f) moving++;
                last[i] = p;
            }
            perMinute.Add(moving);
        }
        int final = perMinute.Count > 0 ? perMinute[^1] : 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "traffic_flow: {0} of {1} cars moving in minute {2} of game time ({3:0}%; minute by minute {4}), {5} errors",
            final, cars, minutes, 100.0 * final / Math.Max(1, cars), string.Join(" ", perMinute), Debug.errorCount));
    }

    /// <summary>Ticks until both bounds are reached; returns a note of what was run.</summary>
    static string WarmUp(Runtime runtime, int minFrames, double minSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (frames < minFrames || Stopwatch.GetElapsedTime(start).TotalSeconds < minSeconds)
        {
            runtime.Tick(FrameDelta);
            frames++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0} frames, {1:0.0} s", frames, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    internal readonly struct Sampled
    {
        public readonly double[] all;
        public readonly double median, p99, max;
        public readonly long bytes;
        public readonly int frames, gen0;

        public Sampled(double[] millis, long bytes = -1, int gen0 = -1)
        {
            all = millis;
            frames = millis.Length;
            var sorted = (double[])millis.Clone();
            Array.Sort(sorted);
            median = sorted[frames / 2];
            p99 = sorted[(int)Math.Ceiling(frames * 0.99) - 1];
            max = sorted[^1];
            this.bytes = bytes;
            this.gen0 = gen0;
        }
    }

    /// <summary>Ticks <paramref name="frames"/> frames, timing each and counting the bytes and gen-0 collections.</summary>
    internal static Sampled Sample(Runtime runtime, int frames)
    {
        var millis = new double[frames];
        long totalBytes = 0;
        int gen0 = GC.CollectionCount(0);
        double toMillis = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.Tick(FrameDelta);
            long end = Stopwatch.GetTimestamp();
            totalBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            millis[i] = (end - start) * toMillis;
        }
        return new Sampled(millis, totalBytes, GC.CollectionCount(0) - gen0);
    }

    static void Report(string label, Sampled s)
    {
        string alloc = s.bytes < 0 ? "" : string.Format(CultureInfo.InvariantCulture, ", alloc {0:0.0} B/frame (total {1} B over {2} frames, {3} gen0 GCs)",
            s.bytes / (double)s.frames, s.bytes, s.frames, s.gen0);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: median {1:0.000} ms, p99 {2:0.000} ms, max {3:0.000} ms{4}, {5} errors",
            label, s.median, s.p99, s.max, alloc, Debug.errorCount));
    }
}
