using System.Collections;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The survival stage's endless run: sections of waves, each section with one enemy theme and one
/// enemy level. Before every wave a countdown runs while the player picks a buff and the enemies gain
/// one; the wave's enemies are placed over four picked spawn points, and the last death opens the
/// wave-clear window with the section's reward. The last wave of a section is its theme's elite wave.
/// </summary>
public partial class SurvivalModeControl : SceneSingleton<SurvivalModeControl>
{
    public const string CountdownMessage = "Attack wave will start in:";
    public const string EliminateMessage = "Eliminate all enemies";
    public const string EliteWarning = "Strong enemy presence has been detected, be prepared!";
    /// <summary>Spawn points picked for each wave.</summary>
    public const int PointsPerWave = 4;
    public const float RayRise = 5f, RayLength = 7f;

    /// <summary>Where the run stands; calls that do not fit the state are ignored.</summary>
    public enum RunState { NotStarted, SectionNotice, Countdown, Wave, WaveClear, Stopped }

    public SurvivalBuffManager? buffManager;
    public float spawnRadius = 4f;
    public SurvivalRewardData? sectionData;
    public Transform? spawnPointHolder;
    public List<Transform> spawnPoints = new();
    [NonSerialized] public List<Transform> targetSpawnPoints = new();
    public bool addSpawnPoint;
    public LayerMask spawnLayer = 1;
    [NonSerialized] public int currentSectionIndex;
    [NonSerialized] public int highestSectionIndex;
    public List<SurvivalEnemyTheme> themes = new();
    [NonSerialized] public SurvivalEnemyTheme? currentTheme;
    public float waitTime = 15f;
    [NonSerialized] public int currentWave;
    [NonSerialized] public int enemyCount;
    [NonSerialized] public int enemyProgress;

    /// <summary>The countdown's value in seconds, as the progress line shows it.</summary>
    [NonSerialized] public float countdown;
    [NonSerialized] public RunState state = RunState.NotStarted;
    /// <summary>How many times the stage has started the loop.</summary>
    [NonSerialized] public int startCount;

    [NonSerialized] bool runSetUp;
    [NonSerialized] readonly List<ExtraEnemyControl> subscribed = new();
    [NonSerialized] ExtraEnemyControl.SelfRefEvent? onDeath;

    /// <summary>The current section's reward row; none when the table is empty.</summary>
    public SectionRewardData? CurrentRow
    {
        get
        {
            var table = sectionData != null ? sectionData.rewardTable : null;
            if (table == null || table.Count == 0) return null;
            return table[Math.Clamp(currentSectionIndex, 0, table.Count - 1)];
        }
    }

    /// <summary>Waves per section, at least one.</summary>
    public int WavePerSection => sectionData != null ? Math.Max(1, sectionData.wavePerSection) : 5;

    /// <summary>Enemy levels per section, at least one.</summary>
    public int LevelPerSection => sectionData != null ? Math.Max(1, sectionData.levelPerSection) : 3;

    /// <summary>True while the wave about to start or running is its section's last, the elite wave.</summary>
    public bool IsEliteWave => currentWave == WavePerSection;

