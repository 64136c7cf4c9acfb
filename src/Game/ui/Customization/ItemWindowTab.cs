/*
 * Passes its button's clicks to the owner's action and keeps its selection state in the border's
 * enabled flag alone, so a tab without a border never reads as selected.
 */
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>A tab button with a border shown while it is selected.</summary>
public class ItemWindowTab : Behaviour
{
    public Image? selectBorder;
    public Button? button;

    public void InitTab(Action action)
    {
        if (button != null) button.onClick.AddListener(action);
    }

    public void Select()
    {
        if (selectBorder != null) selectBorder.enabled = true;
    }

    public void Deselect()
    {
        if (selectBorder != null) selectBorder.enabled = false;
    }

    public bool isSelected => selectBorder != null && selectBorder.enabled;
}
