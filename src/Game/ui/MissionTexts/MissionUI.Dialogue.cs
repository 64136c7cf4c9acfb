using System.Collections;
using Engine.Core;

namespace Korvel;

public partial class MissionUI
{
    /// <summary>
    /// Shows one dialogue line; the first line opens the window and pauses the stage. An empty line
    /// closes the window and gives back one pause level, also when the window was not open.
    /// </summary>
    public void ShowDialogue(string dialogue)
    {
        var stage = ExtraStageManager.Instance;
        if (string.IsNullOrEmpty(dialogue))
        {
            if (dialogueWindow != null) dialogueWindow.SetActive(false);
            if (stage != null) stage.ResumeStage();
            return;
        }
        if (dialogueWindow != null && !dialogueWindow.activeSelf)
        {
            if (stage != null) stage.PauseStage();
            else Debug.LogWarning("MissionUI: no stage manager to pause while the dialogue is read.");
            dialogueWindow.SetActive(true);
            if (subDialogueAnimation != null) subDialogueAnimation.gameObject.SetActive(false);
            if (dialogueAnimation != null) dialogueAnimation.DORestart();
        }
        if (dialogueDisplay != null) dialogueDisplay.text = dialogue;
    }

    /// <summary>True while the dialogue window is open.</summary>
    public bool DialogueOpen => dialogueWindow != null && dialogueWindow.activeSelf;

    /// <summary>Shows a hint line for 4 s (sliding away over the next second); a new hint replaces the one up.</summary>
    public void ShowSubDialogue(string subDialogue)
    {
        if (string.IsNullOrEmpty(subDialogue)) return;
        if (subDialogueDisplay != null) subDialogueDisplay.text = subDialogue;
        if (subDialogueRoutine != null) StopCoroutine(subDialogueRoutine);
        subDialogueRoutine = isActiveAndEnabled ? StartCoroutine(ShowSubDialogue()) : null;
    }

    /// <summary>True while the hint line is shown.</summary>
    public bool HintShown => subDialogueAnimation != null && subDialogueAnimation.gameObject.activeSelf;

    IEnumerator ShowSubDialogue()
    {
        var hint = subDialogueAnimation;
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        var leftBar = hud != null ? hud.leftBar : null;
        if (hint != null)
        {
            hint.gameObject.SetActive(true);
            hint.DORewind();
            hint.DORestart();
        }
        if (leftBar != null) leftBar.DOPlayBackwards();
        int counter = 0;
        yield return OneSecond;
        while (counter < 3)
        {
            counter++;
            yield return OneSecond;
        }
        if (hint != null) hint.DOPlayBackwards();
        if (leftBar != null) leftBar.DORestart();
        yield return OneSecond;
        if (hint != null) hint.gameObject.SetActive(false);
        subDialogueRoutine = null;
    }
}
