using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The run-long level and scene manager. It numbers the levels of all worlds with one flat index,
/// keeps the current and the highest unlocked level, and performs every scene change: save, load
/// behind the loading overlay, wait for the new scene to report ready, release unused assets, open
/// the lobby window asked for.
/// </summary>
public class KorvelLevelManager : Behaviour
{
    public const string TemplateKey = "System/PfKorvelLevelManager";
    public const string UnlockedLevelKey = PrefKeys.UnlockedLevel;

    public enum LobbyState { DEFAULT = 0, UPGRADE = 1, LEVEL_SELECT = 2 }

    static KorvelLevelManager? _instance;

    public SceneReference lobbyScene = new();
    public SceneReference[] survivalScenes = Array.Empty<SceneReference>();
    public List<WorldLevelData> worldData = new();
    public GameObject? loadingVisual;
    public LevelInfoData? levelInfoData;
    [NonSerialized] public LobbyState targetLobbyState = LobbyState.DEFAULT;
    [NonSerialized] public int totalLevelCount;
    [NonSerialized] public SceneReference? currentScene;
    [NonSerialized] public bool sceneReady;
    [NonSerialized] public bool finishedUnload;

    bool changingScene;
    bool warnedNoLevelData;

    public static KorvelLevelManager Instance
    {
        get => ManagerInstance.Get(ref _instance, TemplateKey);
        set { }
    }

    public static bool HaveInstance { get => _instance != null; set { } }

    public int currentLevelIndex { get; set; }

    public int unlockedLevelIndex
    {
        get => SettingsStore.GetInt(UnlockedLevelKey, 0);
        set => SettingsStore.SetInt(UnlockedLevelKey, value);
    }

    public LevelInfo? currentLevelInfo { get => GetLevelInfo(currentLevelIndex); set { } }

    /// <summary>True while a scene change runs (from <see cref="LoadScene"/> until the overlay is hidden).</summary>
    public bool isChangingScene => changingScene;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
        currentLevelIndex = unlockedLevelIndex;
        totalLevelCount = 0;
        for (int i = 0; i < worldData.Count; i++)
        {
            var world = worldData[i];
            if (world == null)
            {
                Debug.LogWarning($"KorvelLevelManager: world {i} of the world list is missing; it counts as a world without levels.");
                continue;
            }
            world.startIndex = totalLevelCount;
            totalLevelCount += world.levels.Count;
        }
        if (loadingVisual != null) loadingVisual.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static int LevelCount(WorldLevelData? world) => world != null ? world.levels.Count : 0;

    /// <summary>The level's data, the index clamped to the table; none when there is no table.</summary>
    public LevelInfo? GetLevelInfo(int level)
    {
        if (levelInfoData == null || levelInfoData.levelData.Count == 0)
        {
            if (!warnedNoLevelData) Debug.LogWarning("KorvelLevelManager: there is no level data; levels have no enemy level or rewards.");
            warnedNoLevelData = true;
            return null;
        }
        var list = levelInfoData.levelData;
        return list[Math.Clamp(level, 0, list.Count - 1)];
    }

    /// <summary>The world holding a flat level index; the last world when the index lies beyond all of them.</summary>
    public WorldLevelData? GetWorld(int level)
    {
        int position = WorldPosition(level, out _);
        return position >= 0 ? worldData[position] : null;
    }

    /// <summary>Position in the world list of the world holding the current level (the last when beyond).</summary>
    public int GetCurrentWorldIndex() => Math.Max(0, WorldPosition(currentLevelIndex, out _));

    /// <summary>
    /// Walks the worlds in order, taking each world's level count off the index while it does not fit.
    /// Returns the world's position (the last one when the index lies beyond all; -1 when there are no
    /// worlds) and the index within it (-1 when no world holds the index).
    /// </summary>
    int WorldPosition(int level, out int indexInWorld)
    {
        indexInWorld = -1;
        if (worldData.Count == 0) return -1;
        int index = level;
        for (int i = 0; i < worldData.Count; i++)
        {
            int count = LevelCount(worldData[i]);
            if (index < count)
            {
                indexInWorld = Math.Max(0, index);
                return i;
            }
            index -= count;
        }
        return worldData.Count - 1;
    }

    /// <summary>Selects a level, clamped to 0..the unlocked index.</summary>
    public void SetLevel(int level) => currentLevelIndex = Math.Clamp(level, 0, Math.Max(0, unlockedLevelIndex));

