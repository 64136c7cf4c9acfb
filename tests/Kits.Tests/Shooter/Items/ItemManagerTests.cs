/*
 * Tests the item manager: where added items go, how weapons move between slots and hands, what
 * happens to their clips, and in what order events and hooks run. Character builds a player whose
 * item events are written to a shared log, which tests compare with the expected sequence. An
 * equip that is not immediate, like the adding of start items, completes only at the end of a
 * frame, so tests either pass the immediate flag or step the scene before checking. The last two
 * tests cover the item list alone, its loading from JSON and its validation.
 */
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class ItemManagerTests : IDisposable
{
    const int Rifle = 1, Pistol = 2, RifleAmmo = 14, Grenade = 30, Medkit = 40, Knife = 50;

    readonly CombatScene scene = new();
    /// <summary>
    /// Character's event handlers and the hooks set in tests write to the same list, so their
    /// relative order can be checked. Tests clear it after setup to look at one action only.
    /// </summary>
    readonly List<string> log = new();

    public ItemManagerTests()
    {
        AssetStore.RegisterTemplate("CombatTest/Rifle", () => Gun("Rifle", 30, RifleAmmo));
        // The pistol fires a different ammunition id from the rifle, so rifle rounds do not count
        // for it.
        AssetStore.RegisterTemplate("CombatTest/Pistol", () => Gun("Pistol", 12, 15));
        AssetStore.RegisterTemplate("CombatTest/Knife", () =>
        {
            var go = new GameObject("Knife");
            go.AddComponent<MeleeWeapon>();
            return go;
        });
    }

    public void Dispose() => scene.Dispose();

    static GameObject Gun(string name, int clip, int ammoID)
    {
        var go = new GameObject(name);
        var w = go.AddComponent<ShooterWeapon>();
        w.clipSize = clip;
        w.ammoCount = clip;
        w.ammoID = ammoID;
        // With no wait between shots, tests can fire twice in a row without stepping a frame.
        w.shootFrequency = 0f;
        w.reloadTime = 0.5f;
        return go;
    }

    /// <summary>
    /// Builds a new list on each call, so a test may add bad entries without touching the list of
    /// another character.
    /// </summary>
    static ItemList List()
    {
        var list = new ItemList();
        list.items.Add(new ItemEntry { id = Rifle, name = "Rifle", type = ItemType.ShooterWeapon, templateKey = "CombatTest/Rifle" });
        list.items.Add(new ItemEntry { id = Pistol, name = "Pistol", type = ItemType.ShooterWeapon, templateKey = "CombatTest/Pistol" });
        // The only entry that names an equip area; the guns leave it unset and land in "Weapons".
        list.items.Add(new ItemEntry { id = Knife, name = "Knife", type = ItemType.MeleeWeapon, templateKey = "CombatTest/Knife", equipArea = "Melee" });
        list.items.Add(new ItemEntry { id = RifleAmmo, name = "Rifle rounds", type = ItemType.Ammo });
        list.items.Add(new ItemEntry { id = Grenade, name = "Grenade", type = ItemType.Throwable });
        // The stack limit of 5 is what cuts 3 + 4 medkits down to 5 in the ammunition and stacks
        // test.
        list.items.Add(new ItemEntry { id = Medkit, name = "Medkit", type = ItemType.Consumable, stackable = true, maxStack = 5 });
        return list;
    }

    /// <summary>A character with hands, an ammunition manager, a shooter, melee and throw side and four weapon slots.</summary>
    ItemManager Character(bool log = true)
    {
        var go = new GameObject("Player");
        // Kept inactive until the list, areas and points are set, so that the managers wake with
        // complete data.
        go.SetActive(false);
        var right = new GameObject("RightHand").transform;
        right.SetParent(go.transform, false);
        var left = new GameObject("LeftHand").transform;
        left.SetParent(go.transform, false);
        go.AddComponent<AmmoManager>();
        go.AddComponent<ShooterManager>();
        go.AddComponent<MeleeManager>();
        // Starting from zero makes the later count equal to the grenades added.
        go.AddComponent<ThrowManager>().currentThrowObjects = 0;
        go.AddComponent<WeaponHolder>().drawTime = 0.3f;
        var im = go.AddComponent<ItemManager>();
        im.itemListData = List();
        im.equipAreas.Add(new EquipArea("Weapons", 4));
        im.equipAreas.Add(new EquipArea("Melee", 1));
        im.equipPoints.Add(new EquipPoint("RightArm", right));
        im.equipPoints.Add(new EquipPoint("LeftArm", left));
        go.SetActive(true);
        if (log)
        {
            // The bool parameter hides the field of the same name, hence this.log. Subscribing
            // after activation misses nothing, since no item has been added yet.
            im.onAddItem += i => this.log.Add("add " + i.name);
            im.onEquipItem += (a, i) => this.log.Add("equip " + i.name);
            im.onUnequipItem += (a, i) => this.log.Add("unequip " + i.name);
            im.onFinishUnequipItem += (a, i) => this.log.Add("unequipped " + i.name);
            im.onFinishEquipItem += (a, i) => this.log.Add("equipped " + i.name);
        }
        return im;
    }


    [Fact]
    public void Adding_a_weapon_at_once_equips_it_in_the_right_hand_and_raises_its_events_in_order()
    {
        var im = Character();
        // Lets the first frame pass, at the end of which the manager adds its start items, before
        // the test adds its own.
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), immediate: true)!;

        // All three events are there without a further frame, which is what the immediate flag
        // changes.
        Assert.Equal(new[] { "add Rifle", "equip Rifle", "equipped Rifle" }, log);
        var weapons = im.equipAreas[0];
        Assert.Equal(0, weapons.indexOfEquippedItem);
        Assert.Same(rifle, weapons.currentEquippedItem);
        var obj = im.GetEquipment(rifle)!;
        Assert.Same(im.equipPoints[0].defaultHandler, obj.transform.parent);
        Assert.Same(obj, im.equipPoints[0].equipmentReference);
        Assert.Same(im.GetShooterWeapon(rifle), im.shooterManager!.currentWeapon);
        // The shooter manager, the item and the ammunition manager must all lead to the same
        // weapon object; otherwise shots and reloads would count on different clips.
        Assert.Same(im.ammoManager, im.shooterManager.currentWeapon!.ammoManager);
    }

    [Fact]
    public void Switching_slots_unequips_first_and_finishes_the_equip_at_the_end_of_the_frame()
    {
        var im = Character();
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        var pistol = im.AddItem(new ItemReference(Pistol))!;
        // A second gun takes the next free slot and leaves the one in hand alone.
        Assert.Same(rifle, im.equipAreas[0].currentEquippedItem);
        Assert.Equal(1, im.equipAreas[0].IndexOf(pistol));
        // A slotted weapon's object exists before it is first drawn: put away, bound to the ammunition.
        var pistolGun = im.GetShooterWeapon(pistol)!;
        Assert.False(pistolGun.gameObject.activeSelf);
        Assert.Same(im.equipPoints[0].defaultHandler, pistolGun.transform.parent);
        Assert.Same(im.ammoManager, pistolGun.ammoManager);
        log.Clear();

        // Without the immediate flag, both halves of the unequip run inside the call, but the
        // equip only begins: isEquipping stays true until the frame ends and "equipped" is raised.
        Assert.True(im.EquipNextSlot(0));
        Assert.Equal(new[] { "unequip Rifle", "unequipped Rifle", "equip Pistol" }, log);
        Assert.True(im.isEquipping);
        // The rifle's object is switched off and kept, not destroyed.
        Assert.False(im.GetEquipment(rifle)!.activeSelf);
        scene.Step();
        Assert.Equal("equipped Pistol", log[^1]);
        Assert.False(im.isEquipping);
        Assert.Same(im.GetShooterWeapon(pistol), im.shooterManager!.currentWeapon);
    }

    [Fact]
    public void Next_slot_skips_empty_slots_and_wraps_round()
    {
        var im = Character(log: false);
        scene.Step();
        var weapons = im.equipAreas[0];
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        var pistol = im.AddItem(new ItemReference(Pistol))!;
        // Moves the pistol by hand from slot 1 to slot 3, leaving rifle, empty, empty, pistol.
        // Going on from 0 must then pass over 1 and 2 to reach 3, and from 3 wrap round to 0.
        weapons.equipSlots[1].SetItem(null);
        weapons.equipSlots[3].SetItem(pistol);

        Assert.True(im.EquipNextSlot(0, true));
        Assert.Equal(3, weapons.indexOfEquippedItem);
        Assert.True(im.EquipNextSlot(0, true));
        Assert.Equal(0, weapons.indexOfEquippedItem);
        Assert.Same(rifle, weapons.currentEquippedItem);

        // The slot in hand again changes nothing; a slot out of range is refused with a warning.
        Assert.False(im.EquipSlot(0, 0));
        // The counter is static and may already be above zero, so the test compares against its
        // value beforehand.
        int warnings = Debug.warningCount;
        Assert.False(im.EquipSlot(0, 9));
        Assert.Equal(warnings + 1, Debug.warningCount);
    }

    [Fact]
    public void A_weapon_keeps_its_clip_while_put_away()
    {
        var im = Character(log: false);
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        im.AddItem(new ItemReference(Pistol));
        var gun = im.GetShooterWeapon(rifle)!;
        im.shooterManager!.Shoot(Vector3.UnitZ * 10f);
        im.shooterManager.Shoot(Vector3.UnitZ * 10f);
        im.EquipSlot(0, 1, true);
        im.EquipSlot(0, 0, true);
        // Coming back brings out the same weapon object, so its 30 - 2 = 28 rounds are still
        // there.
        Assert.Same(gun, im.shooterManager.currentWeapon);
        Assert.Equal(28, gun.ammoCount);
        // The count is also stored as an attribute on the item, so code that has only the item can
        // read it.
        Assert.Equal(28, rifle.GetAttribute(ItemManager.AmmoCountAttribute)!.value);
    }

    [Fact]
    public void Ammunition_throwables_and_stacks_go_where_they_count()
    {
        var im = Character();
        scene.Step();
        im.AddItem(new ItemReference(Rifle), true);
        im.AddItem(new ItemReference(RifleAmmo, 90));
        im.AddItem(new ItemReference(Grenade, 2));
        var kit = im.AddItem(new ItemReference(Medkit, 3))!;
        // 3 + 4 would be 7, but the stack stops at 5. The second call returns the existing item
        // and no second stack is opened for the other two.
        var same = im.AddItem(new ItemReference(Medkit, 4))!;

        Assert.Equal(90, im.ammoManager!.GetAmmo(RifleAmmo));
        // Rounds and grenades live as counts in their own managers, yet GetItemCount still answers
        // for them.
        Assert.Equal(90, im.GetItemCount(RifleAmmo));
        Assert.Equal(2, im.throwManager!.currentThrowObjects);
        Assert.Equal(2, im.GetItemCount(Grenade));
        Assert.Equal(5, im.GetItemCount(Medkit));
        Assert.Same(kit, same);
        Assert.Equal(5, kit.amount);
        // Only the rifle and the medkit stack are entries in the items list.
        Assert.Equal(2, im.items.Count);

        // The rifle now reloads from those rounds.
        var gun = im.shooterManager!.currentWeapon!;
        // Emptied by hand so that the reload needs a full clip: 30 of the 90 rounds move over and
        // 60 remain. The 0.6 s step outlasts the 0.5 s reload.
        gun.ammoCount = 0;
        Assert.True(im.shooterManager.ReloadWeapon());
        scene.StepSeconds(0.6f);
        Assert.Equal(30, gun.ammoCount);
        Assert.Equal(60, im.ammoManager.GetAmmo(RifleAmmo));
    }

    [Fact]
    public void Several_of_an_item_that_does_not_stack_take_one_slot_each_in_order()
    {
        var im = Character(log: false);
        scene.Step();
        // An amount of 3 becomes three separate items of amount 1, and the call returns the first
        // of them.
        var first = im.AddItem(new ItemReference(Pistol, 3))!;
        var weapons = im.equipAreas[0];
        Assert.Equal(3, im.items.Count);
        Assert.Same(first, weapons.equipSlots[0].item);
        Assert.Same(im.items[1], weapons.equipSlots[1].item);
        Assert.Same(im.items[2], weapons.equipSlots[2].item);
        Assert.All(im.items, i => Assert.Equal(1, i.amount));
        // This add was not immediate, so the first pistol is in hand only once the frame has
        // ended.
        scene.Step();
        Assert.Same(first, weapons.currentEquippedItem);
    }

    [Fact]
    public void A_reference_overrides_the_list_attributes_and_a_clip_attribute_loads_the_weapon()
    {
        var im = Character(log: false);
        scene.Step();
        var r = new ItemReference(Rifle);
        // The template's clip is 30, so reading 5 on the weapon shows that the attribute on the
        // reference won.
        r.attributes.Add(new ItemAttribute(ItemManager.AmmoCountAttribute, 5));
        var rifle = im.AddItem(r, true)!;
        Assert.Equal(5, im.GetShooterWeapon(rifle)!.ammoCount);
    }

    [Fact]
    public void Unknown_items_and_bad_amounts_are_refused_with_a_warning()
    {
        var im = Character();
        scene.Step();
        int warnings = Debug.warningCount;
        Assert.Null(im.AddItem(new ItemReference(999)));
        // The id is known here; it is the amount of zero that is refused.
        Assert.Null(im.AddItem(new ItemReference(Rifle, 0)));
        Assert.Equal(warnings + 2, Debug.warningCount);
        Assert.Empty(im.items);
        // An empty log shows that the refusal comes before any event is raised.
        Assert.Empty(log);
    }

    [Fact]
    public void Dropping_lowers_the_amount_runs_the_drop_hook_then_the_event_and_unequips_an_emptied_item()
    {
        var im = Character();
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        var kit = im.AddItem(new ItemReference(Medkit, 3))!;
        // The hook logs the amount left as well, which shows that the item is already lowered when
        // the hook runs.
        ItemManager.dropHook = (m, item, amount) => log.Add($"spawn {item.name} x{amount} left {item.amount}");
        im.onDropItem += (item, amount) => log.Add($"dropped {item.name} x{amount}");
        log.Clear();

        Assert.True(im.DropItem(kit, 2));
        Assert.Equal(new[] { "spawn Medkit x2 left 1", "dropped Medkit x2" }, log);
        // One medkit of three remains, so the item stays in the list; only an amount of zero
        // removes it.
        Assert.Contains(kit, im.items);
        log.Clear();

        Assert.True(im.DropItem(rifle));
        // The unequip events come last, so the drop hook and the drop event still run with the
        // weapon equipped.
        Assert.Equal(new[] { "spawn Rifle x1 left 0", "dropped Rifle x1", "unequip Rifle", "unequipped Rifle" }, log);
        Assert.DoesNotContain(rifle, im.items);
        Assert.Null(im.equipAreas[0].currentEquippedItem);
        Assert.False(im.equipAreas[0].equipSlots[0].isValid);
        Assert.Null(im.shooterManager!.currentWeapon);
    }

    [Fact]
    public void A_gun_dropped_from_the_hand_hands_the_drop_hook_the_rounds_left_in_its_clip()
    {
        var im = Character(log: false);
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        im.shooterManager!.Shoot(Vector3.UnitZ * 10f);
        im.shooterManager.Shoot(Vector3.UnitZ * 10f);
        // Starts as null, so a hook that never ran or an item without the attribute fails the
        // check instead of passing by chance.
        int? clipSeen = null;
        ItemManager.dropHook = (m, item, amount) => clipSeen = item.GetAttribute(ItemManager.AmmoCountAttribute)?.value;

        // The drop hook runs before the unequip, so the clip has to be written to the item ahead
        // of the hook rather than when the gun is put away: 30 - 2 = 28.
        Assert.True(im.DropItem(rifle));
        Assert.Equal(28, clipSeen);
    }

    [Fact]
    public void A_melee_weapon_goes_to_its_own_area_and_into_the_melee_manager()
    {
        var im = Character(log: false);
        scene.Step();
        var knife = im.AddItem(new ItemReference(Knife), true)!;
        Assert.Same(knife, im.GetEquipArea("Melee")!.currentEquippedItem);
        // The knife must not take a place in the guns' area, which comes first in the list.
        Assert.Null(im.equipAreas[0].currentEquippedItem);
        Assert.Same(im.GetEquipment(knife)!.GetComponent<MeleeWeapon>(), im.meleeManager!.currentWeapon);
    }

    [Fact]
    public void A_new_hand_for_an_equip_point_carries_the_held_weapon()
    {
        var im = Character(log: false);
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        var newHand = new GameObject("NewModelHand").transform;
        // Must do two things: move the weapon already held over to the new transform, and keep
        // that transform as the handler for later equips.
        im.SetDefaultHandler("RightArm", newHand);
        Assert.Same(newHand, im.GetEquipment(rifle)!.transform.parent);
        Assert.Same(newHand, im.GetEquipPoint("RightArm")!.defaultHandler);
    }

    [Fact]
    public void Hiding_switches_the_weapon_off_and_drawing_brings_it_back_after_the_draw_time()
    {
        var im = Character(log: false);
        scene.Step();
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        var holder = im.weaponHolder!;
        var obj = im.GetEquipment(rifle)!;

        holder.HideWeapon(true);
        Assert.False(obj.activeSelf);
        // While the weapon is hidden, the shooter manager refuses to fire, even with a full clip.
        Assert.False(im.shooterManager!.Shoot(Vector3.UnitZ * 10f));

        // A weapon equipped while hidden stays hidden.
        var pistol = im.AddItem(new ItemReference(Pistol))!;
        im.EquipSlot(0, 1, true);
        Assert.False(im.GetEquipment(pistol)!.activeSelf);

        holder.DrawWeapon();
        // The draw time is 0.3 s: after 0.2 s the gun is still off, and after 0.32 s it is on and
        // can fire.
        scene.StepSeconds(0.2f);
        Assert.False(im.GetEquipment(pistol)!.activeSelf);
        scene.StepSeconds(0.12f);
        Assert.True(im.GetEquipment(pistol)!.activeSelf);
        Assert.True(im.shooterManager.Shoot(Vector3.UnitZ * 10f));
    }

    [Fact]
    public void Start_items_are_added_at_the_end_of_the_first_frame()
    {
        var go = new GameObject("Npc");
        go.SetActive(false);
        go.AddComponent<AmmoManager>();
        go.AddComponent<ShooterManager>();
        var im = go.AddComponent<ItemManager>();
        im.itemListData = List();
        // This character has no equip points, yet the pistol still becomes the shooter manager's
        // current weapon.
        im.equipAreas.Add(new EquipArea("Weapons", 2));
        im.startItems.Add(new ItemReference(Pistol));
        im.startItems.Add(new ItemReference(RifleAmmo, 20));
        go.SetActive(true);
        Assert.Empty(im.items);
        scene.Step();
        // Two references were given, but the rounds go to the ammunition manager, leaving the
        // pistol as the only item.
        Assert.Single(im.items);
        Assert.NotNull(im.shooterManager!.currentWeapon);
        Assert.Equal(20, im.ammoManager!.GetAmmo(RifleAmmo));
    }

    [Fact]
    public void The_equip_rule_hook_runs_before_the_equip_event_with_the_weapon_bound()
    {
        var im = Character();
        scene.Step();
        ItemManager.equipRules = (m, area, item) =>
        {
            var w = m.GetShooterWeapon(item)!;
            // Records whether the shooter manager already holds the weapon, since a rule that
            // changes it, such as setting its level, depends on that binding.
            log.Add($"rule {item.name} current={(m.shooterManager!.currentWeapon == w)}");
            w.SetLevel(7);
        };
        var rifle = im.AddItem(new ItemReference(Rifle), true)!;
        Assert.Equal(new[] { "add Rifle", "rule Rifle current=True", "equip Rifle", "equipped Rifle" }, log);
        Assert.Equal(7, im.GetShooterWeapon(rifle)!.level);
    }

    [Fact]
    public void An_item_list_reads_from_its_json_file()
    {
        string root = Path.Combine(scene.game.DataPath, "content");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "items.json"), """
            { "items": [
              { "id": 1, "name": "Rifle", "type": "ShooterWeapon", "templateKey": "CombatTest/Rifle",
                "attributes": [ { "name": "AmmoCount", "value": 30 } ] },
              { "id": 14, "name": "Rifle rounds", "type": "Ammo", "iconKey": "Icons/Ammo" },
              { "id": 40, "name": "Medkit", "type": "Consumable", "stackable": true, "maxStack": 5 }
            ] }
            """);
        string before = AssetStore.DataRoot;
        // The root is static and is shared by asset loading elsewhere, so the finally block puts
        // the old value back.
        AssetStore.DataRoot = root;
        try
        {
            // The file name is relative to the data root, so the root has to be set before the
            // list is loaded.
            AssetStore.RegisterJson<ItemList>("CombatTest/Items", "items.json");
            var list = AssetStore.LoadAssetAsync<ItemList>("CombatTest/Items").WaitForCompletion()!;
            // Validate returns the number of errors found, so zero means the list is good.
            Assert.Equal(0, list.Validate("items.json"));
            Assert.Equal(ItemType.Ammo, list.GetItem(14)!.type);
            Assert.Equal("Icons/Ammo", list.GetItem(14)!.iconKey);
            Assert.Equal(30, ItemAttribute.Find(list.GetItem(1)!.attributes, "AmmoCount")!.value);
            Assert.True(list.GetItem(40)!.stackable);
            // An id that is not in the file gives null rather than an exception.
            Assert.Null(list.GetItem(2));
        }
        finally { AssetStore.DataRoot = before; }
    }

    [Fact]
    public void Item_list_validation_reports_duplicates_and_missing_names()
    {
        var list = List();
        list.items.Add(new ItemEntry { id = Rifle, name = "Again" });
        // A name of nothing but spaces counts as missing. Its id is unused, so this entry adds one
        // error, and the repeated rifle id adds the other.
        list.items.Add(new ItemEntry { id = 77, name = " " });
        int errors = Debug.errorCount;
        Assert.Equal(2, list.Validate("items.json"));
        Assert.Equal(errors + 2, Debug.errorCount);
        // A fresh list gives no errors, so both of those above came from the added entries.
        Assert.Equal(0, List().Validate("items.json"));
    }
}
