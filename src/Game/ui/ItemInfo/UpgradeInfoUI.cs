using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The upgrade panel: the money and materials the item's next level costs, and the button that pays
/// them and raises the level. At the table's end it reads "MAXED".
/// </summary>
public class UpgradeInfoUI : Behaviour
{
    public const string UpgradeText = "UPGRADE";
    public const string MaxedText = "MAXED";

    public ItemInfoWindow? statDisplay;
    public UpgradeMatSlot[] materialSlots = Array.Empty<UpgradeMatSlot>();
    public Button? upgradeBtn;
    public Text? upgradeText;
    /// <summary>The money cost; its parent holds the money icon and is hidden at the maximum level.</summary>
    public Text? priceDisplay;
    public Color unavailableColor = new(1f, 0.25f, 0.25f, 1f);
    public ParticleSystem? upgradeEffect;
    public AudioClip? upgradeSound;
    [NonSerialized] public ItemData? currentItem;

    protected override void Start()
    {
        base.Start();
        if (upgradeBtn != null) upgradeBtn.onClick.AddListener(Upgrade);
    }

    /// <summary>Shows the next level's cost and the item's stats.</summary>
    public void UpdateInfo(ItemData item)
    {
        currentItem = item;
        var priceParent = PriceParent;
        if (priceParent != null) priceParent.SetActive(true);
        if (upgradeText != null) upgradeText.text = UpgradeText;
        for (int i = 0; i < materialSlots.Length; i++)
            if (materialSlots[i] != null) materialSlots[i].gameObject.SetActive(false);

        var data = ExtraDataManager.Instance;
        bool maxLevel = true;
        var cost = data != null && item != null ? data.GetUpgradeCost(item, out maxLevel) : null;
        if (cost == null || maxLevel)
        {
            if (priceParent != null) priceParent.SetActive(false);
            if (upgradeText != null)
            {
                upgradeText.text = MaxedText;
                upgradeText.color = Color.white;
            }
            if (upgradeBtn != null) upgradeBtn.interactable = false;
        }
        else
        {
            bool afforded = true;
            var materials = cost.requiredMaterials ?? Array.Empty<MaterialCost>();
            for (int i = 0; i < materials.Length; i++)
            {
                var need = materials[i];
                if (need == null || need.material == null) continue;
                if (i < materialSlots.Length && materialSlots[i] != null)
                {
                    materialSlots[i].gameObject.SetActive(true);
                    afforded &= materialSlots[i].SetMaterial(need.material, need.amount);
                }
                else afforded &= data!.GetMaterialAmount(need.material) >= need.amount;
            }
            if (priceDisplay != null) priceDisplay.text = cost.moneyCost.ToString(CultureInfo.InvariantCulture);
            if (data!.Money < cost.moneyCost)
            {
                if (priceDisplay != null) priceDisplay.color = unavailableColor;
                if (upgradeText != null) upgradeText.color = unavailableColor;
                if (upgradeBtn != null) upgradeBtn.interactable = false;
            }
            else
            {
                if (priceDisplay != null) priceDisplay.color = Color.white;
                if (upgradeBtn != null) upgradeBtn.interactable = afforded;
                if (upgradeText != null) upgradeText.color = afforded ? Color.white : unavailableColor;
            }
        }
        if (statDisplay != null && item != null) statDisplay.UpdateStat(item);
    }

    GameObject? PriceParent => priceDisplay != null && priceDisplay.transform.parent != null ? priceDisplay.transform.parent.gameObject : null;

    /// <summary>
    /// Pays the next level's cost and raises the item's level. It only refreshes when the item is at its
    /// maximum level or the player cannot pay, whatever state the button is in.
    /// </summary>
    public void Upgrade()
    {
        var data = ExtraDataManager.Instance;
        var item = currentItem;
        if (data == null || item == null) return;
        var cost = data.GetUpgradeCost(item, out bool maxLevel);
        if (cost == null || maxLevel || !CanPay(data, cost))
        {
            UpdateInfo(item);
            return;
        }
        if (upgradeEffect != null)
        {
            upgradeEffect.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            upgradeEffect.Play();
        }
        if (upgradeSound != null) GlobalAudioManager.Instance.PlaySound(upgradeSound);
        data.AddItemLevel(item);
        var materials = cost.requiredMaterials ?? Array.Empty<MaterialCost>();
        foreach (var need in materials)
            if (need != null && need.material != null) data.UseMaterial(need.material, need.amount);
        data.Money -= cost.moneyCost;
        data.SaveGame();
        UpdateInfo(item);
    }

    /// <summary>Whether the save holds the upgrade's money and materials, with <paramref name="keptMoney"/> still left over.</summary>
    public static bool CanPay(ExtraDataManager data, UpgradeCost cost, int keptMoney = 0)
    {
        if ((long)data.Money - cost.moneyCost < keptMoney) return false;
        var materials = cost.requiredMaterials ?? Array.Empty<MaterialCost>();
        foreach (var need in materials)
            if (need != null && need.material != null && data.GetMaterialAmount(need.material) < need.amount) return false;
        return true;
    }
}
