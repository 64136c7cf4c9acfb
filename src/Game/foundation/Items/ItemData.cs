using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>The slot an item fills; the first four are equipment slots.</summary>
public enum ItemType { PrimaryWeapon = 0, SecondaryWeapon = 1, Character = 2, Mount = 3, Material = 4, Currency = 5 }

public enum ItemRarity { COMMON = 0, UNCOMMON = 1, RARE = 2, EPIC = 3, UNIQUE = 4 }

/// <summary>Base of everything the player can own, keyed everywhere by <see cref="itemID"/>.</summary>
public class ItemData : DataAsset
{
    public string itemID = "";
    public ItemType type;
    public ItemRarity rarity;
    public Sprite? icon;
    public string itemName = "";
    /// <summary>Flat level index from which the item is available.</summary>
    public int levelUnlock;
}

public class CharacterData : ItemData
{
    /// <summary>Template of the playable character (an object with a <c>CharacterBase</c>).</summary>
    public AssetReference characterPf = new();
    public Sprite? skillIcon;
}

public class WeaponData : ItemData
{
    /// <summary>The shooter kit's item identifier of the weapon.</summary>
    public int weaponID;
    public WeaponType weaponType;
    /// <summary>Preview model of the weapon (the kit weapon template's key); may be empty.</summary>
    public AssetReference weaponBase = new();
}

public class MountData : ItemData
{
    public AssetReference mountPf = new();
}

public class MaterialData : ItemData { }

public class MaterialCost
{
    public MaterialData? material;
    public int amount;
}

/// <summary>One row of the upgrade table: the cost of one level step.</summary>
public class UpgradeCost
{
    public MaterialCost[] requiredMaterials = Array.Empty<MaterialCost>();
    public int moneyCost;
}

/// <summary>The single upgrade table: row k raises an item from level k + 1 to k + 2.</summary>
public class UpgradeCostTable : DataAsset
{
    public List<UpgradeCost> table = new();
}

public class RarityVisual : DataAsset
{
    public Dictionary<ItemRarity, Color> color = new();
    public Dictionary<ItemRarity, Color> borderColor = new();
}

public class ShopItem
{
    public string ID = "";
    /// <summary>Price in gems, and the threshold rewarded videos must reach to unlock the item.</summary>
    public int cost;
    public Sprite? display;
}

public enum WeaponSkinType { Pistol = 0, Rifle = 1, Shotgun = 2, RPG = 3, SniperRifle = 4, LaserRifle = 5 }

public class WeaponSkinItem : DataAsset
{
    public WeaponSkinType type;
    public ShopItem itemInfo = new();
    public Sprite? UIDisplay;
    public Texture2D? texture;
}

/// <summary>Sits on the root of each selectable character model of the main menu.</summary>
public class CharacterModelInfo : Behaviour
{
    public ShopItem itemInfo = new();
}
