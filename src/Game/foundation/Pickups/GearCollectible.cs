using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// A launched pickup carrying a kit item (a weapon or ammunition). It is what a dropping character
/// leaves behind: <see cref="DropCall"/>, installed as the kit's drop hook, spawns one.
/// </summary>
public class GearCollectible : TinyCollectible
{
    public const float DropHeight = 0.5f;
    public const float DropForce = 4f;
    public const float DropUpward = 1.5f;

    public ItemReference? targetItem;

    /// <summary>The kit's item drop as a pickup: what a stage installs in <see cref="ShooterHooks.dropHook"/>.</summary>
    public static readonly Action<ItemManager, Item, int> DropCall = SpawnDrop;
    static readonly Dictionary<string, AssetHandle<GameObject>> dropTemplates = new();
    static readonly Dictionary<string, AssetHandle<Sprite>> icons = new();

    /// <summary>Makes every kit item drop spawn the item's drop pickup, until removed or the run ends.</summary>
    public static void InstallDropHook() => ShooterHooks.dropHook.Install(DropCall);

    /// <summary>Removes the drop hook if it is ours.</summary>
    public static void UninstallDropHook() => ShooterHooks.dropHook.Remove(DropCall);

    public static bool DropHookInstalled => ReferenceEquals(ShooterHooks.dropHook.value, DropCall);

    public void SetUp(Item item, int amount)
    {
        if (item == null)
        {
            Debug.LogError($"GearCollectible '{name}': set up without an item; it will give nothing.");
            targetItem = null;
            return;
        }
        targetItem = new ItemReference(item.id, amount, true) { attributes = ItemAttribute.CopyList(item.attributes) };
        ShowIcon(LoadIcon(item.data != null ? item.data.iconKey : ""));
        busy = true;
        SetRarity(ItemRarity.UNIQUE);
    }

    public override void Collect()
    {
        if (collected) return;
        base.Collect();
        if (targetItem == null) return;
        var manager = toucher;
        if (manager == null)
        {
            var stage = ExtraStageManager.Instance;
            var player = stage != null ? stage.player : null;
            if (player != null) manager = player.itemManager != null ? player.itemManager : player.GetComponent<ItemManager>();
        }
        if (manager == null)
        {
            Debug.LogWarning($"GearCollectible '{name}': no player item manager; item {targetItem.id} was lost.");
            return;
        }
        manager.AddItem(targetItem, false);
    }

    /// <summary>The kit's drop: a pooled copy of the item's drop pickup above the dropper, set up and thrown out.</summary>
    static void SpawnDrop(ItemManager manager, Item item, int amount)
    {
        if (manager == null || item == null || amount <= 0) return;
        string key = item.data != null ? item.data.dropTemplateKey : "";
        if (string.IsNullOrEmpty(key)) return;
        var template = LoadDropTemplate(key);
        if (template == null) return;
        var pool = SimpleObjectPool.Instance;
        if (pool == null) return;
        var position = manager.transform.position + new Vector3(0f, DropHeight, 0f);
        var pickup = pool.Get(template, position, Quaternion.Identity);
        pickup.SetUp(item, amount);
        pickup.Launch(DropForce, DropUpward);
    }

    static GearCollectible? LoadDropTemplate(string key)
    {
        var go = LoadCached(dropTemplates, key);
        if (go == null) return null;
        var gear = go.GetComponent<GearCollectible>();
        if (gear == null) Debug.LogError($"GearCollectible: the drop template '{key}' has no GearCollectible; nothing was dropped.");
        return gear;
    }

    static Sprite? LoadIcon(string key) => string.IsNullOrEmpty(key) ? null : LoadCached(icons, key);

    /// <summary>The asset under <paramref name="key"/>, loaded (blocking) on first use and kept in <paramref name="cache"/>.</summary>
    static T? LoadCached<T>(Dictionary<string, AssetHandle<T>> cache, string key) where T : Object
    {
        if (!cache.TryGetValue(key, out var handle) || !handle.IsValid() || handle.Result == null)
        {
            handle = AssetStore.LoadAssetAsync<T>(key);
            handle.WaitForCompletion();
            cache[key] = handle;
        }
        return handle.Result;
    }
}
