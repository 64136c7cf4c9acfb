using Engine.Assets;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>A request to add an item: which one, how many, its attributes, and whether it goes to an equip area.</summary>
[Serializable]
public class ItemReference
{
    public int id;
    public int amount = 1;
    public List<ItemAttribute> attributes = new();
    /// <summary>Put the item into its equip area (a free slot) as well as the inventory.</summary>
    public bool addToEquipArea = true;
    /// <summary>Equip it as soon as it is in its slot.</summary>
    public bool autoEquip;

    public ItemReference() { }

    public ItemReference(int id, int amount = 1, bool addToEquipArea = true)
    {
        this.id = id;
        this.amount = amount;
        this.addToEquipArea = addToEquipArea;
    }
}

/// <summary>An item the character carries.</summary>
[Serializable]
public class Item
{
    public int id;
    public string name = "";
    public ItemType type;
    public int amount;
    public List<ItemAttribute> attributes = new();
    /// <summary>The list row it came from.</summary>
    public ItemEntry? data;
    /// <summary>The object held while it is equipped (kept, hidden, while it is not).</summary>
    public GameObject? equippedObject;
    /// <summary>Whether it sits in an equip slot.</summary>
    public bool isInEquipArea;

    public ItemAttribute? GetAttribute(string attributeName) => ItemAttribute.Find(attributes, attributeName);
}

/// <summary>One slot of an equip area.</summary>
[Serializable]
public class EquipSlot
{
    public Item? item;

    /// <summary>Raised when an item is put into the slot.</summary>
    public event Action<Item>? onAddItem;
    /// <summary>Raised when the slot's item leaves it.</summary>
    public event Action<Item>? onRemoveItem;

    public bool isValid => item != null;

    public void SetItem(Item? value)
    {
        var old = item;
        if (old == value) return;
        item = value;
        if (old != null) { old.isInEquipArea = false; onRemoveItem?.Invoke(old); }
        if (value != null) { value.isInEquipArea = true; onAddItem?.Invoke(value); }
    }
}

/// <summary>A row of slots of which one at a time is equipped (the weapon slots, for example).</summary>
[Serializable]
public class EquipArea
{
    public string name = "Weapons";
    public List<EquipSlot> equipSlots = new();
    /// <summary>The selected slot; -1 for none.</summary>
    public int indexOfEquippedItem = -1;
    /// <summary>The item in hand from this area (the selected slot's item once equipped), or none.</summary>
    public Item? equippedItem;
    [NonSerialized] public ItemManager? manager;

    public EquipArea() { }

    public EquipArea(string name, int slots)
    {
        this.name = name;
        for (int i = 0; i < slots; i++) equipSlots.Add(new EquipSlot());
    }

    /// <summary>The item in hand from this area, or none.</summary>
    public Item? currentEquippedItem => equippedItem;

    /// <summary>How many slots hold an item.</summary>
    public int ValidSlotCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < equipSlots.Count; i++) if (equipSlots[i].isValid) n++;
            return n;
        }
    }

    /// <summary>The index of the first empty slot, or -1.</summary>
    public int FirstEmptySlot()
    {
        for (int i = 0; i < equipSlots.Count; i++) if (!equipSlots[i].isValid) return i;
        return -1;
    }

    public int IndexOf(Item item)
    {
        for (int i = 0; i < equipSlots.Count; i++) if (equipSlots[i].item == item) return i;
        return -1;
    }

    public bool EquipSlot(int index, bool immediate = false) => manager != null && manager.EquipSlot(this, index, immediate);

    public bool EquipNextSlot(bool immediate = false) => manager != null && manager.EquipNextSlot(this, immediate);

    public bool EquipPreviousSlot(bool immediate = false) => manager != null && manager.EquipPreviousSlot(this, immediate);
}

/// <summary>A named place on the character where equipped objects hang ("RightArm", "LeftArm", "Back").</summary>
[Serializable]
public class EquipPoint
{
    public string equipPointName = "";
    /// <summary>The transform equipped objects are parented to (the model's hand bone).</summary>
    public Transform? defaultHandler;
    /// <summary>The object equipped at this point now, or none.</summary>
    public GameObject? equipmentReference;

