using Engine.Core;
using Engine.Tweening;

namespace Korvel;

/// <summary>
/// The buff window: three cards filled in turn, starting from the second, shown over the paused stage
/// (one pause level from <see cref="Show"/> to <see cref="Close"/>). A card not filled for this offer
/// is hidden.
/// </summary>
public class BuffSelectionUI : SurvivalPanel
{
    public BuffSlotUI[] slots = Array.Empty<BuffSlotUI>();
    public TweenComponent? openAnim;
    [NonSerialized] public int currentSlotIndex;

    [NonSerialized] bool pausing;
    [NonSerialized] bool[] filled = Array.Empty<bool>();

    protected override TweenComponent? Animation => openAnim;

    /// <summary>True while the window holds the stage paused.</summary>
    public bool IsPausing => pausing;

    public void AddBuff(SurvivalBuff buff, Action<SurvivalBuff> selectAction)
    {
        if (slots.Length == 0)
        {
            Debug.LogError("BuffSelectionUI: the window has no slots; the buff cannot be offered.");
            return;
        }
        if (filled.Length != slots.Length) filled = new bool[slots.Length];
        currentSlotIndex++;
        if (currentSlotIndex >= slots.Length) currentSlotIndex = 0;
        var slot = slots[currentSlotIndex];
        if (slot == null) return;
        filled[currentSlotIndex] = true;
        slot.SetUp(buff, selectAction);
    }

    /// <summary>Pauses the stage, then opens with the cards filled since the last offer.</summary>
    public void Show()
    {
        if (!pausing)
        {
            var stage = ExtraStageManager.Instance;
            if (stage != null)
            {
                stage.PauseStage();
                pausing = true;
            }
        }
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != null) slots[i].gameObject.SetActive(i < filled.Length && filled[i]);
        Array.Clear(filled);
        Open();
    }

    /// <summary>Gives back the pause it took, then plays backwards.</summary>
    public void Close()
    {
        if (pausing)
        {
            pausing = false;
            var stage = ExtraStageManager.Instance;
            if (stage != null) stage.ResumeStage();
        }
        PlayClose();
    }
}
