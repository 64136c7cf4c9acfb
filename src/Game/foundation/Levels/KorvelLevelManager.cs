using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>The run-long level and scene manager: flat level index over worlds, and every scene change.</summary>
public class KorvelLevelManager : Behaviour
{
    public const string TemplateKey = "System/PfKorvelLevelManager";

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

    public static KorvelLevelManager Instance
    {
        get
        {
            if (_instance == null) _instance = ManagerLoader.Create<KorvelLevelManager>(TemplateKey);
            return _instance!;
        }
        set { }
    }

    public static bool HaveInstance { get => _instance != null; set { } }

    public int currentLevelIndex { get; set; }

    public int unlockedLevelIndex
    {
        get => SettingsStore.GetInt("UnlockedLevel", 0);
        set => SettingsStore.SetInt("UnlockedLevel", value);
    }

    public LevelInfo? currentLevelInfo { get => GetLevelInfo(currentLevelIndex); set { } }

    public LevelInfo? GetLevelInfo(int level) => null;
    public WorldLevelData? GetWorld(int level) => null;
    public int GetCurrentWorldIndex() => 0;
    public void SetLevel(int level) { }
    public void AdvanceLevel() { }
    public void LoadLevel(int level) { }
    public void LoadCurrentLevel() => LoadLevel(currentLevelIndex);
    public void ReturnLobby(LobbyState state) { }
    public void ReloadScene() { }
    public void LoadSurvivalStage() { }
    public void LoadScene(SceneReference? targetScene) { }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
