using Content;
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Kits.Services;
using Kits.Shooter;
using Korvel;
using Morvane;
using TestSupport;

namespace Game.Tests.Foundation;

/// <summary>
/// A headless run with the whole content registered, for the start-up and scene-flow tests: the
/// consent service answers on the next frame, the scenes loaded are recorded in order, and so is
/// the log (including the lines start-up silences).
/// </summary>
sealed class FlowGame : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly List<(LogLevel level, string text)> Log = new();
    public readonly List<string> LoadedScenes = new();
    readonly Action<LogLevel, string> sink;

    public FlowGame(float delta = 1f / 60f, string? dataPath = null)
    {
        Catalogue.RegisterAll();
        KitServices.Reset();
        ConsentService.Reset();
        AnalyticsService.Reset();
        ServiceWorker.synchronous = true;
        Game = new HeadlessGame(delta);
        if (dataPath != null)
        {
            Application.SetDataPath(dataPath);
            SettingsStore.Reset();
        }
        sink = (level, text) => { lock (Log) Log.Add((level, text)); };
        Debug.LogWritten += sink;
        SceneManager.sceneLoaded += (scene, _) => LoadedScenes.Add(scene.name);
    }

    public LoadingStartManager Loading => LoadingStartManager.Instance!;
    public KorvelLevelManager Levels => KorvelLevelManager.Instance;

    /// <summary>Loads the first scene and steps until the loading scene's manager exists.</summary>
    public void Launch()
    {
        Game.LoadScene(FlowScenes.FirstScene);
        Assert.True(Game.RunUntil(() => LoadingStartManager.Instance != null, 30), "the loading scene did not come up");
    }

    /// <summary>Steps until start-up has left the consent step.</summary>
    public void RunUntilInitialised(int maxFrames = 60)
        => Assert.True(Game.RunUntil(() => Loading.currentState != LoadingStartManager.State.ConsentPending, maxFrames), "start-up did not get past consent");

    public bool Logged(LogLevel level, string part)
    {
        lock (Log)
            foreach (var (l, text) in Log) if (l == level && text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Errors()
    {
        int n = 0;
        lock (Log) foreach (var (l, _) in Log) if (l == LogLevel.Error) n++;
        return n;
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        Game.Dispose();
        ConsentService.Reset();
        ServiceWorker.Reset();
        Debug.logEnabled = true;
    }
}
