using Engine.Core;
using Engine.UI;
using Korvel;
using CType = Korvel.CustomizationWindowUI.CustomizationType;
using WeaponType = Kits.Shooter.WeaponType;

namespace Content.UI;

/// <summary>
/// The host's scripted demo player in the lobby. In the game (started from its first scene) it plays
/// on: it spends its money on levels of the equipped weapon and character through the customization
/// window (<see cref="LobbyUpgrades"/>) and taps PLAY, leaving the level selection first when that is open. With
/// the lobby opened on its own it shows the lobby instead: it turns the character, opens each
/// customization tab, picks, equips and upgrades items, looks at a locked one, goes back to the main
/// view and finally starts a survival stage, all through the lobby's own buttons.
/// </summary>
public sealed class LobbyAutoplay : Behaviour
{
    static readonly float[] Marks = { 0.5f, 1.6f, 3f, 4f, 5f, 6f, 10f, 11f, 12.5f, 14f, 15.5f, 16.5f, 17.5f, 19f, 22f };

    Content.Player.AutoplayTuning? tuning;
    LobbyUpgrades? upgrades;
    float startedAt = -1f;
    float last = -1f;
    bool dragging;
    float nextUpgrade;
    int taps;

    protected override void Update()
    {
        base.Update();
        var lobby = LobbyUIManager.Instance;
        var levels = KorvelLevelManager.HaveInstance ? KorvelLevelManager.Instance : null;
        if (lobby == null || levels == null || !levels.sceneReady || levels.isChangingScene) return;
        // A full-screen ad holds the demo until it closes.
        var ads = Kits.Services.AdMediation.Current;
        if (ads != null && ads.Showing != null) return;
        if (startedAt < 0f) startedAt = Time.time;
        float t = Time.time - startedAt;
        if (Morvane.LoadingStartManager.Instance != null)
        {
            PlayOn(lobby, t);
            return;
        }
        for (int i = 0; i < Marks.Length; i++)
            if (last < Marks[i] && t >= Marks[i]) Act(i, lobby);
        last = t;
        if (dragging) Drag(lobby, -14f);
        if (t >= 6f && t < 9.5f && Time.time >= nextUpgrade)
        {
            nextUpgrade = Time.time + 0.25f;
            var weapons = Window(lobby, CType.WEAPON) as WeaponWindowUI;
            var button = weapons != null && weapons.upgradeInfoUI != null ? weapons.upgradeInfoUI.upgradeBtn : null;
            if (button != null && button.interactable) button.onClick.Invoke();
        }
    }

    /// <summary>The game's way on: back out of the level selection when it is open, the upgrades, then PLAY.</summary>
    void PlayOn(LobbyUIManager lobby, float t)
    {
        tuning ??= Content.Player.AutoplayTuning.Load();
        upgrades ??= new LobbyUpgrades(tuning);
        if (t < tuning.lobbyTapDelay * (taps + 1)) return;
        taps++;
        var levels = lobby.levelSelectionUI;
        if (levels != null && levels.gameObject.activeInHierarchy) Content.Player.AutoplayFinger.Tap(levels.backBtn);
        else if (!upgrades.Step(lobby)) Content.Player.AutoplayFinger.Tap(lobby.playBtn);
    }

    static ItemWindowUI? Window(LobbyUIManager lobby, CType type) => lobby.customizationWindowUI != null ? lobby.customizationWindowUI.GetWindow(type) : null;

    static RotationPanel? Panel(LobbyUIManager lobby) => lobby.GetComponentInChildren<RotationPanel>();

    void Drag(LobbyUIManager lobby, float dx)
    {
        var panel = Panel(lobby);
        if (panel != null) panel.OnDrag(new PointerEventData(null) { delta = new Vector2(dx, 0f) });
    }

    static void Click(Button? button)
    {
        if (button != null) button.onClick.Invoke();
    }

    static void Pick(ItemWindowUI? window, ItemWindowContent? grid, string itemID)
    {
        if (window == null || grid == null) return;
        var slot = grid.slots.Find(s => s.currentItem != null && s.currentItem.itemID == itemID);
        if (slot != null) window.SelectSlot(slot);
    }

    void Act(int step, LobbyUIManager lobby)
    {
        var window = lobby.customizationWindowUI;
        var weapons = Window(lobby, CType.WEAPON) as WeaponWindowUI;
        var characters = Window(lobby, CType.CHARACTER) as CharacterWindowUI;
        var mounts = Window(lobby, CType.MOUNT) as MountWindowUI;
        switch (step)
        {
            case 0:
                var down = Panel(lobby);
                if (down != null) down.OnPointerDown(new PointerEventData(null));
                dragging = true;
                break;
            case 1:
                dragging = false;
                var up = Panel(lobby);
                if (up != null) up.OnPointerUp(new PointerEventData(null));
                break;
            case 2: Click(lobby.customizeBtn.GetValueOrDefault(CType.WEAPON)); break;
            case 3:
                if (weapons != null && weapons.tabs.TryGetValue(WeaponType.SMG, out var tab)) Click(tab.button);
                break;
            case 4:
                if (weapons != null && weapons.currentContent != null) Pick(weapons, weapons.currentContent, "SMG_Wasp");
                if (weapons != null) Click(weapons.equipBtn);
                break;
            case 5: break; // upgrades run until 9.5 s
            case 6:
                if (window != null && window.itemWindows.TryGetValue(CType.CHARACTER, out var entry) && entry.tab != null) Click(entry.tab.button);
                break;
            case 7: Pick(characters, characters != null ? characters.currentContent : null, "Cyborg"); break;
            case 8: if (characters != null) Click(characters.equipBtn); break;
            case 9: Pick(characters, characters != null ? characters.currentContent : null, "Engineer"); break;
            case 10:
                if (window != null && window.itemWindows.TryGetValue(CType.MOUNT, out var mountEntry) && mountEntry.tab != null) Click(mountEntry.tab.button);
                break;
            case 11: Pick(mounts, mounts != null ? mounts.currentContent : null, "MOUNT_Mantis"); break;
            case 12: if (mounts != null) Click(mounts.equipBtn); break;
            case 13: if (window != null) Click(window.backBtn); break;
            case 14: Click(lobby.survivalModeBtn); break;
        }
    }
}
