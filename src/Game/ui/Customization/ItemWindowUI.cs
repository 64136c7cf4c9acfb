using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// One tab of the customization window: a grid of slots, a preview of the selected item and an equip
/// button. Selecting a slot shows its item; equipping saves at once. A locked item cannot be equipped.
/// </summary>
public abstract class ItemWindowUI : Behaviour
{
    public Transform? previewPosition;
    public Button? equipBtn;
    public Text? equipText;
    public ScrollRect? scrollRect;
    [NonSerialized] public ItemWindowSlot? currentSlot;

    public abstract void Open();
    public abstract void Close();

    /// <summary>The grid whose slots the window shows now.</summary>
    public abstract ItemWindowContent? shownContent { get; }

    /// <summary>Shows the selected slot's item: labels, equip button, preview and panels.</summary>
    public abstract void UpdateDisplay();

    public void SelectSlot(ItemWindowSlot slot)
    {
        if (slot == null) return;
        if (slot == currentSlot && slot.selected) return;
        if (currentSlot != null) currentSlot.Deselect();
        slot.Select();
        currentSlot = slot;
        UpdateDisplay();
    }

    /// <summary>Equips the selected item, reselects it in the grid, saves and refreshes. A locked item is ignored.</summary>
    public void Equip()
    {
        var data = ExtraDataManager.Instance;
        var item = currentSlot != null ? currentSlot.currentItem : null;
        if (data == null || item == null) return;
        if (!data.GetUnlockStatus(item))
        {
            Debug.LogWarning($"{GetType().Name}: '{item.itemID}' is locked until level {item.levelUnlock}; it was not equipped.");
            return;
        }
        data.SetEquipment(item);
        var content = shownContent;
        if (content != null) content.ResetContent();
        data.SaveGame();
        UpdateDisplay();
    }

    protected void WireEquip()
    {
        if (equipBtn != null) equipBtn.onClick.AddListener(Equip);
    }

    /// <summary>"Selected"/"Select" (or "Equipped"/"Equip"); the button takes only an unlocked item not yet equipped.</summary>
    protected void ShowEquipState(ItemData item, string equippedText, string equipTextValue)
    {
        var data = ExtraDataManager.Instance;
        bool equipped = data != null && data.CheckEquipment(item);
        bool unlocked = data != null && data.GetUnlockStatus(item);
        if (equipText != null) equipText.text = equipped ? equippedText : equipTextValue;
        if (equipBtn != null) equipBtn.interactable = !equipped && unlocked;
    }

    protected void ShowPreviewRoot(bool shown)
    {
        if (previewPosition != null) previewPosition.gameObject.SetActive(shown);
    }

    protected static void Restart(ParticleSystem? fx)
    {
        if (fx == null) return;
        fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        fx.Play();
    }
}
