/*
 * Tests the on-screen weapon readout: that it shows the name, icon and rounds of the item a
 * character holds, and that it fades when nothing changes. The constructor registers weapon
 * templates and an icon under keys, and the item list built in Character refers to those keys.
 * Display then wires a canvas to that character, or to none. The tests act through the item and
 * shooter managers, step the scene so that equips, reloads and fades can run, and read back the
 * slot's texts, icon and the canvas group's alpha.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class EquipmentDisplayTests : IDisposable
{
    /// <summary>
    /// RifleAmmo serves both as an item id in the list and as the rifle's ammoID, so rounds added
    /// as an item are the ones the rifle counts and reloads from.
    /// </summary>
    const int Rifle = 1, Knife = 2, RifleAmmo = 14;

    readonly CombatScene scene = new();

    public EquipmentDisplayTests()
    {
        AssetStore.RegisterTemplate("DisplayTest/Rifle", () =>
        {
            var go = new GameObject("Rifle");
            var w = go.AddComponent<ShooterWeapon>();
            // The clip starts full at 30, a frequency of 0 puts no wait between shots, and the
            // half-second reload fits inside the 0.6 s the tests step.
            w.clipSize = 30;
            w.ammoCount = 30;
            w.ammoID = RifleAmmo;
            w.shootFrequency = 0f;
            w.reloadTime = 0.5f;
            return go;
        });
        AssetStore.RegisterTemplate("DisplayTest/Knife", () =>
        {
            var go = new GameObject("Knife");
            go.AddComponent<MeleeWeapon>();
            return go;
        });
        // Only the rifle's icon is registered. The knife's entry names a key with no asset, which
        // the first test needs to provoke a warning.
        AssetStore.RegisterAsset("DisplayTest/RifleIcon", Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f)));
    }

    public void Dispose()
    {
        // The hook is static and would outlive this test, calling its closure for displays built
        // by the next one.
        ItemSlotDisplay.displayHook = null;
        scene.Dispose();
    }

    ItemManager Character()
    {
        var list = new ItemList();
        list.items.Add(new ItemEntry { id = Rifle, name = "Rifle", type = ItemType.ShooterWeapon, templateKey = "DisplayTest/Rifle", iconKey = "DisplayTest/RifleIcon" });
        list.items.Add(new ItemEntry { id = Knife, name = "Knife", type = ItemType.MeleeWeapon, templateKey = "DisplayTest/Knife", iconKey = "DisplayTest/NoSuchIcon" });
        list.items.Add(new ItemEntry { id = RifleAmmo, name = "Rifle rounds", type = ItemType.Ammo });
        var go = new GameObject("Player");
        // The object stays inactive while it is put together, so the components wake only once the
        // list, areas and points are filled in.
        go.SetActive(false);
        go.AddComponent<AmmoManager>();
        go.AddComponent<ShooterManager>();
        go.AddComponent<MeleeManager>();
        var im = go.AddComponent<ItemManager>();
        im.itemListData = list;
        // Two slots are just enough: the rifle, added first, takes index 0 and the knife index 1,
        // and the EquipSlot calls rely on that.
        im.equipAreas.Add(new EquipArea("Weapons", 2));
        im.equipPoints.Add(new EquipPoint("RightArm", go.transform));
        go.SetActive(true);
        return im;
    }

    static EquipmentDisplay Display(ItemManager? manager)
    {
        var root = new GameObject("Weapon Display", typeof(RectTransform));
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var group = root.AddComponent<CanvasGroup>();
        var slotGo = new GameObject("Slot", typeof(RectTransform));
        slotGo.transform.SetParent(root.transform, false);
        var slot = slotGo.AddComponent<ItemSlotDisplay>();
        slot.icon = slotGo.AddComponent<Image>();
        var nameGo = new GameObject("Name", typeof(RectTransform));
        nameGo.transform.SetParent(slotGo.transform, false);
        slot.nameDisplay = nameGo.AddComponent<Text>();
        var ammoGo = new GameObject("Ammo", typeof(RectTransform));
        ammoGo.transform.SetParent(slotGo.transform, false);
        slot.ammoDisplay = ammoGo.AddComponent<Text>();
        var display = root.AddComponent<EquipmentDisplay>();
        display.itemManager = manager;
        // The display holds full alpha for 1 s after the last change, then takes 0.5 s to sink to
        // 0.2, so the fade is over 1.5 s after a change. The fade test's step times are chosen
        // around these numbers.
        display.fadeDelay = 1f;
        display.fadeDuration = 0.5f;
        display.fadedAlpha = 0.2f;
        root.SetActive(true);
        // Neither reference was assigned above, so these checks prove that the display finds its
        // group and slot by itself on activation.
        Assert.Same(group, display.canvasGroup);
        Assert.Same(slot, display.slotDisplay);
        return display;
    }

    [Fact]
    public void The_display_follows_the_item_in_hand_its_rounds_and_passes_every_update_to_the_games_hook()
    {
        var im = Character();
        var display = Display(im);
        var slot = display.slotDisplay!;
        var hooked = new List<(string item, bool ammoShown)>();
        ItemSlotDisplay.displayHook = (d, item) =>
        {
            Assert.Same(slot, d);
            // The rounds' visibility is recorded before the hook hides them, so a false here means
            // the display had already switched them off itself.
            hooked.Add((item.name, d.ammoDisplay!.gameObject.activeSelf));
            // The game hides the rounds of a melee weapon.
            if (d.meleeWeapon != null) d.ammoDisplay.gameObject.SetActive(false);
        };
        var warnings = new List<string>();
        Action<LogLevel, string> onLog = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        // This is a static event, so the finally block must unsubscribe even when an assertion
        // throws.
        Debug.LogWritten += onLog;
        try
        {
            im.AddItem(new ItemReference(RifleAmmo, 60));
            im.AddItem(new ItemReference(Rifle));
            im.AddItem(new ItemReference(Knife));
            // The adds are not immediate, so the frames let the equip finish and the display draw
            // it.
            scene.Step(2);

            Assert.Equal(new[] { ("Rifle", true) }, hooked);
            Assert.Equal("Rifle", slot.nameDisplay!.text);
            // The text reads rounds in the clip, then rounds in reserve.
            Assert.Equal("30 / 60", slot.ammoDisplay!.text);
            Assert.True(slot.icon!.enabled);
            Assert.NotNull(slot.icon.sprite);
            var rifle = slot.weapon!;

            // Shots and a reload redraw the rounds with no new update.
            var shooter = im.GetComponent<ShooterManager>()!;
            shooter.Shoot(new Vector3(0f, 0f, 10f));
            scene.Step();
            shooter.Shoot(new Vector3(0f, 0f, 10f));
            scene.Step();
            Assert.Equal("28 / 60", slot.ammoDisplay.text);
            shooter.ReloadWeapon();
            scene.StepSeconds(0.6f);
            // The reload moves only the two missing rounds: the clip goes from 28 to 30 and the
            // reserve from 60 to 58.
            Assert.Equal("30 / 58", slot.ammoDisplay.text);
            Assert.Single(hooked);

            // A melee weapon: no rounds shown, the hook runs again; a missing icon is reported, not shown.
            im.EquipSlot(0, 1, true);
            scene.Step();
            Assert.Equal(("Knife", false), hooked[^1]);
            Assert.Null(slot.weapon);
            Assert.NotNull(slot.meleeWeapon);
            Assert.False(slot.icon.enabled);
            Assert.Contains(warnings, w => w.Contains("DisplayTest/NoSuchIcon"));

            // Back to the rifle: its rounds as they were left.
            im.EquipSlot(0, 0, true);
            scene.Step();
            Assert.Same(rifle, slot.weapon);
            // The hook had switched this text off for the knife, so the display has to switch it
            // on again for a gun.
            Assert.True(slot.ammoDisplay.gameObject.activeSelf);
            Assert.Equal("30 / 58", slot.ammoDisplay.text);
            // One hook call for each change of item: rifle, knife, rifle.
            Assert.Equal(3, hooked.Count);
        }
        finally
        {
            Debug.LogWritten -= onLog;
        }
    }

    [Fact]
    public void It_fades_after_a_while_without_change_and_comes_back_on_a_shot_or_a_switch()
    {
        var im = Character();
        im.AddItem(new ItemReference(RifleAmmo, 60));
        im.AddItem(new ItemReference(Rifle));
        im.AddItem(new ItemReference(Knife));
        var display = Display(im);
        scene.Step(2);
        var group = display.canvasGroup!;
        Assert.Equal(1f, group.alpha);

        scene.StepSeconds(1.2f);
        // About 0.2 s into the 0.5 s fade, an even fade would stand near 1 - 0.8 * 0.4 = 0.68. The
        // wide range avoids depending on exact frame timing.
        Assert.InRange(group.alpha, 0.3f, 0.95f);
        scene.StepSeconds(0.5f);
        Assert.Equal(0.2f, group.alpha, 3);

        // Here the item stays the same and only its rounds change; the switch further down tests
        // the other way to wake the display.
        im.GetComponent<ShooterManager>()!.Shoot(new Vector3(0f, 0f, 10f));
        scene.Step(2);
        Assert.Equal(1f, group.alpha);

        scene.StepSeconds(2f);
        Assert.Equal(0.2f, group.alpha, 3);
        im.EquipSlot(0, 1, true);
        scene.Step();
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void Without_an_item_manager_it_shows_nothing_and_takes_one_set_later()
    {
        var display = Display(null);
        scene.Step();
        Assert.Null(display.slotDisplay!.item);
        Assert.False(display.slotDisplay.ammoDisplay!.gameObject.activeSelf);

        var im = Character();
        im.AddItem(new ItemReference(Rifle));
        // The rifle must be in hand before the manager is handed over, because no frame runs
        // between SetItemManager and the checks: the call itself has to redraw the slot.
        scene.Step(2);
        display.SetItemManager(im);
        Assert.Equal("Rifle", display.slotDisplay.item!.name);
        // No ammunition was added, so the reserve shows 0 beside the full clip.
        Assert.Equal("30 / 0", display.slotDisplay.ammoDisplay.text);
    }
    [Fact]
    public void Redrawing_the_rounds_while_firing_allocates_nothing_once_warm()
    {
        var im = Character();
        // The reserve is far larger than one shot a frame can use up, so the gun can keep
        // reloading throughout the measurement.
        im.AddItem(new ItemReference(RifleAmmo, 1_000_000));
        im.AddItem(new ItemReference(Rifle));
        var display = Display(im);
        scene.Step(2);
        var shooter = im.GetComponent<ShooterManager>()!;

        void Fight(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // A refused shot asks for a reload instead. With 30 rounds in a clip, 120 frames
                // cannot pass on shots alone, so reloads are measured as well.
                if (!shooter.Shoot(new Vector3(0f, 0f, 10f))) shooter.ReloadWeapon();
                scene.Step();
            }
        }

        // An unmeasured round comes first, so that one-time costs such as compiling methods and
        // filling caches are not counted.
        Fight(120);
        long fighting = TestSupport.Allocations.Quieter(() => Fight(120));
        // The same number of frames without firing gives the scene's own cost, which is subtracted
        // below.
        long idle = TestSupport.Allocations.Quieter(() => scene.Step(120));

        // Proves that the text really changed. Without this, a display that never redrew would
        // pass the allocation check.
        Assert.NotEqual("30 / 1000000", display.slotDisplay!.ammoDisplay!.text);
        Assert.True(fighting - idle <= 0, $"firing allocated {fighting} bytes over 120 frames, idle {idle}");
    }
}
