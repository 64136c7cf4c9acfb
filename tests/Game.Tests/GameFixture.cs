using Content;
using Content.Foundation;
using Content.Shooter;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Services;
using Korvel;
using Morvane;
using TestSupport;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests;

/// <summary>
/// A headless run of the game with the whole content registered, starting from the reset state: every
/// kit hook removed, the simulated services back to their start (background work inline), the audio
/// heard through a recording backend, and the log and the scenes loaded written down from the start.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>One physics step per frame.</summary>
    public const float PhysicsDelta = 0.02f;

    public readonly HeadlessGame Game;
    public readonly RecordingAudio Audio = new();
    public readonly List<(LogLevel level, string text)> Log = new();
    public readonly List<string> LoadedScenes = new();
    readonly Action<LogLevel, string> sink;
    readonly Action<Scene, LoadSceneMode> loaded;
    readonly string dataFolder;

    /// <param name="dataPath">A data folder of the test's own, in place of a fresh one (a second launch over the same saves).</param>
    public GameFixture(float delta = 1f / 60f, int seed = 12345, string? dataPath = null)
    {
        Catalogue.RegisterAll();
        ResetServices();
        ServiceWorker.synchronous = true;
        Haptics.ResetCounters();
        Game = new HeadlessGame(delta, seed);
        dataFolder = dataPath ?? Game.DataPath;
        if (dataPath != null)
        {
            Application.SetDataPath(dataPath);
            SettingsStore.Reset();
        }
        AudioSystem.backend = Audio;
        sink = (level, text) => { lock (Log) Log.Add((level, text)); };
        Debug.LogWritten += sink;
        loaded = (scene, _) => LoadedScenes.Add(scene.name);
        SceneManager.sceneLoaded += loaded;
    }

    static void ResetServices()
    {
        ConsentService.Reset();
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        VantorRemoteConfig.Reset();
        ReviewService.Reset();
        ServiceWorker.Reset();
        AdManager.eventsOnMainThread = false;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    // ---------------------------------------------------------------- the log

    public bool Logged(LogLevel level, string part)
    {
        lock (Log)
            foreach (var (l, text) in Log) if (l == level && text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Errors logged so far, or only those containing <paramref name="part"/>.</summary>
    public int Errors(string? part = null)
    {
        int n = 0;
        lock (Log)
            foreach (var (l, text) in Log)
                if (l == LogLevel.Error && (part == null || text.Contains(part, StringComparison.Ordinal))) n++;
        return n;
    }

    // ---------------------------------------------------------------- managers, saves and start-up

    public ExtraDataManager Data => ExtraDataManager.Instance;
    public ItemData Item(string itemID) => Data.itemList[itemID];
    public LoadingStartManager Loading => LoadingStartManager.Instance!;
    public KorvelLevelManager Levels => KorvelLevelManager.Instance;

    /// <summary>This run's save folder (kept when a later fixture of the same test takes over the data path).</summary>
    public string SaveFolder => Path.Combine(dataFolder, "Save");
    public string SavePath => Path.Combine(SaveFolder, "save");

    /// <summary>Plants a save file; call before the data manager is first used.</summary>
    public void WriteSave(string json)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(SavePath, json);
    }

    /// <summary>Loads the first scene and steps until the loading scene's manager exists.</summary>
    public void Launch()
    {
        Game.LoadScene(FlowScenes.FirstScene);
        Assert.True(Game.RunUntil(() => LoadingStartManager.Instance != null, 30), "the loading scene did not come up");
    }

    /// <summary>Steps until start-up has left the consent step.</summary>
    public void RunUntilInitialised(int maxFrames = 60)
        => Assert.True(Game.RunUntil(() => Loading.currentState != LoadingStartManager.State.ConsentPending, maxFrames), "start-up did not get past consent");

    // ---------------------------------------------------------------- small scenes

    /// <summary>A scene with nothing in it, registered under <paramref name="name"/>.</summary>
    public Scene LoadEmptyScene(string name)
    {
        SceneRegistry.Register(name, _ => { });
        return Game.LoadScene(name);
    }

    /// <summary>Builds a template (inactive, outside every scene) with <paramref name="build"/>.</summary>
    public GameObject Template(Func<GameObject> build)
    {
        using (Game.Runtime.BeginTemplateBuild()) return build();
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(float size = 60f)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return floor;
    }

    /// <summary>The kit's test player (tagged "Player", with a body) standing at <paramref name="position"/>.</summary>
    public static GameObject Player(Vector3 position)
    {
        var template = AssetStore.LoadAssetAsync<GameObject>(CharacterTemplates.PlayerKey).WaitForCompletion()!;
        return Object.Instantiate(template, position, Quaternion.Identity);
    }

    /// <summary>Puts <paramref name="go"/> at <paramref name="position"/>, body included.</summary>
    public static void Teleport(GameObject go, Vector3 position)
    {
        go.transform.position = position;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
        Physics.SyncTransforms();
    }

    /// <summary>A context button on its own object.</summary>
    public static InteractBtn ContextButton() => new GameObject("Interact Button").AddComponent<InteractBtn>();

    /// <summary>A main camera at <paramref name="position"/>.</summary>
    public static Camera MainCamera(Vector3 position)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        return go.AddComponent<Camera>();
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        SceneManager.sceneLoaded -= loaded;
        Game.Dispose();
        AudioSystem.backend = new HeadlessAudioBackend();
        ResetServices();
        Haptics.ResetCounters();
        Debug.logEnabled = true;
    }
}

/// <summary>The engine's silent backend, with every started voice written down.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    readonly HeadlessAudioBackend inner = new();
    public readonly List<AudioClip> Started = new();

    public int StartsOf(AudioClip? clip) => Started.Count(c => ReferenceEquals(c, clip));

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        Started.Add(clip);
        return inner.Play(clip, volume, pitch, pan, loop, startTime);
    }

    public void Stop(int voice) => inner.Stop(voice);
    public void SetPaused(int voice, bool paused) => inner.SetPaused(voice, paused);
    public void SetParams(int voice, float volume, float pitch, float pan) => inner.SetParams(voice, volume, pitch, pan);
    public void SetLoop(int voice, bool loop) => inner.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => inner.IsPlaying(voice);
    public float GetTime(int voice) => inner.GetTime(voice);
    public void SetTime(int voice, float seconds) => inner.SetTime(voice, seconds);
    public void SetMaster(float volume, bool muted, bool paused) => inner.SetMaster(volume, muted, paused);
    public void StopAll() => inner.StopAll();
}
