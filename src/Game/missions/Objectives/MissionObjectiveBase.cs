using System.Collections;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The base of every goal in a stage: the banner text, the dialogue read before the goal starts (or
/// one hint line instead), guards placed around the goal, the three events a runner follows it by,
/// and a break-ad request half a second after each start. An objective is visible only while it runs.
/// </summary>
public class MissionObjectiveBase : Behaviour
{
    public delegate void SimpleEvent();

    public string objectiveDescription = "";
    public event SimpleEvent? Completed;
    public event SimpleEvent? Failed;
    /// <summary>Raised at every start; never cleared, so a listener that joins once hears every later start.</summary>
    public SimpleEvent? Started;
    [NonSerialized] public bool isActivated;
    public bool useSubDialogue;
    public string subDialogue = "";
    public string[] dialogue = Array.Empty<string>();
    [NonSerialized] public int dialogueIndex = -1;
    public bool spawnGuard;
    public bool spawnOnStartObjective;
    public int guardAmount;
    public EnemySpawnInfo? guardInfo;

    [NonSerialized] bool warnedNoTexts;

    /// <summary>Whether anything listens to <see cref="Completed"/> (tests and callers that check their subscription).</summary>
    public bool HasCompletedListeners => Completed != null;
    public bool HasFailedListeners => Failed != null;

    protected override void Start()
    {
        base.Start();
        if (spawnGuard && !spawnOnStartObjective) SpawnGuard();
        // An objective started before its first frame came (built hidden, then shown by its start) keeps running.
        if (!isActivated) gameObject.SetActive(false);
    }

    /// <summary>Makes the objective run: dialogue first, then its goal. A running objective is stopped first, dropping its listeners.</summary>
    public virtual void Activate()
    {
        if (isActivated) Deactivate();
        dialogueIndex = -1;
        AdvanceDialogue();
    }

    /// <summary>The next dialogue line, or the goal when no line is left.</summary>
    public virtual void AdvanceDialogue()
    {
        var texts = Texts();
        if (useSubDialogue)
        {
            if (texts != null) texts.ShowSubDialogue(subDialogue);
        }
        else
        {
            dialogueIndex++;
            var lines = dialogue ?? Array.Empty<string>();
            if (dialogueIndex < lines.Length)
            {
                if (texts != null) texts.ShowDialogue(lines[dialogueIndex] ?? "");
                return;
            }
            // The empty line closes the window and gives back the pause it took.
            if (texts != null) texts.ShowDialogue("");
        }
        StartMission();
    }

    /// <summary>Ends the dialogue and starts the goal at once.</summary>
    public virtual void SkipDialogue()
    {
        dialogueIndex = dialogue != null ? dialogue.Length : 0;
        AdvanceDialogue();
    }

    /// <summary>Starts the goal: shown, running, its text on the banner, guards when asked, <see cref="Started"/>, and a break ad 0.5 s later.</summary>
    public virtual void StartMission()
    {
        gameObject.SetActive(true);
        isActivated = true;
        var texts = Texts();
        if (texts != null) texts.UpdateMissionMessage(objectiveDescription ?? "");
        if (spawnOnStartObjective) SpawnGuard();
        Started?.Invoke();
        if (isActiveAndEnabled) StartCoroutine(RequestBreak());
    }

    IEnumerator RequestBreak()
    {
        var stage = ExtraStageManager.Instance;
        yield return stage != null ? stage.waitHalfSecond : new WaitForSeconds(0.5f);
        var ads = KorvelAdsControl.Instance;
        if (ads != null) ads.ShowBreak();
    }

    /// <summary>Stops and hides the objective and drops the listeners of <see cref="Completed"/> and <see cref="Failed"/>.</summary>
    public virtual void Deactivate()
    {
        if (this == null || gameObject == null) return;
        isActivated = false;
        gameObject.SetActive(false);
        Completed = null;
        Failed = null;
    }

    public virtual void Complete()
    {
        Completed?.Invoke();
        Deactivate();
    }

    public virtual void Fail()
    {
        Failed?.Invoke();
        Deactivate();
    }

    /// <summary>Places the guards around the objective's own position.</summary>
    public virtual void SpawnGuard() => SpawnGuard(transform.position);

    /// <summary>Places <see cref="guardAmount"/> guards on free ground within 15 m of <paramref name="position"/>; a guard without ground after 20 attempts is skipped.</summary>
    public virtual void SpawnGuard(Vector3 position)
    {
        if (guardAmount <= 0) return;
        if (guardInfo == null)
        {
            Debug.LogWarning($"Objective '{name}': {guardAmount} guards are asked for but no guard list is set; none was placed.");
            return;
        }
        for (int g = 0; g < guardAmount; g++)
        {
            if (!SpawnProbe.Find(position, 15f, 5f, 10f, true, out var point)) continue;
            var guard = SpawnProbe.Place(guardInfo.prefabs.GetRandom(), point, $"Objective '{name}'");
            if (guard != null) SpawnProbe.Face(guard, SpawnProbe.RandomHeading());
        }
    }

    /// <summary>The stage's mission texts, or none (logged once per objective).</summary>
    protected MissionUI? Texts()
    {
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        var texts = hud != null ? hud.missionUI : null;
        if (texts == null && !warnedNoTexts)
        {
            warnedNoTexts = true;
            Debug.LogWarning($"Objective '{name}': the stage has no mission texts; its banner, dialogue and counts are not shown.");
        }
        return texts;
    }

    /// <summary>Completes at the end of this frame, so a caller that subscribes right after the start still hears it.</summary>
    protected void CompleteAtEndOfFrame() => StartCoroutine(CompleteAtEnd());

    IEnumerator CompleteAtEnd()
    {
        var stage = ExtraStageManager.Instance;
        yield return stage != null ? stage.waitEndFrame : new WaitForEndOfFrame();
        Complete();
    }
}
