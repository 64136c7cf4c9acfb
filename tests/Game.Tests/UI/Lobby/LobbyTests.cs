/*
 * Exercises the lobby in headless runs: its main view, the model previews with their caches and
 * asset handles, the switching between windows, and two components tested in empty scenes, the
 * feature lock and the rotation panel. Lobby tests start from a LobbyFixture, which returns once
 * the lobby is ready, then call the lobby or click its buttons and step frames so that pending
 * loads can resume. Tests about timing set AssetStore.ManualCompletion, which holds loads back
 * until CompleteAll, so another request, a window or a scene change can come in between. Handles
 * are read from the caches before the lobby is left, since their validity afterwards shows who
 * kept or released them.
 */
using System.Globalization;
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Korvel;
using CType = Korvel.CustomizationWindowUI.CustomizationType;

namespace Game.Tests.UI.Lobby;

public class LobbyTests
{
    /// <summary>
    /// The invariant culture keeps the expected text the same whatever the machine's regional
    /// settings.
    /// </summary>
    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The_main_view_shows_the_equipped_character_holding_its_rifle_beside_the_mount_with_power_and_icons()
    {
        using var f = new LobbyFixture();
        var lobby = f.Lobby;
        var data = f.Data;
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));
        Assert.True(lobby.lobbyMap!.activeSelf);
        Assert.Equal(Text(data.GetPlayerPower()), lobby.powerDisplay!.text);
        Assert.Same(data.GetEquipment(ItemType.Character)!.icon, lobby.avatarDisplay!.sprite);
        Assert.Same(data.GetEquipment(ItemType.PrimaryWeapon)!.icon, lobby.primaryWeapon!.sprite);
        Assert.Same(data.GetEquipment(ItemType.SecondaryWeapon)!.icon, lobby.secondaryWeapon!.sprite);

        var character = lobby.currentCharacterModel!.GetComponent<CharacterBase>()!;
        Assert.IsType<PilotCharacter>(character);
        Assert.True(character.transform.parent == lobby.characterPreview && character.gameObject.activeInHierarchy);
        // The preview is only a model to look at, so its character script must stay disabled while
        // the object itself is active.
        Assert.False(character.enabled);
        Assert.Equal(LobbyUIManager.UIFrontLayer, character.gameObject.layer);
        Assert.True(lobby.currentMountModel!.parent == lobby.mountPreview);
        Assert.NotNull(lobby.currentMountModel.GetComponent<MountBase>());

        // The rifle's holder sits in the right hand: scaled 1.2 and shifted so the model's origin is on the arm's.
        var rifle = lobby.GetWeaponModel(f.Item<WeaponData>(GameDataKeys.AR_Striker))!.Value;
        var arm = character.rightArm!;
        Assert.True(rifle.centerPos.parent == arm && rifle.centerPos.gameObject.activeSelf);
        Assert.Equal("Striker", rifle.centerPos.name);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), rifle.centerPos.localScale);
        // The holder is moved by the weapon's own offset times the scale, with the sign turned, so
        // the two cancel. For an offset of 0.5 the holder goes to -0.6, and 1.2 x 0.5 = 0.6 brings
        // the weapon back to the arm.
        Near(-1.2f * rifle.weaponTransform.localPosition, rifle.centerPos.localPosition);
        Near(arm.position, rifle.weaponTransform.position);
        Assert.Equal(LobbyUIManager.UIFrontLayer, rifle.weaponTransform.gameObject.layer);
        Assert.Equal(0, f.Flow.Errors());
    }

    /// <summary>
    /// Scaled and parented positions carry float rounding, so they are compared by distance and not
    /// for equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The new equipment and the text "stale" make a refresh visible. Open(false) on a main view
    /// that is already showing must finish at once and leave the text, icon and model as they were;
    /// Open(true) must replace them.
    /// </summary>
    [Fact]
    public void Open_refreshes_power_icons_and_previews_only_when_forced_or_hidden()
    {
        using var f = new LobbyFixture();
        var lobby = f.Lobby;
        var pilotIcon = lobby.avatarDisplay!.sprite;
        var chem = f.Item<CharacterData>(GameDataKeys.ChemSpec);
        var wasp = f.Item<WeaponData>(GameDataKeys.SMG_Wasp);
        f.Data.SetEquipment(chem);
        f.Data.SetEquipment(wasp);
        lobby.powerDisplay!.text = "stale";

        Assert.True(lobby.Open(false).IsCompleted);
        f.Flow.Step(3);
        Assert.Equal("stale", lobby.powerDisplay.text);
        Assert.Same(pilotIcon, lobby.avatarDisplay.sprite);
        Assert.IsType<PilotCharacter>(lobby.currentCharacterModel!.GetComponent<CharacterBase>());

        var open = lobby.Open(true);
        // A forced open waits for the new models to load, so frames have to run before its task
        // completes.
        Assert.True(f.Flow.Game.RunUntil(() => open.IsCompleted, 30));
        Assert.Equal(Text(f.Data.GetPlayerPower()), lobby.powerDisplay.text);
        Assert.Same(chem.icon, lobby.avatarDisplay.sprite);
        Assert.Same(wasp.icon, lobby.primaryWeapon!.sprite);
        var shown = lobby.currentCharacterModel!.GetComponent<CharacterBase>()!;
        Assert.IsType<ChemSpecCharacter>(shown);
        // The new rifle has to hang on the arm of the new character, not on that of the model it
        // replaced.
        Assert.True(lobby.GetWeaponModel(wasp)!.Value.centerPos.parent == shown.rightArm);
    }

    /// <summary>
    /// The pointer event is created and 30 frames are run before measuring, so neither setup nor
    /// first-time work counts. Turning the preview by 40 degrees and releasing the panel gives the
    /// ease back something to do during the 20 measured frames.
    /// </summary>
    [Fact]
    public void The_main_view_allocates_nothing_per_frame_once_warm_even_while_its_model_eases_back()
    {
        using var f = new LobbyFixture();
        var panel = f.Lobby.GetComponentInChildren<RotationPanel>()!;
        var release = new PointerEventData(null);
        f.Flow.Step(30);
        long bytes = TestSupport.Allocations.Quieter(() =>
        {
            f.Lobby.characterPreview!.localRotation = Quaternion.Euler(0f, 40f, 0f);
            panel.OnPointerUp(release);
            f.Flow.Step(20);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Two_requests_for_one_item_share_one_load_and_one_model()
    {
        using var f = new LobbyFixture();
        var lobby = f.Lobby;
        var chem = f.Item<CharacterData>(GameDataKeys.ChemSpec);
        // Holding the load back makes the second request arrive while the first is still pending.
        // If it finished at once, the second could be answered from the cache and the sharing
        // would go untested.
        AssetStore.ManualCompletion = true;
        var first = lobby.GetCharacter(chem);
        var second = lobby.GetCharacter(chem);
        Assert.Single(AssetStore.Pending, h => h.Key == chem.characterPf.key);
        AssetStore.CompleteAll();
        f.Flow.Step(2);
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Same(LobbyFixture.Result(first), LobbyFixture.Result(second));
        Assert.NotNull(LobbyFixture.Result(first)!.character);
        // Passing true counts inactive objects too, so a hidden duplicate would also be found.
        Assert.Single(Object.FindObjectsOfType<ChemSpecCharacter>(true));
        // A later request is answered from the cache.
        var third = lobby.GetCharacter(chem);
        // No frame is stepped between the request and this check, so the answer can't have come
        // from a new load.
        Assert.True(third.IsCompleted);
        Assert.Same(LobbyFixture.Result(first), LobbyFixture.Result(third));
    }

    /// <summary>
    /// Ownership of the load handles moves with the equipment. On leaving, the handles of the
    /// equipped character and mount go to the data manager and stay valid, while that of the
    /// character only previewed is released. The handles are stored first because the lobby is gone
    /// by the time they are checked.
    /// </summary>
    [Fact]
    public void Leaving_the_lobby_hands_over_the_equipped_items_loads_and_releases_the_rest_even_one_the_data_manager_handed_in()
    {
        using var f = new LobbyFixture();
        var pilot = f.Item<CharacterData>(GameDataKeys.Pilot);
        var chem = f.Item<CharacterData>(GameDataKeys.ChemSpec);
        var mount = (MountData)f.Data.GetEquipment(ItemType.Mount)!;
        _ = f.Lobby.GetCharacter(chem);
        f.Flow.Step(3);
        var pilotLoad = f.Lobby.characterCache[pilot].op!;
        var chemLoad = f.Lobby.characterCache[chem].op!;
        var mountLoad = f.Lobby.mountCache[mount].op!;

        f.Flow.LoadEmptyScene("Test_After_Lobby");
        Assert.Same(pilotLoad, f.Data.characterHandle);
        Assert.Same(mountLoad, f.Data.mountHandle);
        Assert.True(pilotLoad.IsValid() && mountLoad.IsValid());
        Assert.False(chemLoad.IsValid());

        // Back in the lobby the handed-in load is reused; once another character is equipped it is let go.
        f.LoadLobby();
        Assert.Same(pilotLoad, f.Lobby.characterCache[pilot].op);
        f.Data.SetEquipment(chem);
        _ = f.Lobby.GetCharacter(chem);
        f.Flow.Step(3);
        // ChemSpec's first handle was released on leaving, so this is a new load. As ChemSpec is
        // now equipped, this handle is the one to be passed on, and the pilot's has to be released
        // although the data manager had supplied it.
        var chemAgain = f.Lobby.characterCache[chem].op!;
        f.Flow.LoadEmptyScene("Test_After_Lobby_2");
        Assert.False(pilotLoad.IsValid());
        Assert.Same(chemAgain, f.Data.characterHandle);
        Assert.Equal(0, f.Flow.Errors());
    }

    [Fact]
    public void A_preview_template_that_fails_to_load_gives_no_model_logs_once_and_the_lobby_still_reports_ready()
    {
        // The broken item is equipped before the lobby loads, so the failure happens during the
        // lobby's own start. The fixture's constructor already asserts that the lobby reports
        // ready despite it.
        var broken = new CharacterData { itemID = "Broken", itemName = "Broken", type = ItemType.Character, characterPf = new AssetReference("Character/Missing") };
        using var f = new LobbyFixture(before: d => d.SetEquipment(broken));
        var lobby = f.Lobby;
        // The failed item keeps a cache entry without a character. The second request below is
        // answered without a model and must not log the error again.
        Assert.Null(lobby.characterCache[broken].character);
        Assert.True(lobby.currentCharacterModel == null);
        Assert.True(lobby.currentMountModel != null, "the mount is shown without the character");
        Assert.True(lobby.lobbyMap!.activeSelf);
        var again = lobby.GetCharacter(broken);
        f.Flow.Step(2);
        Assert.True(LobbyFixture.Result(again)!.character == null);
        Assert.Equal(1, f.Flow.Errors("preview template of 'Broken'"));
    }

    /// <summary>
    /// Two loads are left pending, one started by selecting a slot and one by a direct mount
    /// request, and they finish only after the scene is gone. The code that resumes then must end
    /// its task without creating models or touching destroyed objects.
    /// </summary>
    [Fact]
    public void Once_the_lobby_is_gone_its_pending_previews_and_windows_do_nothing()
    {
        using var f = new LobbyFixture();
        var chem = f.Item<CharacterData>(GameDataKeys.ChemSpec);
        var mantis = f.Item<MountData>(GameDataKeys.MOUNT_Mantis);
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        AssetStore.ManualCompletion = true;
        characters.SelectSlot(LobbyFixture.Slot(characters.currentContent!, GameDataKeys.ChemSpec));
        var request = f.Lobby.GetMount(mantis);
        Assert.NotEmpty(AssetStore.Pending);

        f.Flow.LoadEmptyScene("Test_After_Lobby");
        AssetStore.CompleteAll();
        f.Flow.Step(3);
        Assert.True(request.IsCompleted);
        Assert.Empty(Object.FindObjectsOfType<ChemSpecCharacter>(true));
        Assert.Empty(Object.FindObjectsOfType<MountBase>(true));
        Assert.Equal(0, f.Flow.Errors());
    }

    /// <summary>
    /// The Cyborg is not loaded yet, so the forced open stops at its load, and the customization
    /// window takes over meanwhile. On resuming, the open has to notice this; otherwise it would
    /// show the map and the preview behind the window.
    /// </summary>
    [Fact]
    public void An_open_that_resumes_after_a_window_closed_the_main_view_leaves_it_closed()
    {
        using var f = new LobbyFixture();
        var lobby = f.Lobby;
        AssetStore.ManualCompletion = true;
        f.Data.SetEquipment(f.Item<CharacterData>(GameDataKeys.Cyborg));
        var open = lobby.Open(true);
        Assert.False(open.IsCompleted);
        f.Window.Open(CType.MOUNT);
        AssetStore.CompleteAll();
        Assert.True(f.Flow.Game.RunUntil(() => open.IsCompleted, 30));
        Assert.Equal(LobbyWindow.Customization, LobbyWindows.Shown(lobby));
        Assert.False(lobby.lobbyMap!.activeSelf);
        Assert.False(lobby.characterPreview!.gameObject.activeSelf);
    }

    [Fact]
    public void The_windows_hand_the_main_view_to_one_another()
    {
        using var f = new LobbyFixture();
        var lobby = f.Lobby;
        lobby.customizeBtn[CType.MOUNT].onClick.Invoke();
        Assert.Equal(LobbyWindow.Customization, LobbyWindows.Shown(lobby));
        Assert.True(f.Window.GetWindow(CType.MOUNT)!.gameObject.activeSelf);
        Assert.False(lobby.lobbyMap!.activeSelf);

        f.Window.backBtn!.onClick.Invoke();
        // The main view reopens through its asynchronous Open, so a few frames are given for it to
        // settle.
        f.Flow.Step(3);
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));
        Assert.True(lobby.lobbyMap.activeSelf);

        // From the level selection, the customization opens after the selection has closed.
        lobby.OpenLevelSelect();
        Assert.Equal(LobbyWindow.LevelSelect, LobbyWindows.Shown(lobby));
        lobby.OpenCustomization(CType.CHARACTER);
        Assert.Equal(LobbyWindow.Customization, LobbyWindows.Shown(lobby));
        Assert.True(f.Window.GetWindow(CType.CHARACTER)!.gameObject.activeSelf);

        f.Window.Close();
        // With navigation locked, the request for the level selection must be ignored and the main
        // view stays.
        lobby.lockNavigation = true;
        lobby.OpenLevelSelect();
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));
    }

    [Fact]
    public void The_survival_button_loads_a_survival_stage_and_play_loads_the_current_level()
    {
        using var f = new LobbyFixture(unlocked: 2);
        f.Lobby.survivalModeBtn!.onClick.Invoke();
        // Loading spans several frames, so the scene name is read only after the change has ended,
        // with 900 frames as the limit. Any of the survival scenes is accepted, and the lobby's
        // instance must be gone with its scene.
        Assert.True(f.Flow.Game.RunUntil(() => !f.Flow.Levels.isChangingScene, 900));
        Assert.Contains(SceneManager.GetActiveScene().name, FlowScenes.SurvivalScenes);
        Assert.True(LobbyUIManager.Instance == null);
    }

    /// <summary>
    /// The lock opens when the unlocked level equals the required one: 1 against 3 is locked, 3
    /// against 3 is open, and 7 stays open.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(7, 3, false)]
    public void A_feature_lock_holds_its_button_until_the_unlock_level_is_reached(int unlocked, int unlockLevel, bool locked)
    {
        using var flow = new GameFixture();
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, unlocked);
        flow.LoadEmptyScene("Test_Feature_Lock");
        var button = new GameObject("Button", typeof(RectTransform)).AddComponent<Button>();
        var visual = new GameObject("Lock");
        // The visual starts in the opposite state to the expected one, so the test passes only if
        // the component sets it.
        visual.SetActive(!locked);
        var message = new GameObject("Message", typeof(RectTransform)).AddComponent<Text>();
        message.text = "From Lv.";
        var feature = button.gameObject.AddComponent<FeatureLevelLock>();
        feature.targetBtn = button;
        feature.lockVisual = visual;
        feature.message = message;
        feature.unlockLevel = unlockLevel;
        // The fields are filled in after AddComponent, so the component has to read them once
        // frames run, not while it is being added.
        flow.Step(2);
        // The level is appended to the text already there, giving "From Lv.3" when locked. An open
        // feature leaves the text alone.
        Assert.Equal(locked ? "From Lv." + unlockLevel : "From Lv.", message.text);
        Assert.Equal(!locked, button.interactable);
        Assert.Equal(locked, visual.activeSelf);
    }

    [Fact]
    public void A_rotation_panel_turns_its_target_about_the_parents_axes_and_eases_back_after_release()
    {
        using var flow = new GameFixture();
        flow.LoadEmptyScene("Test_Rotation_Panel");
        var stand = new GameObject("Stand").transform;
        // The tilted parent makes its axes differ from the world's, so a turn about the wrong axes
        // would show up in the angles below.
        stand.rotation = Quaternion.Euler(20f, 30f, 0f);
        var target = new GameObject("Target").transform;
        target.SetParent(stand, false);
        var panel = new GameObject("Panel", typeof(RectTransform)).AddComponent<RotationPanel>();
        panel.targetRotationObject = target;
        panel.rotateX = panel.rotateY = true;
        panel.rotateSpeed = 0.5f;
        panel.returnSpeed = 4f;
        flow.Step();

        panel.OnPointerDown(new PointerEventData(null));
        var before = target.rotation;
        panel.OnDrag(new PointerEventData(null) { delta = new Vector2(10f, 0f) });
        // A drag of 10 to the right at a speed of 0.5 gives 5 degrees, negative about the parent's
        // up axis. The turn is applied on the left of the old rotation because the axis is given
        // in world space.
        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(-5f, stand.up) * before, target.rotation) < 0.01f);
        before = target.rotation;
        panel.OnDrag(new PointerEventData(null) { delta = new Vector2(0f, 4f) });
        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(3f, stand.forward) * before, target.rotation) < 0.01f);

        // Held: no ease back.
        var held = target.localRotation;
        flow.Step(5);
        Assert.Equal(held, target.localRotation);

        panel.OnPointerUp(new PointerEventData(null));
        // The ease back ends once the length of the local Euler angles is at most 1, so the target
        // rests close to zero and not exactly on it. The five steps that follow show that it then
        // stays put.
        Assert.True(flow.Game.RunUntil(() => target.localEulerAngles.Length() <= 1f, 600), "the target did not ease back");
        var rest = target.localRotation;
        flow.Step(5);
        Assert.Equal(rest, target.localRotation);

        // A turn a little below zero reads near 360 degrees, so the ease back keeps running.
        target.localRotation = Quaternion.Euler(0f, -0.5f, 0f);
        var small = target.localRotation;
        flow.Step();
        // The angle of -0.5 reads as 359.5, far above the limit of 1, so a single step must
        // already move the target.
        Assert.NotEqual(small, target.localRotation);
    }
}
