using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>One reward line of a clear window: the reward's icon and "x N".</summary>
public class MissionRewardSlot : Behaviour
{
    public Image? iconDisplay;
    public Text? amountDisplay;

    /// <summary>An item reward: the item's icon and its amount.</summary>
    public void SetUp(ItemData item, int amount)
    {
        if (iconDisplay != null && item != null) iconDisplay.sprite = item.icon;
        SetUp(amount);
    }

    /// <summary>The money reward: the amount under the icon the slot was built with.</summary>
    public void SetUp(int amount)
    {
        if (amountDisplay != null) amountDisplay.text = "x " + amount.ToString(CultureInfo.InvariantCulture);
    }
}
