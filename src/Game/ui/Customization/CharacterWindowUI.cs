using Engine.Core;

namespace Korvel;

/// <summary>The characters' tab: one column of characters, the selected one's model holding the equipped rifle, and its upgrade panel.</summary>
public class CharacterWindowUI : ModelWindowUI<CharacterData, CharacterBase, LobbyUIManager.CharacterResource>
{
    public UpgradeInfoUI? upgradeInfoUI;
    [NonSerialized] public Transform? currentCharacterModel;

    protected override Transform? shownModel { get => currentCharacterModel; set => currentCharacterModel = value; }

    protected override IEnumerable<CharacterData> Items(ExtraDataManager data) => data.characterList;

    protected override Task<LobbyUIManager.CharacterResource?> LoadModel(LobbyUIManager lobby, CharacterData item) => lobby.GetCharacter(item);

    protected override void ShowInfo(CharacterData item)
    {
        if (upgradeInfoUI != null) upgradeInfoUI.UpdateInfo(item);
    }

    /// <summary>Puts the equipped primary weapon in the character's right hand.</summary>
    protected override void OnModelShown(LobbyUIManager.CharacterResource resource, LobbyUIManager lobby, ExtraDataManager? data)
    {
        var weapon = data != null ? data.GetEquipment(ItemType.PrimaryWeapon) as WeaponData : null;
        var arm = resource.character != null ? resource.character.rightArm : null;
        if (weapon != null && arm != null && lobby.GetWeaponModel(weapon) is LobbyUIManager.WeaponPreviewData held)
            LobbyUIManager.AttachWeapon(held, arm);
    }
}
