namespace Content.Foundation;

/// <summary>Asset keys and labels of the pickups, the collect toast, the menu models and the weapon skins.</summary>
public static class CollectKeys
{
    public const string ResourceManager = "System/PfResourceManager";
    public const string MaterialManager = "System/PfMaterialManager";

    public const string CollectibleLabel = "Collectible";
    public const string CharacterModelLabel = "CharacterModel";
    public const string WeaponSkinLabel = "WeaponSkin";

    public const string Gem = "Collectible/Gem";
    public const string Money = "Collectible/Money";
    public const string Healing = "Collectible/Healing";
    public const string MaterialPickup = "Collectible/Material";
    public const string GearPickup = "Collectible/Gear";
    public const string CollectNotification = "UI/ItemCollectNotification";

    /// <summary>Key of the main-menu model with identifier <paramref name="id"/> ("Char00" ... "Char04").</summary>
    public static string CharacterModel(string id) => "CharacterModel/" + id;

    /// <summary>Key of a weapon skin data asset.</summary>
    public static string WeaponSkin(string id) => "WeaponSkin/" + id;
}
