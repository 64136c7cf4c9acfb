/*
 * Writes the texts shared by the stat panels and gives subclasses helpers for fixed labels and
 * bars. Subclasses extend UpdateStat and call the base version first, so their own texts replace
 * what it wrote.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>The stat panel beside a preview: the item's name, level and power.</summary>
public class ItemInfoWindow : Behaviour
{
    public const string FixedLevelText = "Fixed level";
    public const string FixedPowerText = "Fixed";

    public Text? nameDisplay;
    public Text? levelDisplay;
    public Text? powerDisplay;

    public virtual void UpdateStat(ItemData item)
    {
        if (item == null) return;
        var data = ExtraDataManager.Instance;
        if (nameDisplay != null) nameDisplay.text = item.itemName;
        // The name needs only the item, so it is already updated when no data manager exists;
        // level and power then keep their old text.
        if (data == null) return;
        if (levelDisplay != null) levelDisplay.text = "Lv." + data.GetItemLevel(item).ToString(CultureInfo.InvariantCulture);
        if (powerDisplay != null) powerDisplay.text = data.GetItemPower(item).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Items that are not upgraded read "Fixed level" and "Fixed".</summary>
    protected void ShowFixed()
    {
        if (levelDisplay != null) levelDisplay.text = FixedLevelText;
        if (powerDisplay != null) powerDisplay.text = FixedPowerText;
    }

    protected static void Fill(Image? bar, float amount)
    {
        // A zero reference value makes the caller's division infinite or NaN, which shows as an
        // empty bar.
        if (bar != null) bar.fillAmount = float.IsFinite(amount) ? amount : 0f;
    }
}
