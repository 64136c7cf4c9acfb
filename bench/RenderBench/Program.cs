using System.Diagnostics;
using System.Globalization;
using Content;
using Desktop.Rendering;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace RenderBench;

/// <summary>
/// The rendered figures, printed one line each like the headless bench's:
/// <list type="bullet">
/// <item>the desktop host's uncapped frame rate in DriveSandbox and Level_1_01 (the host run with
/// <c>--uncapped --autoplay --frames N --seed 1</c>, the median of a few runs, read from its closing
/// frame-split line);</item>
/// <item>the host's drawing of a frozen frame against a plain Raylib-cs program drawing the same frame
/// with one <c>DrawMesh</c> per mesh (<see cref="RawFrame"/>), in interleaved blocks of frames.</item>
/// </list>
/// It needs a display (run it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> on a machine without one).
/// Arguments: <c>--host-runs N</c> (default 3), <c>--frames N</c> (host frames per run, default 1200),
/// <c>--msaa 0|4</c>, <c>--shots DIR</c> (saves the frozen frames as the host and the raw program drew them),
/// <c>--only frozen|host</c>.
/// </summary>
public static class Program
{
    const int Width = 1280, Height = 720;
    const float FrameDelta = 1f / 60f;
    static readonly string[] Scenes = { "DriveSandbox", "Level_1_01" };
    static readonly Dictionary<string, double> FpsGoals = new() { ["DriveSandbox"] = 90, ["Level_1_01"] = 110 };
    const double RatioGoal = 0.6;

    public static int Main(string[] args)
    {
        int hostRuns = 3, hostFrames = 1200, msaa = 0;
        string? shots = null, only = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--host-runs": hostRuns = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--frames": hostFrames = Math.Max(120, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--msaa": msaa = v == "4" ? 4 : 0; break;
                case "--shots": shots = v; break;
                case "--only": only = v; break;
                default: Console.Error.WriteLine($"render bench: unknown argument {args[i]}"); return 2;
            }
        }
        Console.WriteLine($"render bench: {Width}x{Height}, {(msaa == 4 ? "4x multisampling" : "no multisampling")}, uncapped; every figure beside its goal");
        if (only != "frozen")
        {
            foreach (var scene in Scenes) HostRuns.Run(scene, hostRuns, hostFrames, msaa, FpsGoals[scene]);
        }
        if (only != "host") Frozen(msaa, shots);
        return 0;
    }

    /// <summary>Each scene frozen after a few seconds of play; host and raw frames timed in turns.</summary>
    static void Frozen(int msaa, string? shots)
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "korvel-render-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        Application.SetDataPath(dataPath);
        Desktop.RaylibLog.Install();
        Raylib.SetConfigFlags(msaa == 4 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Korvel render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Catalogue.Seed = 1;
            Catalogue.Autoplay = true;
            Catalogue.RegisterAll();
            var textures = new TextureCache();
            using var host = new SceneRenderer(textures);
            foreach (var scene in Scenes) FrozenScene(scene, host, shots);
            textures.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
            Application.SetDataPath(null);
            try { Directory.Delete(dataPath, recursive: true); }
            catch (IOException) { }
        }
    }

    static void FrozenScene(string scene, SceneRenderer host, string? shots)
    {
        Engine.Core.Random.InitState(1);
        Screen.SetSize(Width, Height);
        using var runtime = new Runtime();
        var op = SceneManager.LoadScene(scene);
        for (int i = 0; i < 200 && !op.isDone; i++) runtime.Tick(FrameDelta);
        // A few seconds of play, drawn as the game draws them (the host learns which renderers stay
        // still and bakes them), so traffic and people are out and about; then nothing moves.
        for (int i = 0; i < 300; i++)
        {
            runtime.Tick(FrameDelta);
            Raylib.BeginDrawing();
            host.Draw(Width, Height);
            Raylib.EndDrawing();
        }
        var cam = Camera.main;
        if (cam == null)
        {
            Console.WriteLine($"frozen_{scene}: no main camera; skipped");
            return;
        }
        using var raw = new RawFrame(cam, Width, Height, new Engine.Rendering.Material("Fallback") { color = new Engine.Core.Color(0.8f, 0.8f, 0.8f, 1f) });

        // Warm both paths (uploads, shader compiles, JIT), then alternate frame by frame, so both see
        // the same load on a busy machine.
        const int Block = 1, Rounds = 400, WarmUp = 30;
        Action hostDraw = () => host.Draw(Width, Height);
        Action rawDraw = raw.Draw;
        for (int i = 0; i < WarmUp; i++)
        {
            TimeFrame(hostDraw);
            TimeFrame(rawDraw);
        }
        var emptyMs = new List<double>(Rounds);
        var sky = Desktop.Rendering.SceneRenderer.ToRaylib(RenderSettings.skyColor);
        Action clearOnly = () => Raylib.ClearBackground(sky);
        var hostMs = new List<double>(Block * Rounds);
        var rawMs = new List<double>(Block * Rounds);
        var hostCpu = new List<double>(Block * Rounds);
        var rawCpu = new List<double>(Block * Rounds);
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < Block; i++) Add(TimeFrame(hostDraw), hostMs, hostCpu);
            for (int i = 0; i < Block; i++) Add(TimeFrame(rawDraw), rawMs, rawCpu);
            if (r % 4 == 0) emptyMs.Add(TimeFrame(clearOnly).Whole);
        }
        double h = Median(hostMs), w = Median(rawMs);
        var cull = new DrawList();
        var buildMs = new List<double>(WarmUp);
        for (int i = 0; i < WarmUp * 3; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            cull.Build(cam, cam.transform.position);
            if (i >= WarmUp) buildMs.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "frozen_{0}: host {1:0.00} ms per frame ({2} meshes in {3} draws; {4:0.00} ms before the swap, of which culling and batching {10:0.000} ms), raw DrawMesh {5:0.00} ms ({6} draws, {11} triangles; {7:0.00} ms before the swap); host/raw {8:0.00}x, goal <= {9:0.0}x",
            scene, h, host.DrawnItems, host.Batches, Median(hostCpu), w, raw.Count, Median(rawCpu), h / w, RatioGoal, Median(buildMs), raw.Triangles));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  (a frame that only clears and swaps takes {0:0.00} ms; before the swap host/raw is {1:0.00}x)", Median(emptyMs), Median(hostCpu) / Median(rawCpu)));

        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            Shot(hostDraw, Path.Combine(shots, $"frozen-{scene}-host.png"));
            Shot(rawDraw, Path.Combine(shots, $"frozen-{scene}-raw.png"));
        }
    }

    /// <summary>One frame: the whole of it (to after the swap) and the part before the swap, in ms.</summary>
    static (double Whole, double BeforeSwap) TimeFrame(Action draw)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        long beforeSwap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        double toMs = 1000.0 / Stopwatch.Frequency;
        return ((end - start) * toMs, (beforeSwap - start) * toMs);
    }

    static void Add((double Whole, double BeforeSwap) t, List<double> whole, List<double> beforeSwap)
    {
        whole.Add(t.Whole);
        beforeSwap.Add(t.BeforeSwap);
    }

    static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    static void Shot(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Console.WriteLine($"  saved {path}");
    }
}
