using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Kits.Shooter;

/// <summary>
/// The display of one equipped item: its icon, its name and, for a firearm, the rounds in the clip and
/// in reserve. The rounds are redrawn only when they change, without allocating.
/// </summary>
public class ItemSlotDisplay : KitBehaviour
{
    public Image? icon;
    public Text? nameDisplay;
    /// <summary>"clip / reserve" (the clip alone with an endless reserve); shown only for a firearm.</summary>
    public Text? ammoDisplay;

    /// <summary>
    /// Runs after the display has been updated with an item (the game's reaction: the attack button's
    /// icon, hiding the rounds of a melee weapon).
    /// </summary>
    public static Action<ItemSlotDisplay, Item>? displayHook { get => ShooterHooks.displayHook.value; set => ShooterHooks.displayHook.value = value; }

    /// <summary>Raised after the display has been updated with an item.</summary>
    public event Action<Item>? onUpdateDisplay;

    /// <summary>Raised when the shown rounds or the reload state change.</summary>
    public event Action? onAmmoDisplayChange;

    [NonSerialized] public Item? item;
    /// <summary>The firearm on the item's object, or none.</summary>
    [NonSerialized] public ShooterWeapon? weapon;
    /// <summary>The melee weapon on the item's object, or none.</summary>
    [NonSerialized] public MeleeWeapon? meleeWeapon;

    readonly char[] buffer = new char[24];
    int shownClip = int.MinValue, shownSpare = int.MinValue;
    bool shownReloading;
    AssetHandle<Sprite>? iconHandle;
    string iconKey = "";

    /// <summary>
    /// Shows <paramref name="newItem"/> (none clears the display). The weapons are read from the item's
    /// equipped object, made by <paramref name="manager"/> when it does not exist yet.
    /// </summary>
    public virtual void UpdateDisplay(Item? newItem, ItemManager? manager = null)
    {
        item = newItem;
        var obj = newItem == null ? null : manager != null ? manager.EnsureEquipment(newItem) : newItem.equippedObject;
        weapon = obj != null ? obj.GetComponentInChildren<ShooterWeapon>(true) : null;
        meleeWeapon = obj != null ? obj.GetComponentInChildren<MeleeWeapon>(true) : null;
        if (nameDisplay != null) nameDisplay.text = newItem != null ? newItem.name : "";
        SetIcon(newItem != null && newItem.data != null ? newItem.data.iconKey : "");
        if (ammoDisplay != null) ammoDisplay.gameObject.SetActive(weapon != null);
        shownClip = shownSpare = int.MinValue;
        RefreshAmmo();
        if (newItem == null) return;
        displayHook?.Invoke(this, newItem);
        onUpdateDisplay?.Invoke(newItem);
    }

    void SetIcon(string key)
    {
        if (icon == null || key == iconKey) return;
        iconKey = key;
        if (iconHandle != null) { AssetStore.Release(iconHandle); iconHandle = null; }
        Sprite? sprite = null;
        if (key.Length > 0)
        {
            if (AssetStore.Exists(key))
            {
                iconHandle = AssetStore.LoadAssetAsync<Sprite>(key);
                sprite = iconHandle.WaitForCompletion();
            }
            else Debug.LogWarning($"ItemSlotDisplay '{name}': the icon '{key}' is not registered; the item shows no icon.");
        }
        icon.sprite = sprite;
        icon.enabled = sprite != null;
    }

    /// <summary>Redraws the rounds when they changed; true when they did.</summary>
    public bool RefreshAmmo()
    {
        var w = weapon;
        int clip = w != null ? w.ammoCount : 0;
        int spare = w != null ? w.SpareAmmo : 0;
        bool reloading = w != null && w.isReloading;
        if (clip == shownClip && spare == shownSpare && reloading == shownReloading) return false;
        bool first = shownClip == int.MinValue;
        shownClip = clip;
        shownSpare = spare;
        shownReloading = reloading;
        if (ammoDisplay != null && w != null)
        {
            int n = Write(buffer, 0, clip);
            if (spare != int.MaxValue)
            {
                buffer[n++] = ' ';
                buffer[n++] = '/';
                buffer[n++] = ' ';
                n = Write(buffer, n, spare);
            }
            ammoDisplay.SetText(buffer, n);
        }
        if (!first) onAmmoDisplayChange?.Invoke();
        return !first;
    }

