/*
 * Fills one grid cell from an item and relays its selection to the window that owns it. The grid
 * calls SetItem when it adds the slot, and the window then hands over an action through SetAction.
 * A click does not change the look by itself: it runs that action, and the window answers with
 * Select here and Deselect on the slot chosen before.
 */
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>One item in a grid: its icon and name, or its lock message while it is locked.</summary>
public class ItemWindowSlot : Behaviour
{
    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Button? button;
    public Image? iconDisplay;
    public Image? borderDisplay;
    /// <summary>Selection swaps the border's sprite when set, else its colour.</summary>
    public bool useSprite = true;
    public Sprite? selectedSprite;
    public Sprite? normalSprite;
    public Color borderSelectColor = Color.white;
    public Color borderNormalColor = Color.white;
    public Text? nameDisplay;
    public Color selectColor = Color.white;
    public Image? lockIcon;
    [NonSerialized] public Action? clickAction;
    [NonSerialized] public ItemData? currentItem;
    [NonSerialized] public bool selected;

    protected override void Start()
    {
        base.Start();
        if (button != null) button.onClick.AddListener(SendSelectAction);
    }

    /// <summary>
    /// Counts as locked when there is no data manager or no item. The unlock status is read once,
    /// so a later unlock shows only after another call. A locked item with levelUnlock 5 reads
    /// "Lv.5 unlock".
    /// </summary>
    public void SetItem(ItemData item)
    {
        currentItem = item;
        var data = ExtraDataManager.Instance;
        bool unlocked = data != null && item != null && data.GetUnlockStatus(item);
        if (button != null) button.interactable = unlocked;
        if (lockIcon != null) lockIcon.gameObject.SetActive(!unlocked);
        if (nameDisplay != null)
            nameDisplay.text = item == null ? "" : unlocked ? item.itemName : "Lv." + item.levelUnlock.ToString(CultureInfo.InvariantCulture) + " unlock";
        if (iconDisplay != null)
        {
            iconDisplay.color = unlocked ? Color.white : LockedTint;
            iconDisplay.sprite = item != null ? item.icon : null;
        }
    }

    public void Select()
    {
        selected = true;
        if (nameDisplay != null) nameDisplay.color = selectColor;
        if (borderDisplay == null) return;
        if (useSprite) borderDisplay.sprite = selectedSprite;
        else borderDisplay.color = borderSelectColor;
    }

    public void Deselect()
    {
        selected = false;
        if (nameDisplay != null) nameDisplay.color = Color.white;
        if (borderDisplay == null) return;
        if (useSprite) borderDisplay.sprite = normalSprite;
        else borderDisplay.color = borderNormalColor;
    }

    /// <summary>
    /// Replaces any earlier action, so a slot has one receiver at a time.
    /// </summary>
    public void SetAction(Action action) => clickAction = action;

    /// <summary>
    /// Also called by the grid's ResetContent, which selects without a click and so is not stopped
    /// by a button that is not interactable.
    /// </summary>
    public void SendSelectAction() => clickAction?.Invoke();
}
