using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>One material an upgrade needs: its icon in its rarity's border, and the owned and needed amounts.</summary>
public class UpgradeMatSlot : Behaviour
{
    public Text? amountDisplay;
    public Image? iconDisplay;
    public Image? borderDisplay;
    public Color unavailableColor = new(1f, 0.25f, 0.25f, 1f);

    /// <summary>Shows the requirement; true when the player owns at least <paramref name="amount"/>.</summary>
    public bool SetMaterial(MaterialData material, int amount)
    {
        var data = ExtraDataManager.Instance;
        if (iconDisplay != null) iconDisplay.sprite = material != null ? material.icon : null;
        if (borderDisplay != null && material != null && data != null && data.itemRarityVisual != null
            && data.itemRarityVisual.borderColor.TryGetValue(material.rarity, out var border))
            borderDisplay.color = border;
        int owned = data != null && material != null ? data.GetMaterialAmount(material) : 0;
        if (amountDisplay != null)
        {
            amountDisplay.text = owned.ToString(CultureInfo.InvariantCulture) + "/" + amount.ToString(CultureInfo.InvariantCulture);
            amountDisplay.color = owned < amount ? unavailableColor : Color.white;
        }
        return owned >= amount;
    }
}
