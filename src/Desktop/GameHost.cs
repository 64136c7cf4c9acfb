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

    public GameHost(HostOptions options) => this.options = options;

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; the process exit code.</summary>
    public int Run()
    {
        string? noDisplay = DisplayProbe.Problem();
        if (noDisplay != null)
        {
            Debug.LogError($"Desktop: cannot open a window: {noDisplay}.");
            return 1;
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Application.productName);
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("Desktop: could not open a window (is there a display?).");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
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

            RegisterContent();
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
            Debug.Log($"Desktop: {Application.productName} {Application.version}, scene {scene}, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, display {displayFps} Hz.");
            SceneManager.LoadScene(scene);

            RunLoop(runtime);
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
        try { Content.Catalogue.RegisterAll(); }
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

            float delta = fixedDelta ? SmokeDelta : Raylib.GetFrameTime();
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
            Raylib.EndDrawing();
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
        Debug.Log($"Desktop: stopped after {frame} frames in {seconds:0.0} s ({(seconds > 0 ? frame / seconds : 0):0} fps); the last drew {r.DrawnItems} meshes in {r.Batches} batches and culled {r.CulledItems}; {r.UploadedMeshes} meshes and {textures!.Count} textures on the GPU{sound}{allocation}.");
    }

    /// <summary>Aims for the game's frame-rate target, else the display rate (vsync, with a cap for when there is none).</summary>
    void ApplyFrameRate()
    {
        int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : displayFps;
        if (target == appliedFps) return;
        appliedFps = target;
        Raylib.SetTargetFPS(target);
    }

    /// <summary>The runtime's render step: the 3D view, then the UI over it.</summary>
    void DrawFrame()
    {
        if (renderWidth <= 0 || renderHeight <= 0) return;
        sceneRenderer!.Draw(renderWidth, renderHeight);
        canvasRenderer!.Draw();
        Desktop.Services.AdOverlayRenderer.Draw(fonts!);
        textures!.EndFrame();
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
            if (Raylib.ExportImage(image, name.AsPointer())) Debug.Log($"Desktop: screenshot saved to {full}.");
            else Debug.LogError($"Desktop: could not write the screenshot {full}.");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