    protected override void Start()
    {
        base.Start();
        SetUpRun();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>
    /// Where the run starts: the highest section is the player's average level over the levels per
    /// section, plus two, within the table; the first section played is three below it.
    /// </summary>
    void SetUpRun()
    {
        if (runSetUp) return;
        runSetUp = true;
        var table = sectionData != null ? sectionData.rewardTable : null;
        if (table == null || table.Count == 0)
        {
            Stop($"SurvivalModeControl '{name}': {(sectionData == null ? "no section data is set" : "the reward table is empty")}; the survival run cannot start.");
            return;
        }
        var data = ExtraDataManager.Instance;
        int average = data != null ? Math.Max(0, data.GetPlayerAvgLevel()) : 0;
        highestSectionIndex = Math.Min(average / LevelPerSection + 2, table.Count - 1);
        currentSectionIndex = highestSectionIndex - 4;
        if (currentSectionIndex < 0) currentSectionIndex = -1;
    }

    /// <summary>Begins the first section; called once by the stage start after the loading screen.</summary>
    public void StartTraining()
    {
        startCount++;
        SetUpRun();
        if (state != RunState.NotStarted) return;
        AdvanceSection();
    }

    /// <summary>Moves to the next section (the highest one repeats), sets its enemy level, draws a new theme and shows its notice.</summary>
    public void AdvanceSection()
    {
        if (state == RunState.Stopped) return;
        if (!DrawTheme()) return;
        currentSectionIndex = Math.Min(currentSectionIndex + 1, highestSectionIndex);
        int level = currentSectionIndex * LevelPerSection;
        var info = StageEnemyInfo.Instance;
        if (info != null) info.enemyLevel = level;
        else Debug.LogWarning($"SurvivalModeControl '{name}': the stage has no StageEnemyInfo; the enemies keep their level.");
        state = RunState.SectionNotice;
        currentWave = 0;
        var screens = SurvivalModeUI.OnStage;
        if (screens != null) screens.SetEnemyTheme(currentTheme!.icons, level);
    }

    /// <summary>A theme other than the current one, drawn uniformly; the same one again when it is the only one.</summary>
    bool DrawTheme()
    {
        int others = 0;
        SurvivalEnemyTheme? any = null;
        for (int i = 0; i < themes.Count; i++)
        {
            var t = themes[i];
            if (t == null) continue;
            any = t;
            if (!ReferenceEquals(t, currentTheme)) others++;
        }
        if (any == null)
        {
            Stop($"SurvivalModeControl '{name}': no enemy theme is set; the survival run stops.");
            return false;
        }
        if (others == 0) currentTheme = any;
        else
        {
            int pick = Random.Range(0, others);
            for (int i = 0; i < themes.Count; i++)
            {
                var t = themes[i];
                if (t == null || ReferenceEquals(t, currentTheme)) continue;
                if (pick-- == 0)
                {
                    currentTheme = t;
                    break;
                }
            }
        }
        currentTheme!.ResolveTemplates();
        return true;
    }

    /// <summary>After the section notice or a cleared wave: the next section once this one's waves are done, else the next wave's countdown.</summary>
    public void AdvanceWave()
    {
        if (state != RunState.SectionNotice && state != RunState.WaveClear)
        {
            if (state != RunState.Stopped) Debug.LogWarning($"SurvivalModeControl '{name}': AdvanceWave during {state} was ignored.");
            return;
        }
        if (currentWave >= WavePerSection)
        {
            AdvanceSection();
            return;
        }
        state = RunState.Countdown;
        StartCoroutine(WaitNewWave());
    }

    /// <summary>The wave counter, the buff choice (the stage paused), the countdown on game time, the enemy buff, then the wave.</summary>
    IEnumerator WaitNewWave()
    {
        var screens = SurvivalModeUI.OnStage;
        var texts = Texts();
        if (screens != null) screens.AdvanceWaveVisual();
        countdown = waitTime;
        if (texts != null) texts.UpdateMissionMessage("");
        yield return OneSecond;

        if (texts != null)
        {
            texts.UpdateMissionMessage(CountdownMessage);
            texts.UpdateMissionProgress(countdown);
        }
        var row = CurrentRow;
        if (buffManager != null) buffManager.ShowBuffSelect(row != null ? row.normalMoneyReward : 0);
        if (currentWave + 1 == WavePerSection && texts != null) texts.ShowSubDialogue(EliteWarning);

        while (countdown > 0f)
        {
            countdown = MathF.Max(countdown - 1f, 0f);
            yield return OneSecond;
            if (texts != null) texts.UpdateMissionProgress(countdown);
        }

        if (buffManager != null) buffManager.ActivateEnemyBuff();
        yield return OneSecond;
        yield return OneSecond;
        if (screens != null) screens.CloseEnemyBuff();
        StartWave();
    }

    /// <summary>Sets the section's drop table, picks the spawn points and places the wave: the elite list for the section's last wave.</summary>
    public void StartWave()
    {
        var row = CurrentRow;
        var theme = currentTheme;
        if (row == null || theme == null)
        {
            Stop($"SurvivalModeControl '{name}': a wave started without {(row == null ? "a reward row" : "an enemy theme")}; the survival run stops.");
            return;
        }
        var info = StageEnemyInfo.Instance;
        if (info != null) info.SetDropTable(row.normalItemReward, row.normalMoneyReward);
        enemyCount = 0;
        enemyProgress = 0;
        currentWave++;
        state = RunState.Wave;
        SurvivalEnemyTheme.EnemySpawnInfo[]? list;
        if (IsEliteWave) list = theme.eliteSpawn.spawnList;
        else
        {
            if (theme.enemySpawn == null || theme.enemySpawn.Length == 0)
            {
                Stop($"SurvivalModeControl '{name}': theme '{theme.name}' has no ordinary waves; the survival run stops.");
                return;
            }
            list = theme.GetRandomSpawn().spawnList;
        }
        PickSpawnPoints();
        if (list != null)
            for (int i = 0; i < list.Length; i++) SpawnEnemy(list[i].enemyPf, list[i].amount);

        var texts = Texts();
        if (texts != null)
        {
            texts.UpdateMissionMessage(EliminateMessage);
            texts.UpdateMissionProgress(enemyProgress, enemyCount);
        }
        if (enemyCount == 0)
        {
            Debug.LogWarning($"SurvivalModeControl '{name}': wave {currentWave} of section {currentSectionIndex} placed no enemy; it ends at once.");
            StartCoroutine(WaitEndWave());
        }
    }

    /// <summary>Counts one death of the wave; the last one ends the wave.</summary>
    public void OnEnemyDeath(ExtraEnemyControl enemy)
    {
        if (enemy == null) return;
        enemy.AIControlDead -= onDeath;
        if (!subscribed.Remove(enemy)) return;
        enemyProgress++;
        var texts = Texts();
        if (texts != null) texts.UpdateMissionProgress(enemyProgress, enemyCount);
        if (enemyProgress == enemyCount && state == RunState.Wave && isActiveAndEnabled) StartCoroutine(WaitEndWave());
    }

    /// <summary>Half a second after the wave, the wave-clear window with the section's reward: the elite one after its last wave.</summary>
    IEnumerator WaitEndWave()
    {
        state = RunState.WaveClear;
        yield return HalfSecond;
        var row = CurrentRow;
        var screens = SurvivalModeUI.OnStage;
        if (row == null || screens == null) yield break;
        if (IsEliteWave) screens.EndWave(row.eliteMoneyReward, row.eliteItemReward);
        else screens.EndWave(row.normalMoneyReward, row.normalItemReward);
    }

    void Stop(string error)
    {
        Debug.LogError(error);
        state = RunState.Stopped;
        StopAllCoroutines();
    }

    void Unsubscribe()
    {
        for (int i = 0; i < subscribed.Count; i++)
            if (subscribed[i] != null) subscribed[i].AIControlDead -= onDeath;
        subscribed.Clear();
    }

    static MissionUI? Texts()
    {
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        return hud != null ? hud.missionUI : null;
    }

    static WaitForSeconds OneSecond => ExtraStageManager.OneSecond;
    static WaitForSeconds HalfSecond => ExtraStageManager.HalfSecond;
}
