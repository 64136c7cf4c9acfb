/*
 * Tests the lobby's customization windows for characters, weapons and mounts: grid sizes, slot
 * selection, locked items, equipping and the preview models. LobbyFixture supplies the lobby, the
 * game data and the window, and Open switches to one section and returns its UI. Selecting a slot
 * changes the preview only, while equipping changes the saved equipment, which the main view shows
 * after the back button. Models arrive through AssetStore, so tests step frames before looking at
 * them, or hold the loads back and complete them in a chosen order.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Game.Tests.UI.Lobby;
using WeaponType = Kits.Shooter.WeaponType;
using Korvel;
using ItemType = Korvel.ItemType;
using CType = Korvel.CustomizationWindowUI.CustomizationType;

namespace Game.Tests.UI.Customization;

public class CustomizationTests
{
    /// <summary>
    /// Spacing lies between rows only, hence rows - 1. For example, three rows of 100 with spacing
    /// 10 and padding 5 above and below give 300 + 20 + 10 = 330.
    /// </summary>
    static float GridHeight(GridLayoutGroup g, int rows) => g.cellSize.Y * rows + g.spacing.Y * (rows - 1) + g.padding.top + g.padding.bottom;

    [Fact]
    public void Grids_are_fitted_to_their_rows_five_weapons_in_two_columns_taking_three()
    {
        using var f = new LobbyFixture();
        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        // Uses a grid of its own in the cached holder, so the slot count is set by the test and
        // not by a weapon tab.
        var grid = Object.Instantiate(weapons.pfContent!, weapons.cachedContentHolder);
        float width = grid.rectTransform!.sizeDelta.X;
        for (int i = 0; i < 5; i++) grid.AddSlot(f.Item<WeaponData>(GameDataKeys.Weapons[i]));
        // Five slots in two columns need three rows, the last one half full. Rounding 5 / 2 down
        // would leave the fifth slot outside the content.
        grid.InitContentSize(2);
        var layout = grid.rectTransform.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(GridHeight(layout, 3), grid.rectTransform.sizeDelta.Y, 3);
        Assert.Equal(width, grid.rectTransform.sizeDelta.X);

        // The character window lists its five characters in one column.
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER).currentContent!;
        Assert.Equal(5, characters.slots.Count);
        Assert.Equal(GridHeight(characters.rectTransform!.GetComponent<GridLayoutGroup>()!, 5), characters.rectTransform.sizeDelta.Y, 3);
    }

    [Fact]
    public void Opening_selects_the_equipped_slot_or_else_the_first_even_when_it_is_locked()
    {
        // With nothing unlocked the pilot is still equipped and usable, which gives both cases: a
        // section with an equipped item, and a shotgun tab with none.
        using var f = new LobbyFixture(unlocked: 0);
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        Assert.Equal(GameDataKeys.Pilot, characters.currentSlot!.currentItem!.itemID);
        Assert.True(characters.currentSlot.selected);
        Assert.Equal("Selected", characters.equipText!.text);
        Assert.False(characters.equipBtn!.interactable);

        // No shotgun is equipped: the first one is selected although it is locked, and cannot be equipped.
        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        Assert.Equal(WeaponType.AssaultRifle, weapons.currentType);
        weapons.OpenTab(WeaponType.Shotgun);
        f.Flow.Step(2);
        var first = weapons.currentContent!.slots[0];
        Assert.Same(first, weapons.currentSlot);
        Assert.True(first.selected);
        // A locked slot cannot be clicked, so its selection here comes from opening the tab and
        // not from a button.
        Assert.False(first.button!.interactable);
        Assert.Equal("Equip", weapons.equipText!.text);
        Assert.False(weapons.equipBtn!.interactable);
        var shown = weapons.currentWeaponModel!.Value.centerPos;
        Assert.True(shown.parent == weapons.previewPosition && shown.gameObject.activeSelf);
        Assert.True(weapons.currentContent.transform.parent == weapons.contentHolder);
        // Opening a tab must take the previous tab's grid out of the holder, or two grids would
        // share it.
        Assert.Equal(1, weapons.contentHolder!.childCount);

        var equipped = f.Data.GetEquipment(ItemType.PrimaryWeapon);
        // Called directly because the button is off: the method itself must refuse a locked item,
        // leave the equipment alone and log a warning.
        weapons.Equip();
        Assert.Same(equipped, f.Data.GetEquipment(ItemType.PrimaryWeapon));
        Assert.True(f.Flow.Logged(LogLevel.Warning, "is locked"));
    }

    [Fact]
    public void A_grid_holding_both_equipped_weapons_selects_each_in_turn_and_ends_on_the_later_one()
    {
        using var f = new LobbyFixture();
        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        var grid = Object.Instantiate(weapons.pfContent!, weapons.cachedContentHolder);
        var picked = new List<string>();
        // The Wasp is not equipped, while the Viper and the Striker are, as pistol and primary
        // weapon. The order matters, because the later equipped slot ends up selected.
        foreach (var id in new[] { GameDataKeys.SMG_Wasp, GameDataKeys.PT_Viper, GameDataKeys.AR_Striker })
        {
            var slot = grid.AddSlot(f.Item<WeaponData>(id))!;
            // Replaces the slot's action with one that notes the pick and still selects. The slot
            // variable belongs to one pass of the loop, so each action keeps its own slot.
            slot.SetAction(() => { picked.Add(slot.currentItem!.itemID); weapons.SelectSlot(slot); });
        }
        // Runs the action of each equipped slot in grid order: index 1, then index 2. Selecting
        // the second one clears the first.
        grid.ResetContent();
        Assert.Equal(new[] { GameDataKeys.PT_Viper, GameDataKeys.AR_Striker }, picked);
        Assert.Equal(GameDataKeys.AR_Striker, weapons.currentSlot!.currentItem!.itemID);
        Assert.False(grid.slots[1].selected);
        Assert.True(grid.slots[2].selected);
        // The tutorial points at the first equipped slot, index 1, although the selection has
        // moved on to index 2.
        Assert.Same(grid.slots[1].button, grid.GetTutorialSlot());
    }

    [Fact]
    public void A_late_load_for_an_earlier_pick_is_hidden_and_only_the_last_pick_is_shown()
    {
        using var f = new LobbyFixture();
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        // Set only after the window is open, so that the loads of opening it are not held back and
        // just the picks below stay pending.
        AssetStore.ManualCompletion = true;
        characters.SelectSlot(LobbyFixture.Slot(characters.currentContent!, GameDataKeys.ChemSpec));
        Assert.True(characters.summonFx!.isPlaying);
        characters.SelectSlot(LobbyFixture.Slot(characters.currentContent!, GameDataKeys.Cyborg));
        // Both handles are fetched before either load is completed, so they can be finished in the
        // reverse of the order in which they were picked.
        var chemLoad = AssetStore.Pending.First(h => h.Key == f.Item<CharacterData>(GameDataKeys.ChemSpec).characterPf.key);
        var cyborgLoad = AssetStore.Pending.First(h => h.Key == f.Item<CharacterData>(GameDataKeys.Cyborg).characterPf.key);

        AssetStore.Complete(cyborgLoad);
        f.Flow.Step(3);
        var cyborg = Object.FindObjectsOfType<CyborgCharacter>(true).Single();
        Assert.True(characters.currentCharacterModel == cyborg.transform);
        Assert.True(cyborg.transform.parent == characters.previewPosition && cyborg.gameObject.activeSelf);
        // The summon effect ends when the model of the latest pick arrives, even though the
        // earlier load is still open.
        Assert.False(characters.summonFx.isEmitting);

        AssetStore.Complete(chemLoad);
        f.Flow.Step(3);
        // The late model is created but kept inactive, so the search has to include inactive
        // objects. Single also fails if it was created twice.
        var chem = Object.FindObjectsOfType<ChemSpecCharacter>(true).Single();
        Assert.False(chem.gameObject.activeSelf);
        Assert.True(characters.currentCharacterModel == cyborg.transform && cyborg.gameObject.activeSelf);
        // The shown character holds the equipped rifle.
        var rifle = f.Lobby.GetWeaponModel(f.Item<WeaponData>(GameDataKeys.AR_Striker))!.Value;
        Assert.True(rifle.centerPos.parent == cyborg.rightArm);
    }

    [Fact]
    public void Closing_the_window_while_a_load_is_pending_hides_a_model_the_main_view_does_not_show()
    {
        using var f = new LobbyFixture();
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        AssetStore.ManualCompletion = true;
        characters.SelectSlot(LobbyFixture.Slot(characters.currentContent!, GameDataKeys.Engineer));
        // Closes the window between the pick and the end of its load, so the engineer arrives when
        // no preview wants it.
        f.Window.backBtn!.onClick.Invoke();
        AssetStore.CompleteAll();
        f.Flow.Step(4);
        var engineer = Object.FindObjectsOfType<EngineerCharacter>(true).Single();
        Assert.False(engineer.gameObject.activeSelf);
        // The engineer was only picked, never equipped, so the main view must still show the
        // equipped pilot under its own preview parent.
        var pilot = f.Lobby.currentCharacterModel!;
        Assert.True(pilot.GetComponent<PilotCharacter>() != null && pilot.gameObject.activeInHierarchy);
        Assert.True(pilot.parent == f.Lobby.characterPreview);
    }

    [Fact]
    public void Slots_read_their_item_or_its_unlock_level_and_a_locked_item_cannot_be_equipped()
    {
        using var f = new LobbyFixture(unlocked: 0);
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        var pilot = LobbyFixture.Slot(characters.currentContent!, GameDataKeys.Pilot);
        var chem = LobbyFixture.Slot(characters.currentContent!, GameDataKeys.ChemSpec);
        Assert.Equal("Pilot", pilot.nameDisplay!.text);
        Assert.Equal(Color.white, pilot.iconDisplay!.color);
        Assert.True(pilot.button!.interactable);
        Assert.False(pilot.lockIcon!.gameObject.activeSelf);
        Assert.Equal("Lv.3 unlock", chem.nameDisplay!.text);
        // A locked item's icon is tinted half grey, while an unlocked one keeps its own colours
        // under plain white.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), chem.iconDisplay!.color);
        Assert.False(chem.button!.interactable);
        Assert.True(chem.lockIcon!.gameObject.activeSelf);

        // The locked slot still shows its item, but the equip button stays off and Equip does nothing.
        chem.SendSelectAction();
        // The select action was sent past the slot's disabled button, and the frames let the model
        // load and appear.
        f.Flow.Step(4);
        Assert.Equal("Select", characters.equipText!.text);
        Assert.False(characters.equipBtn!.interactable);
        Assert.IsType<ChemSpecCharacter>(characters.currentCharacterModel!.GetComponent<CharacterBase>());
        // Equip is called past its disabled button as well, and the pilot has to stay equipped.
        characters.Equip();
        Assert.Equal(GameDataKeys.Pilot, f.Data.GetEquipment(ItemType.Character)!.itemID);
    }

    [Fact]
    public void Equipping_saves_at_once_and_the_main_view_shows_the_new_items_after_back()
    {
        using var f = new LobbyFixture();
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        var cyborgSlot = LobbyFixture.Slot(characters.currentContent!, GameDataKeys.Cyborg);
        cyborgSlot.button!.onClick.Invoke();
        f.Flow.Step(4);
        Assert.Equal("Select", characters.equipText!.text);
        Assert.True(characters.equipBtn!.interactable);
        // Removes any earlier save, so the file read below can only have been written by the equip
        // click.
        if (File.Exists(f.Flow.SavePath)) File.Delete(f.Flow.SavePath);
        characters.equipBtn.onClick.Invoke();
        // No frame is stepped after the click: equipment, save file and button text must all have
        // changed within the call.
        Assert.Equal(GameDataKeys.Cyborg, f.Data.GetEquipment(ItemType.Character)!.itemID);
        Assert.Contains("\"Cyborg\"", File.ReadAllText(f.Flow.SavePath));
        Assert.Equal("Selected", characters.equipText.text);
        Assert.False(characters.equipBtn.interactable);
        Assert.True(cyborgSlot.selected);

        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        weapons.OpenTab(WeaponType.SMG);
        var wasp = LobbyFixture.Slot(weapons.currentContent!, GameDataKeys.SMG_Wasp);
        wasp.button!.onClick.Invoke();
        Assert.Equal("Equip", weapons.equipText!.text);
        weapons.equipBtn!.onClick.Invoke();
        Assert.Equal("Equipped", weapons.equipText.text);
        // The SMG takes the primary weapon's place, so it replaces the rifle and is not carried
        // beside it.
        Assert.Equal(GameDataKeys.SMG_Wasp, f.Data.GetEquipment(ItemType.PrimaryWeapon)!.itemID);

        f.Window.backBtn!.onClick.Invoke();
        // Gives the main view time to load and place the newly equipped models after the window
        // closes.
        f.Flow.Step(4);
        var lobby = f.Lobby;
        var shown = lobby.currentCharacterModel!.GetComponent<CharacterBase>()!;
        Assert.IsType<CyborgCharacter>(shown);
        Assert.True(shown.transform.parent == lobby.characterPreview && shown.gameObject.activeInHierarchy);
        Assert.Same(f.Item<CharacterData>(GameDataKeys.Cyborg).icon, lobby.avatarDisplay!.sprite);
        // The weapon model is shared through the lobby and moved to whoever shows it, so its
        // parent tells that the main view's character now holds it.
        Assert.True(lobby.GetWeaponModel(f.Item<WeaponData>(GameDataKeys.SMG_Wasp))!.Value.centerPos.parent == shown.rightArm);
        // The rifle the weapon window left behind stays hidden where it was.
        Assert.False(lobby.GetWeaponModel(f.Item<WeaponData>(GameDataKeys.AR_Striker))!.Value.centerPos.gameObject.activeSelf);
    }

    [Fact]
    public void A_pistol_shows_no_upgrade_panel_and_reads_fixed_as_does_a_mount()
    {
        using var f = new LobbyFixture();
        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        // The panel is visible on the tab the window opens with, so its absence below is caused by
        // switching to the pistol.
        Assert.True(weapons.upgradeInfoUI!.gameObject.activeSelf);
        weapons.OpenTab(WeaponType.Pistol);
        Assert.Equal(GameDataKeys.PT_Viper, weapons.currentSlot!.currentItem!.itemID);
        Assert.False(weapons.upgradeInfoUI.gameObject.activeSelf);
        // The stat texts are filled in even while the panel around them is hidden, so they can
        // still be checked.
        var stats = (WeaponInfoWindow)weapons.upgradeInfoUI.statDisplay!;
        Assert.Equal("Viper", stats.nameDisplay!.text);
        Assert.Equal("Fixed level", stats.levelDisplay!.text);
        Assert.Equal("Fixed", stats.powerDisplay!.text);

        var mounts = f.Open<MountWindowUI>(CType.MOUNT);
        var info = mounts.mountInfoUI!;
        Assert.Equal("Fixed level", info.levelDisplay!.text);
        Assert.Equal("Fixed", info.powerDisplay!.text);
        // The preview model carries the real mount behaviour, which must be disabled so that it
        // does not run in the window.
        var beetle = mounts.currentMountModel!.GetComponent<MountBase>()!;
        Assert.False(beetle.enabled);
        // Each bar shows the mount's own value as a share of the panel's base value: 150 health
        // against a base of 200 would fill 0.75. The values come from the model's components, so
        // changed mount stats do not break the test.
        Assert.Equal(beetle.controller!.maxHealth / info.baseHealthValue, info.healthBar!.fillAmount, 4);
        Assert.Equal(beetle.controller.MoveSpeed / info.baseSpeedValue, info.speedBar!.fillAmount, 4);
        Assert.Equal(beetle.duration / info.baseDurationValue, info.durationBar!.fillAmount, 4);
        Assert.Equal("", info.description!.text);
    }
}
