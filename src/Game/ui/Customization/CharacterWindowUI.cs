using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The characters' tab: one column of characters, the selected one's model holding the equipped rifle, and its upgrade panel.</summary>
public class CharacterWindowUI : ItemWindowUI
{
    public ParticleSystem? summonFx;
    public UpgradeInfoUI? upgradeInfoUI;
    public ItemWindowContent? currentContent;
    [NonSerialized] public CharacterData? currentData;
    [NonSerialized] public Transform? currentCharacterModel;

    public override ItemWindowContent? shownContent => currentContent;

    protected override void Start()
    {
        base.Start();
        WireEquip();
        var data = ExtraDataManager.Instance;
        if (currentContent == null || data == null) return;
        foreach (var character in data.characterList)
        {
            var slot = currentContent.AddSlot(character);
            if (slot != null) slot.SetAction(() => SelectSlot(slot));
        }
        currentContent.InitContentSize(1);
        currentContent.ResetContent();
    }

    public override void Open()
    {
        gameObject.SetActive(true);
        ShowPreviewRoot(true);
        if (currentContent != null) currentContent.ResetContent();
    }

    public override void Close()
    {
        gameObject.SetActive(false);
        ShowPreviewRoot(false);
    }

    public override void UpdateDisplay()
    {
        if (currentSlot == null || currentSlot.currentItem is not CharacterData character) return;
        currentData = character;
        ShowEquipState(character, "Selected", "Select");
        if (currentCharacterModel != null) currentCharacterModel.gameObject.SetActive(false);
        Restart(summonFx);
        var lobby = LobbyUIManager.Instance;
        if (lobby != null)
        {
            var task = lobby.GetCharacter(character);
            // Only the hand-over may run off the main thread; the update itself runs there.
            task.ContinueWith(t => MainThreadDispatcher.Post(() => WaitUpdateModel(t)), TaskContinuationOptions.ExecuteSynchronously);
        }
        if (upgradeInfoUI != null) upgradeInfoUI.UpdateInfo(character);
    }

    /// <summary>Shows a finished load's model when it is still the one selected; hides a late one.</summary>
    public void WaitUpdateModel(Task<LobbyUIManager.CharacterResource?> task)
    {
        if (this == null) return;
        var lobby = LobbyUIManager.Instance;
        if (lobby == null || lobby.isDestroyed) return;
        if (task.Status != TaskStatus.RanToCompletion || task.Result == null || task.Result.character == null) return;
        var resource = task.Result;
        var model = resource.character.transform;
        var data = ExtraDataManager.Instance;
        if (gameObject.activeInHierarchy && resource.data == currentData)
        {
            currentCharacterModel = model;
            if (previewPosition != null) LobbyUIManager.Place(model, previewPosition);
            var weapon = data != null ? data.GetEquipment(ItemType.PrimaryWeapon) as WeaponData : null;
            var arm = resource.character.rightArm;
            if (weapon != null && arm != null && lobby.GetWeaponModel(weapon) is LobbyUIManager.WeaponPreviewData held)
                LobbyUIManager.AttachWeapon(held, arm);
            if (summonFx != null) summonFx.Stop();
        }
        else if (gameObject.activeInHierarchy || data == null || !data.CheckEquipment(resource.data))
        {
            // A late result for an earlier pick, or a closed window's model the main view does not show.
            model.gameObject.SetActive(false);
        }
    }
}
