using System.Collections;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// Runs a story stage: starts its objectives one after another and, after the last, opens the level
/// clear. It also holds the layers enemies may be placed on and the template of the world marker
/// that objectives put over their targets.
/// </summary>
public class MissionControl : SceneSingleton<MissionControl>
{
    public List<MissionObjectiveBase> missionObjectives = new();
    public LayerMask spawnLayer = 1;
    public MissionIndicator? pfIndicator;
    [NonSerialized] public int currentObjectiveIndex = -1;

    /// <summary>How many times the stage has started the runner.</summary>
    [NonSerialized] public int startCount;
    /// <summary>Set when a story objective failed: nothing further starts.</summary>
    [NonSerialized] public bool stalled;
    /// <summary>Set once the last objective completed and the level clear is on its way.</summary>
    [NonSerialized] public bool clearing;

    MissionObjectiveBase.SimpleEvent? advance, fail;

    /// <summary>The running objective, or none before the first start and after the last completion.</summary>
    public MissionObjectiveBase? CurrentObjective
    {
        get
        {
            if (clearing || missionObjectives == null) return null;
            int i = currentObjectiveIndex;
            return i >= 0 && i < missionObjectives.Count ? missionObjectives[i] : null;
        }
    }

    /// <summary>Starts the list from its first objective, half a second from now.</summary>
    public void StartMission()
    {
        startCount++;
        CheckEnemyInfo();
        currentObjectiveIndex = -1;
        stalled = false;
        clearing = false;
        StartCoroutine(StartRoutine());
    }

    /// <summary>A story that places enemies needs the stage's enemy information; without it they would not scale or drop.</summary>
    void CheckEnemyInfo()
    {
        if (StageEnemyInfo.Instance != null || missionObjectives == null) return;
        for (int i = 0; i < missionObjectives.Count; i++)
        {
            var o = missionObjectives[i];
            if (o != null && (o is FightObjective || o is WaveFightObjective || o.guardAmount > 0))
            {
                Debug.LogError($"MissionControl: objective '{o.name}' places enemies but the stage has no StageEnemyInfo; they keep their own level and drop nothing.");
                return;
            }
        }
    }

    IEnumerator StartRoutine()
    {
        yield return HalfSecond;
        AdvanceMission();
    }

    /// <summary>Ends the current objective and moves to the next, or to the level clear after the last.</summary>
    public void AdvanceMission()
    {
        var list = missionObjectives ?? new List<MissionObjectiveBase>();
        if (currentObjectiveIndex >= 0 && currentObjectiveIndex < list.Count)
        {
            var current = list[currentObjectiveIndex];
            if (current != null) current.Deactivate();
        }
        currentObjectiveIndex++;
        if (currentObjectiveIndex < list.Count) StartCoroutine(AdvanceRoutine());
        else StartCoroutine(CompleteRoutine());
    }

    IEnumerator AdvanceRoutine()
    {
        int index = currentObjectiveIndex;
        var objective = missionObjectives[index];
        if (objective == null)
        {
            Debug.LogError($"MissionControl: objective {index} of the list is missing; it is passed over.");
            AdvanceMission();
            yield break;
        }
        if (!objective.useSubDialogue) yield return HalfSecond;
        objective.Activate();
        // After Activate: activating a running objective drops its listeners.
        objective.Completed += advance ??= AdvanceMission;
        objective.Failed += fail ??= FailMission;
    }

    IEnumerator CompleteRoutine()
    {
        clearing = true;
        var ads = KorvelAdsControl.Instance;
        if (ads != null) ads.StopBreakCheck();
        // Immortal until the stage ends, also when an earlier revive's shield runs out meanwhile.
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.HoldPlayerImmortal();
        yield return OneSecond;
        var texts = Texts();
        if (texts != null) texts.CompleteMission();
        else Debug.LogError("MissionControl: the stage has no mission texts; the level clear cannot open.");
    }

    /// <summary>A story objective failed: the run stops there.</summary>
    public void FailMission()
    {
        stalled = true;
        var texts = Texts();
        if (texts != null) texts.FailMission();
    }

    /// <summary>The dialogue window's read button: the current objective's next line.</summary>
    public void AdvanceDialogue()
    {
        var objective = CurrentObjective;
        if (objective != null) objective.AdvanceDialogue();
    }

    /// <summary>The dialogue window's skip button: the current objective's goal at once.</summary>
    public void SkipDialogue()
    {
        var objective = CurrentObjective;
        if (objective != null) objective.SkipDialogue();
    }

    static WaitForSeconds HalfSecond => ExtraStageManager.HalfSecond;
    static WaitForSeconds OneSecond => ExtraStageManager.OneSecond;

    static MissionUI? Texts()
    {
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        return hud != null ? hud.missionUI : null;
    }
}
