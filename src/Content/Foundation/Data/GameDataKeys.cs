/*
 * Holds the strings and lists that tie the game data together: GameDataContent registers each
 * asset under a key from here and loads it by the same key, and the validator checks items against
 * the same prefix. An item's identifier is the tail of its key and, except for the characters,
 * also its file name. A new item needs both a constant and an entry in the matching array, because
 * registration walks the arrays; CUR_Money is in none of them and is registered by name.
 */
using System.Globalization;

namespace Content.Foundation;

/// <summary>Asset keys, labels and item identifiers of the game data.</summary>
public static class GameDataKeys
{
    public const string ItemLabel = "Item";
    public const string ItemPrefix = "Data/Items/";
    public const string IconPrefix = "Icon/";
    public const string UpgradeCostTable = "Data/UpgradeCostTable";
    public const string RarityVisual = "Data/RarityVisual";
    public const string LevelInfoPrefix = "Data/LevelInfo/";
    public const string LevelInfoData = "Data/LevelInfoData";
    public const string World1 = "Data/Worlds/World1";
    public const string World2 = "Data/Worlds/World2";
    public const string World3 = "Data/Worlds/World3";
    /// <summary>
    /// Levels count from 0, so registration covers LevelInfo(0) to LevelInfo(29); three worlds of
    /// 10 levels make the same 30.
    /// </summary>
    public const int LevelCount = 30;
    public const int LevelsPerWorld = 10;

    /// <summary>
    /// The order matters: the entry at index w is registered with the file world{w + 1}.json, so
    /// World1 must stay first.
    /// </summary>
    public static readonly string[] Worlds = { World1, World2, World3 };

    // Characters.
    public const string Pilot = "Pilot";
    public const string ChemSpec = "ChemSpec";
    public const string Cyborg = "Cyborg";
    public const string Engineer = "Engineer";
    public const string SpecialForce = "SpecialForce";

    // Weapons.
    public const string AR_Striker = "AR_Striker";
    public const string AR_Vanguard = "AR_Vanguard";
    public const string SMG_Wasp = "SMG_Wasp";
    public const string SMG_Hornet = "SMG_Hornet";
    public const string SR_Falcon = "SR_Falcon";
    public const string SR_Longshot = "SR_Longshot";
    public const string SG_Breaker = "SG_Breaker";
    public const string SG_Thunder = "SG_Thunder";
    public const string PT_Viper = "PT_Viper";
    public const string PT_Cobra = "PT_Cobra";
    public const string SP_Launcher = "SP_Launcher";

    // Mounts.
    public const string MOUNT_Beetle = "MOUNT_Beetle";
    public const string MOUNT_Mantis = "MOUNT_Mantis";
    public const string MOUNT_Moth = "MOUNT_Moth";

    // Materials and currency.
    public const string MAT_Gear = "MAT_Gear";
    public const string MAT_Circuit = "MAT_Circuit";
    public const string MAT_Alloy = "MAT_Alloy";
    public const string MAT_Crystal = "MAT_Crystal";
    public const string CUR_Money = "CUR_Money";

    /// <summary>
    /// Paired by index with CharacterFiles: Characters[1], ChemSpec, reads character_chemist.json.
    /// Change both arrays together, or a character loads another one's data.
    /// </summary>
    public static readonly string[] Characters = { Pilot, ChemSpec, Cyborg, Engineer, SpecialForce };
    /// <summary>The characters' data files under items/, in the order of <see cref="Characters"/>, named after each role.</summary>
    public static readonly string[] CharacterFiles =
        { "character_pilot.json", "character_chemist.json", "character_cyborg.json", "character_engineer.json", "character_special_force.json" };
    public static readonly string[] Weapons =
        { AR_Striker, AR_Vanguard, SMG_Wasp, SMG_Hornet, SR_Falcon, SR_Longshot, SG_Breaker, SG_Thunder, PT_Viper, PT_Cobra, SP_Launcher };
    public static readonly string[] Mounts = { MOUNT_Beetle, MOUNT_Mantis, MOUNT_Moth };
    public static readonly string[] Materials = { MAT_Gear, MAT_Circuit, MAT_Alloy, MAT_Crystal };

    // Shooter kit ammunition identifiers.
    public const int RifleAmmo = 101, PistolAmmo = 102, ShotgunAmmo = 103, SmgAmmo = 104, SniperAmmo = 105, Rockets = 106;

    public static string Item(string itemID) => ItemPrefix + itemID;
    public static string Icon(string itemID) => IconPrefix + itemID;
    /// <summary>
    /// Pads to three digits: index 7 gives Data/LevelInfo/007, in step with the file
    /// level_007.json.
    /// </summary>
    public static string LevelInfo(int index) => LevelInfoPrefix + index.ToString("000", CultureInfo.InvariantCulture);
}
