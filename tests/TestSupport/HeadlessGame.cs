using Engine;
using Engine.Core;

namespace TestSupport;

/// <summary>
/// A headless runtime for tests: a fresh data folder, a seeded random source, every kit hook reset,
/// and frames stepped at a fixed real delta. Dispose tears the scenes down and deletes the data folder.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public Runtime Runtime { get; }
    public string DataPath { get; }
    /// <summary>Real seconds passed to each frame.</summary>
    public float Delta { get; set; }

    public HeadlessGame(float delta = 1f / 60f, int seed = 12345)
    {
        Delta = delta;
        DataPath = Path.Combine(Path.GetTempPath(), "korvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.SetDataPath(DataPath);
        SettingsStore.Reset();
        Engine.Core.Random.InitState(seed);
        Debug.logEnabled = true;
        Debug.ResetCounters();
        // Every run starts with the kits on their own behaviour, whatever an earlier test left; the
        // kits' registries are named so they exist (and get reset) even before their first use.
        Kits.Shooter.ShooterHooks.Reset();
        Kits.Vehicles.VehicleHooks.Reset();
        HookRegistry.ResetAll();
        // The simulated services answer inline, so no background work of one test lands in the next.
        Kits.Services.ServiceWorker.synchronous = true;
        Runtime = new Runtime();
    }

    public int Frame => Time.frameCount;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Delta);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        float end = Time.unscaledTime + seconds - 1e-4f;
        while (Time.unscaledTime < end) Runtime.Tick(Delta);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when the frame budget runs out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(Delta);
        }
        return condition();
    }

    /// <summary>Loads a registered scene in single mode and steps until it is loaded.</summary>
    public Scene LoadScene(string name, int maxFrames = 100)
    {
        var op = SceneManager.LoadScene(name);
        if (!RunUntil(() => op.isDone, maxFrames)) throw new TimeoutException($"Scene '{name}' did not load in {maxFrames} frames.");
        return op.scene ?? throw new InvalidOperationException($"Scene '{name}' failed to load: {op.error}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Application.SetDataPath(null);
        SettingsStore.Reset();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
