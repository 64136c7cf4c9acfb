using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Content;
using Engine;
using Engine.Core;

namespace Bench;

/// <summary>
/// Frame-cost and allocation figures for the headless runtime. Prints one line per case; it never
/// fails on a figure. Run in Release: dotnet run --project bench/Bench -c Release [-- case ...]
/// with cases among updaters, demo, level, stage, fight, cold, physics, shooter, vehicles, rendered (all by default).
/// "cold" runs in a fresh process of its own, so its figure is the first seconds from process start.
/// With "-- scene-changes [count]" it prints only the heap over a long run of stage changes.
/// </summary>
public static class Program
{
    const float FrameDelta = 1f / 60f;
    const int WarmUpFrames = 600;
    const double WarmUpSeconds = 3.0;
    const int MeasuredFrames = 1000;
    const int UpdaterCount = 2000;

    public static int Main(string[] args)
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "korvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        Application.SetDataPath(dataPath);
        Debug.echoToConsole = true;
        var cases = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
        // Flags such as --no-render do not pick cases; with no case named, every case runs.
        bool all = !args.Any(a => !a.StartsWith("--", StringComparison.Ordinal));
        try
        {
            if (args.Length > 0 && args[0] == "scene-changes")
            {
                int count = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 400;
                SceneChangeBench.Run(count);
                return 0;
            }
            if (cases.Contains("--cold-child"))
            {
                StageBench.Cold();
                return 0;
            }
            Console.WriteLine("Steady-state figures are taken after a warm-up long enough for the tiering JIT to settle; 'cold' is the first seconds of a fresh process.");
            if (all || cases.Contains("cold")) RunColdChild();
            if (all || cases.Contains("updaters")) Updaters();
            if (all || cases.Contains("demo")) DemoCity();
            if (all || cases.Contains("level")) StageLevel();
            if (all || cases.Contains("stage")) StageBench.Run();
            if (all || cases.Contains("fight")) FightBench.Run();
            if (all || cases.Contains("physics")) PhysicsBench.Run();
            if (all || cases.Contains("shooter")) ShooterBench.Run();
            if (all || cases.Contains("vehicles")) VehicleBench.Run();
            if (all || cases.Contains("rendered")) RenderedBench.Run(args);
        }
        finally
        {
            Application.SetDataPath(null);
            try { Directory.Delete(dataPath, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Runs this program again with only the cold case, so nothing has been compiled yet.</summary>
    static void RunColdChild()
    {
        string? host = Environment.ProcessPath;
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (host == null || entry == null)
        {
            Console.WriteLine("frame_busy_stage_cold: cannot start a fresh process here");
            return;
        }
        var info = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the program's path first.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(entry);
        info.ArgumentList.Add("--cold-child");
        using var child = System.Diagnostics.Process.Start(info);
        if (child == null) return;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("frame_", StringComparison.Ordinal)) Console.WriteLine(line);
        child.WaitForExit();
    }

    /// <summary>Many plain objects, each with a behaviour that nudges its transform every frame.</summary>
    static void Updaters()
    {
        using var runtime = NewRuntime();
        for (int i = 0; i < UpdaterCount; i++)
        {
            var go = new GameObject("Updater");
            go.transform.position = new Vector3(i % 50, 0f, i / 50);
            go.AddComponent<Drifter>().phase = i * 0.1f;
        }
        Measure("frame_2000_updaters", runtime);
    }

    static void DemoCity()
    {
        using var runtime = NewRuntime();
        Catalogue.RegisterAll();
        if (!LoadScene(runtime, Content.Scenes.DemoCityScene.Name, "frame_demo_city")) return;
        // The plaza's boxes tumble for a few seconds; measure the settled city (their pile-up adds
        // contact pairs, which grow the physics pools while it lasts).
        for (int i = 0; i < 600; i++) runtime.Tick(FrameDelta);
        Measure("frame_demo_city", runtime);
    }

    /// <summary>The first level as the game opens it: the city map, its pickups, the stage core and the built player.</summary>
    static void StageLevel()
    {
        using var runtime = NewRuntime();
        Catalogue.RegisterAll();
        if (!LoadScene(runtime, "Level_1_01", "frame_stage_level_1_01")) return;
        // The set-up takes a few frames and 0.75 s; let the player settle on the street after it.
        for (int i = 0; i < 300; i++) runtime.Tick(FrameDelta);
        var stage = Korvel.ExtraStageManager.Instance;
        if (stage == null || stage.setupState != Korvel.ExtraStageManager.SetupState.Started || stage.player == null)
            Console.WriteLine("frame_stage_level_1_01: the stage did not finish its set-up; the figure is of a half-built stage");
        Measure("frame_stage_level_1_01", runtime);
    }

    /// <summary>Loads <paramref name="scene"/>, giving it up to 100 frames; false, reported under <paramref name="label"/>, when it did not load.</summary>
    static bool LoadScene(Runtime runtime, string scene, string label)
    {
        var op = SceneManager.LoadScene(scene);
        for (int i = 0; i < 100 && !op.isDone; i++) runtime.Tick(FrameDelta);
        if (op.scene != null) return true;
        Console.WriteLine(label + ": the scene did not load: " + (op.error ?? "timed out"));
        return false;
    }

    internal static Runtime NewRuntime()
    {
        Engine.Core.Random.InitState(1);
        Debug.ResetCounters();
        return new Runtime();
    }

    internal static void Measure(string label, Runtime runtime)
    {
        // Long enough in wall time for the tiering JIT to finish its hot methods.
        long warm = Stopwatch.GetTimestamp();
        for (int i = 0; i < WarmUpFrames || Stopwatch.GetElapsedTime(warm).TotalSeconds < WarmUpSeconds; i++) runtime.Tick(FrameDelta);

        var s = StageBench.Sample(runtime, MeasuredFrames);
        double perFrame = s.bytes / (double)MeasuredFrames;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: median {1:0.000} ms, p99 {2:0.000} ms, alloc {3:0.0} B/frame (total {4} B over {5} frames, {6} gen0 GCs, {7} errors)",
            label, s.median, s.p99, perFrame, s.bytes, MeasuredFrames, s.gen0, Debug.errorCount));
    }
}

/// <summary>Sways its object a few centimetres from side to side.</summary>
sealed class Drifter : Behaviour
{
    public float phase;

    protected override void Update()
    {
        var p = transform.localPosition;
        p.Y = MathF.Sin(Time.time * 2f + phase) * 0.05f;
        transform.localPosition = p;
    }
}