    /// <summary>Steps to the next level, unlocking it (with a level-win event) when it is new.</summary>
    public void AdvanceLevel()
    {
        if (currentLevelIndex < totalLevelCount) currentLevelIndex++;
        int next = currentLevelIndex;
        if (unlockedLevelIndex < next)
        {
            unlockedLevelIndex = next;
            var data = ExtraDataManager.Instance;
            int average = data != null ? data.GetPlayerAvgLevel() : 1;
            Analytics.LogEventByName("level_win_" + unlockedLevelIndex.ToString("000", CultureInfo.InvariantCulture)
                + "_at_" + average.ToString("000", CultureInfo.InvariantCulture));
        }
        if (currentLevelIndex == totalLevelCount) currentLevelIndex--;
    }

    /// <summary>Loads the scene of a level, the index clamped to the levels there are. A refused change keeps the current level.</summary>
    public void LoadLevel(int level)
    {
        if (totalLevelCount <= 0)
        {
            LoadScene(null);
            return;
        }
        int target = Math.Clamp(level, 0, totalLevelCount - 1);
        int position = WorldPosition(target, out int indexInWorld);
        if (position < 0 || indexInWorld < 0)
        {
            LoadScene(null);
            return;
        }
        if (TryLoadScene(worldData[position].levels[indexInWorld])) currentLevelIndex = target;
    }

    public void LoadCurrentLevel() => LoadLevel(currentLevelIndex);

    /// <summary>Loads the lobby and opens the window of <paramref name="state"/> there.</summary>
    public void ReturnLobby(LobbyState state)
    {
        var previous = targetLobbyState;
        targetLobbyState = state;
        // A refused change must not leave its window to the change that runs, or to the next one.
        if (!TryLoadScene(lobbyScene)) targetLobbyState = previous;
    }

    public void ReloadScene() => LoadScene(currentScene);

    /// <summary>Loads one of the survival scenes, picked at random.</summary>
    public void LoadSurvivalStage()
    {
        if (survivalScenes == null || survivalScenes.Length == 0)
        {
            LoadScene(null);
            return;
        }
        LoadScene(survivalScenes[Random.Range(0, survivalScenes.Length)]);
    }

    /// <summary>
    /// The common scene change: save, then load <paramref name="targetScene"/> behind the overlay. A
    /// call while another change runs, with no scene or with a key that names no scene, is refused
    /// with a logged message and changes nothing.
    /// </summary>
    public void LoadScene(SceneReference? targetScene) => TryLoadScene(targetScene);

    bool TryLoadScene(SceneReference? targetScene)
    {
        if (changingScene)
        {
            Debug.LogWarning($"KorvelLevelManager: a scene change is already running; the load of '{(targetScene != null ? targetScene.key : "")}' was ignored.");
            return false;
        }
        if (targetScene == null || string.IsNullOrEmpty(targetScene.key))
        {
            Debug.LogError("KorvelLevelManager: a scene change was asked for with no scene; the current scene stays.");
            return false;
        }
        if (!targetScene.RuntimeKeyIsValid())
        {
            Debug.LogError($"KorvelLevelManager: '{targetScene.key}' is not a registered scene; the current scene stays.");
            return false;
        }

        currentScene = targetScene;
        sceneReady = false;
        finishedUnload = false;
        changingScene = true;

        var data = ExtraDataManager.Instance;
        if (data != null) data.SaveGame();
        else Debug.LogError("KorvelLevelManager: the data manager is missing; the scene changes without a save.");

        StartCoroutine(WaitFinishLoading(targetScene));
        return true;
    }

    IEnumerator WaitFinishLoading(SceneReference targetScene)
    {
        if (loadingVisual != null) loadingVisual.SetActive(true);

        var load = AssetStore.LoadSceneAsync(targetScene, LoadSceneMode.Single, true, 100);
        yield return load;
        if (load.Status != AsyncOperationStatus.Succeeded)
        {
            Debug.LogError($"KorvelLevelManager: the scene '{targetScene.key}' did not load: {load.Error}");
            EndChange();
            yield break;
        }

        while (!sceneReady) yield return null;

        var unload = Resources.UnloadUnusedAssets();
        yield return unload;
        finishedUnload = true;

        var lobby = LobbyUIManager.Instance;
        if (lobby != null)
        {
            switch (targetLobbyState)
            {
                case LobbyState.LEVEL_SELECT: lobby.OpenLevelSelect(); break;
                case LobbyState.UPGRADE: lobby.OpenCustomization(CustomizationWindowUI.CustomizationType.WEAPON); break;
            }
        }
        EndChange();
    }

    void EndChange()
    {
        targetLobbyState = LobbyState.DEFAULT;
        if (loadingVisual != null) loadingVisual.SetActive(false);
        changingScene = false;
    }
}