    /// <summary>Writes <paramref name="value"/> (0 when negative) at <paramref name="at"/>; returns the index after it.</summary>
    static int Write(char[] into, int at, int value)
    {
        Math.Max(value, 0).TryFormat(into.AsSpan(at), out int written, default, CultureInfo.InvariantCulture);
        return at + written;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (weapon != null) RefreshAmmo();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (iconHandle != null) { AssetStore.Release(iconHandle); iconHandle = null; }
    }
}

/// <summary>
/// The fading weapon display of a character's HUD: the item in hand from one equip area of its item
/// manager, shown in full when it is equipped, fired or reloaded, and faded out after
/// <see cref="fadeDelay"/> seconds without change.
/// </summary>
public class EquipmentDisplay : KitBehaviour
{
    public ItemManager? itemManager;
    /// <summary>The equip area followed (0: the weapons).</summary>
    public int areaIndex;
    public ItemSlotDisplay? slotDisplay;
    /// <summary>Fades the whole display; found on this object when unset.</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>Seconds at full opacity after the last change.</summary>
    public float fadeDelay = 3f;
    /// <summary>Seconds the fade takes.</summary>
    public float fadeDuration = 0.5f;
    /// <summary>Opacity once faded.</summary>
    public float fadedAlpha;

    [NonSerialized] public float lastChangeTime = float.NegativeInfinity;

    ItemManager? subscribed;
    Action<EquipArea, Item>? onEquipped, onUnequipped;
    Action? onAmmo;

    protected override void Awake()
    {
        base.Awake();
        if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
        if (slotDisplay == null) slotDisplay = GetComponentInChildren<ItemSlotDisplay>(true);
        onEquipped = OnEquipped;
        onUnequipped = OnUnequipped;
        onAmmo = Wake;
        if (slotDisplay != null) slotDisplay.onAmmoDisplayChange += onAmmo;
    }

    protected override void Start()
    {
        base.Start();
        SetItemManager(itemManager);
    }

    /// <summary>Follows <paramref name="manager"/> (none: shows nothing) and shows what it has in hand now.</summary>
    public void SetItemManager(ItemManager? manager)
    {
        Unsubscribe();
        itemManager = manager;
        if (manager != null)
        {
            manager.onFinishEquipItem += onEquipped;
            manager.onFinishUnequipItem += onUnequipped;
            subscribed = manager;
        }
        Refresh();
    }

    /// <summary>Shows the area's item in hand now, in full.</summary>
    public void Refresh()
    {
        var area = Area();
        if (slotDisplay != null) slotDisplay.UpdateDisplay(area != null ? area.equippedItem : null, itemManager);
        Wake();
    }

    EquipArea? Area()
    {
        var m = itemManager;
        if (m == null || areaIndex < 0 || areaIndex >= m.equipAreas.Count) return null;
        return m.equipAreas[areaIndex];
    }

    void OnEquipped(EquipArea area, Item item)
    {
        if (area != Area()) return;
        // Already shown (taken up by the first refresh while the equip was finishing).
        if (slotDisplay != null && slotDisplay.item != item) slotDisplay.UpdateDisplay(item, itemManager);
        Wake();
    }

    void OnUnequipped(EquipArea area, Item item)
    {
        if (area != Area() || area.equippedItem != null) return;
        if (slotDisplay != null && slotDisplay.item == item) slotDisplay.UpdateDisplay(null);
        Wake();
    }

    /// <summary>Back to full opacity; the fade starts again after <see cref="fadeDelay"/>.</summary>
    public void Wake()
    {
        lastChangeTime = Time.time;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
    }

    protected override void Update()
    {
        base.Update();
        if (canvasGroup == null) return;
        float since = Time.time - lastChangeTime - fadeDelay;
        if (since <= 0f) return;
        float t = fadeDuration > 0f ? Mathf.Clamp01(since / fadeDuration) : 1f;
        canvasGroup.alpha = 1f + (fadedAlpha - 1f) * t;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (slotDisplay != null) slotDisplay.onAmmoDisplayChange -= onAmmo;
        Unsubscribe();
    }

    void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.onFinishEquipItem -= onEquipped;
        subscribed.onFinishUnequipItem -= onUnequipped;
        subscribed = null;
    }
}
