/*
 * Fills one card from a buff and, on a click, hands that buff to the callback given with it.
 * BuffSelectionUI calls SetUp before it shows the card, and each SetUp replaces what the next
 * click will pick.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>One card of the buff window: the buff's icon, name, next level and what the pick gives.</summary>
public class BuffSlotUI : Behaviour
{
    public Button? selectBtn;
    public Image? iconDisplay;
    public Text? nameDisplay;
    public Text? levelDisplay;
    public Text? descriptionDisplay;
    [NonSerialized] public SurvivalBuff? currentBuff;
    [NonSerialized] public Action<SurvivalBuff>? selectAction;

    bool wired;

    protected override void Start()
    {
        base.Start();
        Wire();
    }

    /// <summary>
    /// Reached from Start and from every SetUp, whichever runs first; the flag keeps one click from
    /// picking twice.
    /// </summary>
    void Wire()
    {
        if (wired || selectBtn == null) return;
        wired = true;
        selectBtn.onClick.AddListener(OnSelected);
    }

    public void SetUp(SurvivalBuff buff, Action<SurvivalBuff> selectAction)
    {
        Wire();
        currentBuff = buff;
        this.selectAction = selectAction;
        // With no buff the old icon and texts stay, but a click does nothing.
        if (buff == null) return;
        if (iconDisplay != null) iconDisplay.sprite = buff.icon;
        if (nameDisplay != null) nameDisplay.text = buff.buffName;
        // One above the current level: a buff at level 0 reads "Lv.1".
        if (levelDisplay != null) levelDisplay.text = "Lv." + (buff.level + 1).ToString(CultureInfo.InvariantCulture);
        if (descriptionDisplay != null) descriptionDisplay.text = buff.GetDescription();
    }

    /// <summary>The select button's click.</summary>
    public void OnSelected()
    {
        var buff = currentBuff;
        if (buff != null && selectAction != null) selectAction(buff);
    }
}
