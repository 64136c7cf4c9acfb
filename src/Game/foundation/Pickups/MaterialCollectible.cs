/*
 * Pays a material or money reward when a launched, pooled pickup is collected. SetUp must run on
 * each hand-out, since a reused pickup still holds its previous material and amount; the touch and
 * button handling in TinyCollectible then leads to Collect, which pays through ExtraDataManager.
 */
using Engine.Core;

namespace Korvel;

/// <summary>A launched material pickup: adds the material (or money, for a currency) and shows a toast.</summary>
public class MaterialCollectible : TinyCollectible
{
    public MaterialData? targetMatData;
    public int amount;
    public ItemCollectNotification? itemCollectNotif;

    public void SetUp(MaterialData materialData, int amount)
    {
        // Assigned before the null check, so a reused pickup set up with null forgets its earlier
        // material.
        targetMatData = materialData;
        this.amount = amount;
        if (materialData == null)
        {
            Debug.LogError($"MaterialCollectible '{name}': set up without a material; it will pay nothing.");
            return;
        }
        ShowIcon(materialData.icon);
        SetRarity(materialData.rarity);
    }

    public override void Collect()
    {
        // Must precede the base call, which sets the flag itself; checked afterwards, it would
        // block every payment.
        if (collected) return;
        // Pools the pickup first, so the early returns below cannot leave it lying in the scene.
        base.Collect();
        var material = targetMatData;
        if (material == null)
        {
            Debug.LogWarning($"MaterialCollectible '{name}': collected without a material; nothing was paid.");
            return;
        }
        // The toast is optional: without a template or pool, payment still goes ahead.
        if (itemCollectNotif != null)
        {
            var pool = SimpleObjectPool.Instance;
            var toast = pool != null ? pool.Get(itemCollectNotif) : null;
            if (toast != null) toast.Show(material.icon, amount);
        }
        var data = ExtraDataManager.Instance;
        if (data == null)
        {
            Debug.LogError($"MaterialCollectible '{name}': no data manager; {material.itemID} was not paid.");
            return;
        }
        if (material.type == ItemType.Currency) data.Money = Saturating.Add(data.Money, amount);
        else data.AddMaterial(material, amount);
    }
}
