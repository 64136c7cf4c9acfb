using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

/// <summary>Reports the scene ready on its first frame, as every playable scene does.</summary>
sealed class ReportReady : Behaviour
{
    protected override void Start()
    {
        base.Start();
        KorvelLevelManager.Instance.sceneReady = true;
    }
}

/// <summary>
/// A level manager over small test worlds whose levels are tiny scenes of their own ("Test_Flow_L0",
/// "Test_Flow_L1"...), with a test lobby and a plain object as the overlay, in a run with the real
/// content (the data manager comes from its template).
/// </summary>
sealed class LevelFixture : IDisposable
{
    public const string LobbyScene = "Test_Flow_Lobby";
    public const string QuietScene = "Test_Flow_NeverReady";
    public static string LevelScene(int flatIndex) => "Test_Flow_L" + flatIndex;

    public readonly GameFixture Flow;
    public readonly KorvelLevelManager Levels;
    public readonly GameObject Overlay;

    /// <summary>A lobby with an empty level list and an empty customization window.</summary>
    static void BuildLobby()
    {
        var lobby = new GameObject("Lobby").AddComponent<LobbyUIManager>();
        var levels = new GameObject("Level Selection");
        levels.SetActive(false);
        lobby.levelSelectionUI = levels.AddComponent<LevelSelectionUI>();
        lobby.customizationWindowUI = new GameObject("Customization").AddComponent<CustomizationWindowUI>();
    }

    public LevelFixture(int[] worldSizes, int unlocked = 0, string[]? survivalScenes = null, int levelInfoCount = 0)
    {
        Flow = new GameFixture();
        int total = 0;
        foreach (int size in worldSizes) total += size;
        for (int i = 0; i < Math.Max(total, 1); i++) SceneRegistry.Register(LevelScene(i), _ => new GameObject("Ready").AddComponent<ReportReady>());
        SceneRegistry.Register(LobbyScene, _ => BuildLobby());
        SceneRegistry.Register(QuietScene, _ => new GameObject("Nothing reports ready here"));

        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, unlocked);
        var go = new GameObject("Test Level Manager");
        // Inactive while it is filled in, so its creation step sees the worlds.
        go.SetActive(false);
        var levels = go.AddComponent<KorvelLevelManager>();
        int flat = 0;
        foreach (int size in worldSizes)
        {
            var world = new WorldLevelData();
            for (int i = 0; i < size; i++) world.levels.Add(new SceneReference(LevelScene(flat++)));
            levels.worldData.Add(world);
        }
        levels.lobbyScene = new SceneReference(LobbyScene);
        if (survivalScenes != null)
        {
            levels.survivalScenes = new SceneReference[survivalScenes.Length];
            for (int i = 0; i < survivalScenes.Length; i++) levels.survivalScenes[i] = new SceneReference(survivalScenes[i]);
        }
        if (levelInfoCount > 0)
        {
            levels.levelInfoData = new LevelInfoData();
            for (int i = 0; i < levelInfoCount; i++) levels.levelInfoData.levelData.Add(new LevelInfo { enemyLevel = 100 + i });
        }
        Overlay = new GameObject("Overlay");
        Overlay.transform.SetParent(go.transform, false);
        levels.loadingVisual = Overlay;
        go.SetActive(true);
        Levels = levels;
    }

    public string SavePath => Path.Combine(Application.persistentDataPath, "Save", "save");

    /// <summary>Steps until the running scene change has ended.</summary>
    public void Settle(int maxFrames = 120)
        => Assert.True(Flow.Game.RunUntil(() => !Levels.isChangingScene, maxFrames), "the scene change did not end");

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void Dispose() => Flow.Dispose();
}
