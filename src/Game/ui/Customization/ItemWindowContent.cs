using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>One scrolling grid of item slots, its height fitted to its rows.</summary>
public class ItemWindowContent : Behaviour
{
    public RectTransform? rectTransform;
    public ItemWindowSlot? pfSlot;
    [NonSerialized] public List<ItemWindowSlot> slots = new();

    /// <summary>A slot for <paramref name="item"/> at the end of the grid; none without a slot template.</summary>
    public ItemWindowSlot? AddSlot(ItemData item)
    {
        if (pfSlot == null)
        {
            Debug.LogError($"ItemWindowContent '{name}': there is no slot template; '{(item != null ? item.itemID : "")}' is not listed.");
            return null;
        }
        var slot = Instantiate(pfSlot, rectTransform != null ? rectTransform : transform);
        slot.gameObject.SetActive(true);
        slot.SetItem(item);
        slots.Add(slot);
        return slot;
    }

    /// <summary>Fits the grid's height to its slots in <paramref name="columns"/> columns; the width is unchanged.</summary>
    public void InitContentSize(int columns)
    {
        if (rectTransform == null) return;
        var grid = rectTransform.GetComponent<GridLayoutGroup>();
        if (grid == null || columns < 1) return;
        int rows = (slots.Count + columns - 1) / columns;
        var padding = grid.padding;
        float height = padding.top + padding.bottom;
        if (rows > 0) height += grid.cellSize.Y * rows + grid.spacing.Y * (rows - 1);
        rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, height);
    }

    /// <summary>Selects the slot of the equipped item (each such slot in turn), else the first slot.</summary>
    public void ResetContent()
    {
        var data = ExtraDataManager.Instance;
        bool any = false;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            slot.Deselect();
            if (data != null && slot.currentItem != null && data.CheckEquipment(slot.currentItem))
            {
                any = true;
                slot.SendSelectAction();
            }
        }
        if (!any && slots.Count > 0) slots[0].SendSelectAction();
    }

    /// <summary>The button of the grid's second slot, which the upgrade tutorial points at.</summary>
    public Button? GetTutorialSlot() => slots.Count > 1 ? slots[1].button : null;
}
