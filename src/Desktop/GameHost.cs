using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.UI;
using Engine;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using Debug = Engine.Core.Debug;
using Image = Raylib_cs.Image;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Desktop;

/// <summary>
/// The desktop game: opens the window, builds the engine runtime, loads the first scene and runs one
/// engine frame per displayed frame, drawing in the runtime's render step.
/// </summary>
public sealed unsafe class GameHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The largest window (an 8K screen): larger drawing buffers fail on common GPUs.</summary>
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;
    const float SmokeDelta = 1f / 60f;
    /// <summary>Frames to let the first scene settle before allocations are counted.</summary>
    const int WarmUpFrames = 60;

    readonly HostOptions options;
    TextureCache? textures;
    RaylibAudioBackend? audio;
    FontSet? fonts;
    SceneRenderer? sceneRenderer;
    CanvasRenderer? canvasRenderer;
    int renderWidth, renderHeight;
    int appliedFps = int.MinValue;
    int displayFps = 60;
    readonly FrameSplit split = new();

    public GameHost(HostOptions options) => this.options = options;

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; the process exit code.</summary>
    public int Run()
    {
        // First, so the workers it starts (see RegisterContent) run while the window opens.
        RegisterContent();
        // The probe's connection stays open until raylib has its own (see DisplayProbe).
        using (var display = DisplayProbe.Open(out string? noDisplay))
        {
            if (display == null)
            {
                Debug.LogError($"Desktop: cannot open a window: {noDisplay}.");
                return 1;
            }
            var flags = ConfigFlags.ResizableWindow;
            if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
            if (options.Msaa == 4) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Application.productName);
        }
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("Desktop: could not open a window (is there a display?).");
            return 1;
        }
        XErrorGuard.Install();
        Raylib.SetWindowMinSize(320, 180);
        // The drawing buffers follow the window: past the GPU's limits a resize would abort the process.
        Raylib.SetWindowMaxSize(MaxWidth, MaxHeight);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        displayFps = refresh > 0 ? refresh : 60;

        Runtime? runtime = null;
        try
        {
            fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
            textures = new TextureCache();
            sceneRenderer = new SceneRenderer(textures);
            canvasRenderer = new CanvasRenderer(fonts, textures);
            Engine.UI.Text.measurer = new RaylibTextMeasurer(fonts);

            // Ads drawn here wait for their close button, except in scripted demo runs.
            Kits.Services.AdMediation.HostClosesAds = !Content.Catalogue.Autoplay;
            runtime = new Runtime();
            runtime.Render += DrawFrame;
            // Navigation meshes bake on a worker, so the loading screen keeps moving while a stage builds.
            Engine.Navigation.NavMesh.bakeInBackground = true;
            InputSystem.backend = new RaylibInputBackend();
            audio = RaylibAudioBackend.TryCreate();
            if (audio != null) AudioSystem.backend = audio;
            AudioSystem.muted = options.Mute;
            string scene = ChooseScene();
            Debug.LogAlways($"Desktop: {Application.productName} {Application.version}, scene {scene}, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, display {displayFps} Hz{(options.Uncapped ? ", frame rate uncapped" : "")}, {(options.Msaa == 4 ? "4x multisampling" : "no multisampling")}.");
            SceneManager.LoadScene(scene);

            RunLoop(runtime);
            // Closing the window is a quit too: the game saves its progress on the way out.
            Application.Quit();
            return 0;
        }
        finally
        {
            if (runtime != null)
            {
                runtime.Render -= DrawFrame;
                runtime.Dispose();
            }
            if (audio != null)
            {
                AudioSystem.backend = new HeadlessAudioBackend();
                audio.Dispose();
            }
            canvasRenderer?.Dispose();
            sceneRenderer?.Dispose();
            textures?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    void RegisterContent()
    {
        try
        {
            Content.Catalogue.RegisterAll();
            // The game data is first read when the loading screen starts; how to read it is worked out meanwhile.
            Engine.Assets.AssetStore.PrepareDataReaders();
        }
        catch (Exception e)
        {
            Debug.LogError("Desktop: registering the content failed; only the host's own test scene is available.");
            Debug.LogException(e);
        }
        HostTestScene.Register();
    }

    string ChooseScene()
    {
        string fallback = SceneRegistry.Contains(Content.Catalogue.DefaultScene) ? Content.Catalogue.DefaultScene : HostTestScene.Name;
        string? asked = options.Scene;
        if (asked == null) return fallback;
        if (SceneRegistry.Contains(asked)) return asked;
        Debug.LogError($"Desktop: there is no scene '{asked}' (known: {string.Join(", ", SceneRegistry.Names)}); opening {fallback}.");
        return fallback;
    }

    void RunLoop(Runtime runtime)
    {
        int frameLimit = options.Frames ?? int.MaxValue;
        bool fixedDelta = options.Frames != null;
        bool screenshotTaken = false;
        int frame = 0;
        bool wasMinimized = false;
        var clock = Stopwatch.StartNew();
        var launch = new LaunchTimer();
        long allocatedAtWarmUp = 0, allocatedAtEnd = 0;

        while (!Raylib.WindowShouldClose() && !Application.isQuitRequested && frame < frameLimit)
        {
            ApplyFrameRate();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Application.SetFocus(Raylib.IsWindowFocused());
            // Minimising the window is the desktop's "sent to the background": report it as a pause
            // (only on a change, so a pause raised by the game itself, such as an ad's, is kept).
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized)
            {
                wasMinimized = minimized;
                Application.SetPaused(minimized);
            }
            renderWidth = Raylib.GetRenderWidth();
            renderHeight = Raylib.GetRenderHeight();
            if (!WithinMaxSize()) renderWidth = renderHeight = 0; // not drawn until the window is back in bounds

            float delta = fixedDelta ? SmokeDelta : Raylib.GetFrameTime();
            long frameStart = Stopwatch.GetTimestamp();
            split.BeginFrame();
            Raylib.BeginDrawing();
            runtime.Tick(delta);
            audio?.Update();
            frame++;
            if (frame == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            // Measured before the screenshot, which allocates once.
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            if (frame == frameLimit && options.Screenshot != null)
            {
                SaveScreenshot(options.Screenshot);
                screenshotTaken = true;
            }
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            split.EndFrame(frameStart, presentStart, Stopwatch.GetTimestamp(), frame > WarmUpFrames);
            launch.Frame(frameStart, Stopwatch.GetTimestamp());
        }

        if (options.Screenshot != null && !screenshotTaken)
        {
            // The window is closing: draw the last state once more to capture it.
            Raylib.BeginDrawing();
            DrawFrame();
            SaveScreenshot(options.Screenshot);
            Raylib.EndDrawing();
        }

        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = allocatedAtEnd - allocatedAtWarmUp;
        var r = sceneRenderer!;
        string sound = audio != null ? $"; {audio.activeVoices} sound {(audio.activeVoices == 1 ? "voice" : "voices")} playing" : "";
        string allocation = frame > WarmUpFrames ? $"; {allocated / (frame - WarmUpFrames)} bytes allocated per frame after the first {WarmUpFrames}" : "";
        Debug.LogAlways($"Desktop: stopped after {frame} frames in {seconds:0.0} s ({(seconds > 0 ? frame / seconds : 0):0} fps); the last drew {r.DrawnItems} meshes in {r.Batches} batches and culled {r.CulledItems}; {r.UploadedMeshes} meshes and {textures!.Count} textures on the GPU{sound}{allocation}.");
        string? summary = split.Summary(WarmUpFrames);
        if (summary != null) Debug.LogAlways("Desktop: " + summary);
    }

    /// <summary>
    /// False while the window is larger than the maximum (a desktop without a window manager does not
    /// hold it to its size limits); it is then asked back to the largest allowed size.
    /// </summary>
    static bool WithinMaxSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= MaxWidth && h <= MaxHeight) return true;
        Raylib.SetWindowSize(Math.Min(w, MaxWidth), Math.Min(h, MaxHeight));
        return false;
    }

    /// <summary>Aims for the game's frame-rate target, else the display rate (vsync, with a cap for when there is none).</summary>
    void ApplyFrameRate()
    {
        int target = options.Uncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : displayFps;
        if (target == appliedFps) return;
        appliedFps = target;
        Raylib.SetTargetFPS(target);
    }

    /// <summary>The runtime's render step: the 3D view, then the UI over it.</summary>
    void DrawFrame()
    {
        if (renderWidth <= 0 || renderHeight <= 0) return;
        long start = Stopwatch.GetTimestamp();
        sceneRenderer!.Draw(renderWidth, renderHeight);
        canvasRenderer!.Draw();
        Desktop.Services.AdOverlayRenderer.Draw(fonts!);
        textures!.EndFrame();
        // Hand the batched 2D drawing to GL here, so its cost counts as drawing rather than presenting.
        Rlgl.DrawRenderBatchActive();
        split.AddDrawing(Stopwatch.GetTimestamp() - start);
    }

    static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Desktop: cannot save the screenshot to '{path}' ({e.Message}).");
            return;
        }
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null)
            {
                Debug.LogError("Desktop: could not read the screen for the screenshot.");
                return;
            }
            using var name = full.ToUtf8Buffer();
            if (Raylib.ExportImage(image, name.AsPointer())) Debug.LogAlways($"Desktop: screenshot saved to {full}.");
            else Debug.LogError($"Desktop: could not write the screenshot {full}.");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