    public EquipPoint() { }

    public EquipPoint(string name, Transform? handler)
    {
        equipPointName = name;
        defaultHandler = handler;
    }
}

/// <summary>
/// A character's inventory and equipment. Items are added by reference to the item list; weapons go
/// into a free slot of their equip area. Equipping a slot unequips the area's previous item, puts the
/// new item's object under its equip point's holder, hands its weapon to the shooter or melee manager,
/// and raises <see cref="onUnequipItem"/>, <see cref="onEquipItem"/> and, at the end of the frame
/// (or at once when immediate), <see cref="onFinishEquipItem"/>.
/// </summary>
public class ItemManager : KitBehaviour
{
    /// <summary>The name of the attribute that keeps a firearm's clip rounds.</summary>
    public const string AmmoCountAttribute = "AmmoCount";

    public ItemList? itemListData;
    /// <summary>Items added at start-up (at the end of the first frame).</summary>
    public List<ItemReference> startItems = new();
    public List<Item> items = new();
    public List<EquipArea> equipAreas = new();
    public List<EquipPoint> equipPoints = new();
    public ShooterManager? shooterManager;
    public MeleeManager? meleeManager;
    public AmmoManager? ammoManager;
    public ThrowManager? throwManager;
    public WeaponHolder? weaponHolder;

    /// <summary>Raised for each item added (ammunition and throwables too, with the added amount).</summary>
    public event Action<Item>? onAddItem;
    public event Action<EquipArea, Item>? onEquipItem;
    public event Action<EquipArea, Item>? onUnequipItem;
    /// <summary>Raised when the equipped item is in hand (end of the frame, or at once when immediate).</summary>
    public event Action<EquipArea, Item>? onFinishEquipItem;
    public event Action<EquipArea, Item>? onFinishUnequipItem;
    /// <summary>Raised after an item was dropped, with the amount dropped.</summary>
    public event Action<Item, int>? onDropItem;
    /// <summary>Raised when an item's amount changes (used, stacked, dropped).</summary>
    public event Action<Item>? onChangeItemAmount;

    /// <summary>
    /// Runs when an item is equipped, after the kit has bound its weapon and ammunition and before
    /// <see cref="onEquipItem"/> (the game's equip rules, such as the weapons' level).
    /// </summary>
    public static Action<ItemManager, EquipArea, Item>? equipRules { get => ShooterHooks.equipRules.value; set => ShooterHooks.equipRules.value = value; }

    /// <summary>
    /// Spawns the pickup of a dropped item (manager, item, amount dropped); runs after the amount is
    /// lowered and before <see cref="onDropItem"/>. Without it nothing is spawned.
    /// </summary>
    public static Action<ItemManager, Item, int>? dropHook { get => ShooterHooks.dropHook.value; set => ShooterHooks.dropHook.value = value; }

    [NonSerialized] public bool isEquipping;
    [NonSerialized] public bool started;

