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
    /// <summary>The weapon's balance: what its kit template fires, how hard and how often.</summary>
    public WeaponStats stats = new();
}

/// <summary>
/// The balance numbers of one firearm, as its data row gives them; its kit template is built with
/// them. Damage falls from <see cref="maxDamage"/> at <see cref="minDamageDistance"/> to
/// <see cref="minDamage"/> at <see cref="maxDamageDistance"/>.
/// </summary>
public class WeaponStats
{
    /// <summary>The ammunition kind the weapon reloads from.</summary>
    public int ammoID;
    public int clipSize = 1;
    public float minDamage;
    public float maxDamage;
    public float minDamageDistance;
    public float maxDamageDistance;
    /// <summary>Seconds between two shots.</summary>
    public float shootFrequency = 1f;
    public bool automaticWeapon;
    /// <summary>Pellets per shot (shotguns); each shot uses one round.</summary>
    public int projectilesPerShot = 1;
    public float reloadTime;
    public float recoilLeft;
    public float recoilRight;
    public float recoilUp;
    /// <summary>Half-angle in degrees of the cone the shots spread in.</summary>
    public float dispersion;
    /// <summary>Projectile speed in metres per second.</summary>
    public float velocity = 1f;
    /// <summary>Which scope view the weapon uses; 1 is the sniper scope, 0 none.</summary>
    public int scopeID;

    /// <summary>Each number that would break the weapon, as (field, reason); empty when all are usable.</summary>
    public List<(string field, string reason)> Problems()
    {
        var problems = new List<(string, string)>();
        if (clipSize < 1) problems.Add((nameof(clipSize), $"{clipSize} is below 1."));
        if (projectilesPerShot < 1) problems.Add((nameof(projectilesPerShot), $"{projectilesPerShot} is below 1."));
        if (scopeID < 0) problems.Add((nameof(scopeID), $"{scopeID} is negative."));
        NotNegative(problems, nameof(minDamage), minDamage);
        NotNegative(problems, nameof(maxDamage), maxDamage);
        if (float.IsFinite(minDamage) && float.IsFinite(maxDamage) && maxDamage < minDamage)
            problems.Add((nameof(maxDamage), $"{F(maxDamage)} is below minDamage {F(minDamage)}."));
        NotNegative(problems, nameof(minDamageDistance), minDamageDistance);
        NotNegative(problems, nameof(maxDamageDistance), maxDamageDistance);
        if (float.IsFinite(minDamageDistance) && float.IsFinite(maxDamageDistance) && maxDamageDistance < minDamageDistance)
            problems.Add((nameof(maxDamageDistance), $"{F(maxDamageDistance)} is below minDamageDistance {F(minDamageDistance)}."));
        Positive(problems, nameof(shootFrequency), shootFrequency);
        NotNegative(problems, nameof(reloadTime), reloadTime);
        Finite(problems, nameof(recoilLeft), recoilLeft);
        Finite(problems, nameof(recoilRight), recoilRight);
        NotNegative(problems, nameof(recoilUp), recoilUp);
        if (float.IsFinite(recoilLeft) && float.IsFinite(recoilRight) && recoilRight < recoilLeft)
            problems.Add((nameof(recoilRight), $"{F(recoilRight)} is below recoilLeft {F(recoilLeft)}."));
        NotNegative(problems, nameof(dispersion), dispersion);
        Positive(problems, nameof(velocity), velocity);
        return problems;
    }

    static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void Finite(List<(string, string)> problems, string field, float v)
    {
        if (!float.IsFinite(v)) problems.Add((field, $"{F(v)} is not a number."));
    }

    static void NotNegative(List<(string, string)> problems, string field, float v)
    {
        if (!float.IsFinite(v)) problems.Add((field, $"{F(v)} is not a number."));
        else if (v < 0f) problems.Add((field, $"{F(v)} is negative."));
    }

    static void Positive(List<(string, string)> problems, string field, float v)
    {
        if (!float.IsFinite(v)) problems.Add((field, $"{F(v)} is not a number."));
        else if (v <= 0f) problems.Add((field, $"{F(v)} is not above 0."));
    }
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