    EquipArea? finishingArea;
    Item? finishingItem;
    ScheduledCall? finishCall;
    ScheduledCall? startCall;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < equipAreas.Count; i++) equipAreas[i].manager = this;
        if (shooterManager == null) shooterManager = GetComponent<ShooterManager>();
        if (meleeManager == null) meleeManager = GetComponent<MeleeManager>();
        if (ammoManager == null) ammoManager = GetComponent<AmmoManager>();
        if (throwManager == null) throwManager = GetComponent<ThrowManager>();
        if (weaponHolder == null) weaponHolder = GetComponent<WeaponHolder>();
        finishCall = new ScheduledCall(FinishEquip);
        startCall = new ScheduledCall(AddStartItems);
    }

    protected override void Start()
    {
        base.Start();
        startCall!.AtEndOfFrame();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isEquipping) FinishEquip();
    }

    void AddStartItems()
    {
        if (this == null || started) return;
        started = true;
        for (int i = 0; i < startItems.Count; i++) AddItem(startItems[i], false);
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>The first carried item with <paramref name="id"/>, or none.</summary>
    public Item? GetItem(int id)
    {
        for (int i = 0; i < items.Count; i++) if (items[i].id == id) return items[i];
        return null;
    }

    /// <summary>How many of <paramref name="id"/> are carried (ammunition counts its spare rounds, throwables the throw stock).</summary>
    public int GetItemCount(int id)
    {
        var entry = itemListData != null ? itemListData.GetItem(id) : null;
        if (entry != null && entry.type == ItemType.Ammo) return ammoManager != null ? ammoManager.GetAmmo(id) : 0;
        // Throwables keep no inventory entry: their count lives in the throw manager's stock.
        if (entry != null && entry.type == ItemType.Throwable) return throwManager != null ? throwManager.currentThrowObjects : 0;
        int n = 0;
        for (int i = 0; i < items.Count; i++) if (items[i].id == id) n += items[i].amount;
        return n;
    }

    /// <summary>The area called <paramref name="areaName"/> (empty: the first), or none.</summary>
    public EquipArea? GetEquipArea(string areaName)
    {
        if (equipAreas.Count == 0) return null;
        if (string.IsNullOrEmpty(areaName)) return equipAreas[0];
        for (int i = 0; i < equipAreas.Count; i++) if (equipAreas[i].name == areaName) return equipAreas[i];
        return null;
    }

    public EquipPoint? GetEquipPoint(string pointName)
    {
        for (int i = 0; i < equipPoints.Count; i++) if (equipPoints[i].equipPointName == pointName) return equipPoints[i];
        return null;
    }

    /// <summary>The equip point <paramref name="item"/>'s list row names, or none.</summary>
    EquipPoint? EquipPointOf(Item item) => item.data != null ? GetEquipPoint(item.data.equipPoint) : null;

    /// <summary>Points the equip point called <paramref name="pointName"/> at a new holder (a model swap) and moves what it holds.</summary>
    public void SetDefaultHandler(string pointName, Transform? handler)
    {
        var p = GetEquipPoint(pointName);
        if (p == null)
        {
            Debug.LogWarning($"ItemManager '{name}': no equip point named '{pointName}'.");
            return;
        }
        p.defaultHandler = handler;
        if (handler == null) return;
        for (int i = 0; i < items.Count; i++)
        {
            var obj = items[i].equippedObject;
            var d = items[i].data;
            if (obj == null || d == null || d.equipPoint != pointName) continue;
            Mount(obj.transform, handler);
        }
    }

    /// <summary>Whether <paramref name="item"/> is in hand from one of the areas.</summary>
    public bool IsEquipped(Item item)
    {
        for (int i = 0; i < equipAreas.Count; i++) if (equipAreas[i].currentEquippedItem == item) return true;
        return false;
    }

    /// <summary>The object made for <paramref name="item"/>, or none.</summary>
    public GameObject? GetEquipment(Item? item) => item != null ? item.equippedObject : null;

    /// <summary>The firearm on the object made for <paramref name="item"/>, or none.</summary>
    public ShooterWeapon? GetShooterWeapon(Item? item)
    {
        var obj = GetEquipment(item);
        return obj != null ? obj.GetComponentInChildren<ShooterWeapon>(true) : null;
    }

    // ---------------------------------------------------------------- adding and removing

    /// <summary>Adds <paramref name="amount"/> of the item <paramref name="id"/>.</summary>
    public Item? AddItem(int id, int amount = 1, bool addToEquipArea = true, bool immediate = false)
        => AddItem(new ItemReference(id, amount, addToEquipArea), immediate);

    /// <summary>
    /// Adds the referenced item. Ammunition goes to the ammunition manager and throwables to the throw
    /// manager; stackable items join an existing entry; others become a new entry and, when the
    /// reference asks, take the first free slot of their area. <paramref name="immediate"/> (or the
    /// reference's auto-equip) equips that slot at once. Returns the inventory entry (a record of the
    /// added amount for ammunition and throwables), or none for an unknown identifier.
    /// </summary>
    public virtual Item? AddItem(ItemReference reference, bool immediate = false)
    {
        if (reference == null) { Debug.LogWarning($"ItemManager '{name}': AddItem was given no reference."); return null; }
        if (itemListData == null) { Debug.LogWarning($"ItemManager '{name}': no item list to add item {reference.id} from."); return null; }
        var entry = itemListData.GetItem(reference.id);
        if (entry == null) { Debug.LogWarning($"ItemManager '{name}': item {reference.id} is not in the item list."); return null; }
        int amount = reference.amount;
        if (amount <= 0) { Debug.LogWarning($"ItemManager '{name}': item {reference.id} added with amount {amount}; ignored."); return null; }

        if (entry.type == ItemType.Ammo || entry.type == ItemType.Throwable)
        {
            var record = NewItem(entry, reference, amount);
            if (entry.type == ItemType.Ammo)
            {
                if (ammoManager != null) ammoManager.AddAmmo(entry.id, amount);
                else Debug.LogWarning($"ItemManager '{name}': ammunition {entry.id} added without an ammunition manager.");
            }
            else if (throwManager != null) throwManager.AddThrowObjects(amount);
            onAddItem?.Invoke(record);
            return record;
        }

        if (entry.stackable)
        {
            var existing = GetItem(entry.id);
            if (existing != null)
            {
                existing.amount += amount;
                if (entry.maxStack > 0 && existing.amount > entry.maxStack) existing.amount = entry.maxStack;
                onChangeItemAmount?.Invoke(existing);
                onAddItem?.Invoke(existing);
                return existing;
            }
        }

        var item = NewItem(entry, reference, entry.stackable ? amount : 1);
        items.Add(item);
        onAddItem?.Invoke(item);
        if (reference.addToEquipArea) PutInSlot(item, entry, immediate || reference.autoEquip);
        // Items that do not stack arrive one entry per unit; the first one above is what is returned.
        for (int i = 1; !entry.stackable && i < amount; i++)
            AddItem(new ItemReference(entry.id, 1, reference.addToEquipArea) { attributes = reference.attributes });
        return item;
    }

    void PutInSlot(Item item, ItemEntry entry, bool equipNow)
    {
        var area = GetEquipArea(entry.equipArea);
        if (area == null)
        {
            Debug.LogWarning($"ItemManager '{name}': item {entry.id} names equip area '{entry.equipArea}', which does not exist.");
            return;
        }
        int slot = area.FirstEmptySlot();
        if (slot < 0) return;
        EnsureEquipment(item);
        area.equipSlots[slot].SetItem(item);
        if (equipNow) EquipSlot(area, slot, true);
        else if (area.equippedItem == null) EquipSlot(area, slot, false);
    }

    static Item NewItem(ItemEntry entry, ItemReference reference, int amount)
    {
        var attrs = ItemAttribute.CopyList(entry.attributes);
        // The reference's attributes override the list's defaults.
        for (int i = 0; i < reference.attributes.Count; i++)
        {
            var a = reference.attributes[i];
            var existing = ItemAttribute.Find(attrs, a.name);
            if (existing != null) existing.value = a.value;
            else attrs.Add(new ItemAttribute(a.name, a.value));
        }
        return new Item { id = entry.id, name = entry.name, type = entry.type, amount = amount, attributes = attrs, data = entry };
    }

    /// <summary>Uses up <paramref name="amount"/> of <paramref name="item"/>; an emptied item leaves the inventory.</summary>
    public virtual bool UseItem(Item item, int amount = 1)
    {
        if (item == null || amount <= 0 || item.amount < amount) return false;
        item.amount -= amount;
        onChangeItemAmount?.Invoke(item);
        if (item.amount <= 0) RemoveItem(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out of the inventory and its slot (unequipping it first).</summary>
    public virtual void RemoveItem(Item item)
    {
        if (item == null) return;
        for (int a = 0; a < equipAreas.Count; a++)
        {
            var area = equipAreas[a];
            int idx = area.IndexOf(item);
            if (idx < 0) continue;
            if (area.equippedItem == item) UnequipArea(area);
            area.equipSlots[idx].SetItem(null);
        }
        items.Remove(item);
        if (item.equippedObject != null)
        {
            Destroy(item.equippedObject);
            item.equippedObject = null;
        }
    }

    /// <summary>
    /// Drops <paramref name="amount"/> of <paramref name="item"/>: lowers its amount, lets the drop hook
    /// spawn the pickup, raises <see cref="onDropItem"/>, and removes the item when none is left.
    /// </summary>
    public virtual bool DropItem(Item item, int amount = 1)
    {
        if (item == null || amount <= 0 || !items.Contains(item)) return false;
        if (amount > item.amount) amount = item.amount;
        item.amount -= amount;
        onChangeItemAmount?.Invoke(item);
        // The pickup takes the rounds the gun holds now, not those of its last unequip.
        var gun = GetShooterWeapon(item);
        if (gun != null) StoreClip(item, gun);
        dropHook?.Invoke(this, item, amount);
        onDropItem?.Invoke(item, amount);
        if (item.amount <= 0) RemoveItem(item);
        return true;
    }

    // ---------------------------------------------------------------- equipping

    /// <summary>Equips slot <paramref name="slot"/> of area <paramref name="areaIndex"/>.</summary>
    public bool EquipSlot(int areaIndex, int slot, bool immediate = false)
    {
        if (areaIndex < 0 || areaIndex >= equipAreas.Count)
        {
            Debug.LogWarning($"ItemManager '{name}': no equip area {areaIndex}.");
            return false;
        }
        return EquipSlot(equipAreas[areaIndex], slot, immediate);
    }

    /// <summary>
    /// Equips a slot of <paramref name="area"/>: the area's current item is unequipped first. An empty
    /// slot leaves the area with nothing in hand. The slot already equipped changes nothing.
    /// </summary>
    public virtual bool EquipSlot(EquipArea area, int slot, bool immediate = false)
    {
        if (area == null) return false;
        if (slot < 0 || slot >= area.equipSlots.Count)
        {
            Debug.LogWarning($"ItemManager '{name}': equip area '{area.name}' has no slot {slot}.");
            return false;
        }
        var item = area.equipSlots[slot].item;
        if (slot == area.indexOfEquippedItem && area.equippedItem == item) return false;
        if (isEquipping) FinishEquip();
        UnequipArea(area);
        area.indexOfEquippedItem = slot;
        if (item == null) return true;
        Equip(area, item, immediate);
        return true;
    }

    /// <summary>Equips the next slot that holds an item, wrapping round.</summary>
    public bool EquipNextSlot(int areaIndex = 0, bool immediate = false) =>
        areaIndex >= 0 && areaIndex < equipAreas.Count && EquipNextSlot(equipAreas[areaIndex], immediate);

    public bool EquipNextSlot(EquipArea area, bool immediate = false) => EquipStep(area, 1, immediate);

    public bool EquipPreviousSlot(EquipArea area, bool immediate = false) => EquipStep(area, -1, immediate);

    bool EquipStep(EquipArea area, int step, bool immediate)
    {
        int n = area.equipSlots.Count;
        if (n == 0) return false;
        int start = area.indexOfEquippedItem < 0 ? (step > 0 ? -1 : 0) : area.indexOfEquippedItem;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + step * k) % n + n) % n;
            if (i == area.indexOfEquippedItem) return false;
            if (area.equipSlots[i].isValid) return EquipSlot(area, i, immediate);
        }
        return false;
    }

    /// <summary>Puts away what <paramref name="area"/> has in hand (the slot stays selected).</summary>
    public virtual void UnequipArea(EquipArea area)
    {
        var old = area.currentEquippedItem;
        if (old == null) return;
        if (finishingItem == old) { finishCall!.Cancel(); isEquipping = false; finishingItem = null; finishingArea = null; }
        onUnequipItem?.Invoke(area, old);
        var obj = old.equippedObject;
        if (obj != null)
        {
            var sw = obj.GetComponentInChildren<ShooterWeapon>(true);
            if (sw != null)
            {
                StoreClip(old, sw);
                if (shooterManager != null && shooterManager.currentWeapon == sw) shooterManager.SetCurrentWeapon(null);
            }
            var mw = obj.GetComponentInChildren<MeleeWeapon>(true);
            if (mw != null && meleeManager != null && meleeManager.currentWeapon == mw) meleeManager.SetCurrentWeapon(null);
            obj.SetActive(false);
            var point = EquipPointOf(old);
            if (point != null && point.equipmentReference == obj) point.equipmentReference = null;
        }
        area.equippedItem = null;
        onFinishUnequipItem?.Invoke(area, old);
    }

    static void StoreClip(Item item, ShooterWeapon weapon)
    {
        var a = item.GetAttribute(AmmoCountAttribute);
        if (a != null) a.value = weapon.ammoCount;
        else item.attributes.Add(new ItemAttribute(AmmoCountAttribute, weapon.ammoCount));
    }

    void Equip(EquipArea area, Item item, bool immediate)
    {
        area.equippedItem = item;
        var obj = EnsureEquipment(item);
        if (obj != null)
        {
            var point = EquipPointOf(item);
            if (point != null) point.equipmentReference = obj;
            bool show = weaponHolder == null || !weaponHolder.isHidden;
            if (obj.activeSelf != show) obj.SetActive(show);
            var sw = obj.GetComponentInChildren<ShooterWeapon>(true);
            if (sw != null && shooterManager != null) shooterManager.SetCurrentWeapon(sw);
            var mw = obj.GetComponentInChildren<MeleeWeapon>(true);
            if (mw != null && meleeManager != null) meleeManager.SetCurrentWeapon(mw);
        }
        equipRules?.Invoke(this, area, item);
        onEquipItem?.Invoke(area, item);
        if (immediate || !isActiveAndEnabled)
        {
            onFinishEquipItem?.Invoke(area, item);
            return;
        }
        isEquipping = true;
        finishingArea = area;
        finishingItem = item;
        finishCall!.AtEndOfFrame();
    }

    void FinishEquip()
    {
        if (this == null) return;
        finishCall!.Cancel();
        var area = finishingArea;
        var item = finishingItem;
        isEquipping = false;
        finishingArea = null;
        finishingItem = null;
        if (area != null && item != null) onFinishEquipItem?.Invoke(area, item);
    }

    /// <summary>
    /// The object held for <paramref name="item"/>, made on first need (switched off, under its equip
    /// point's holder, its firearm bound to the ammunition and loaded from the clip attribute).
    /// </summary>
    public GameObject? EnsureEquipment(Item item)
    {
        var obj = item.equippedObject;
        if (obj != null) return obj;
        obj = CreateEquipment(item);
        item.equippedObject = obj;
        if (obj == null) return null;
        if (obj.activeSelf) obj.SetActive(false);
        var point = EquipPointOf(item);
        Transform holder = point != null && point.defaultHandler != null ? point.defaultHandler : transform;
        Mount(obj.transform, holder);
        var sw = obj.GetComponentInChildren<ShooterWeapon>(true);
        if (sw != null)
        {
            if (!sw.infiniteAmmo && sw.ammoManager == null) sw.ammoManager = ammoManager;
            var clip = item.GetAttribute(AmmoCountAttribute);
            if (clip != null) sw.ammoCount = Math.Clamp(clip.value, 0, sw.clipSize);
        }
        return obj;
    }

    /// <summary>Hangs <paramref name="t"/> on <paramref name="holder"/> at its origin, unturned.</summary>
    static void Mount(Transform t, Transform holder)
    {
        t.SetParent(holder, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
    }

    /// <summary>Makes the object held for <paramref name="item"/> from its template key; none when it has no template.</summary>
    protected virtual GameObject? CreateEquipment(Item item)
    {
        var key = item.data != null ? item.data.templateKey : "";
        if (string.IsNullOrEmpty(key)) return null;
        if (!AssetStore.Exists(key))
        {
            Debug.LogWarning($"ItemManager '{name}': item {item.id} has the template '{key}', which is not registered.");
            return null;
        }
        var obj = AssetStore.InstantiateAsync(key, transform).WaitForCompletion();
        if (obj == null) return null;
        obj.name = item.name;
        return obj;
    }
}
