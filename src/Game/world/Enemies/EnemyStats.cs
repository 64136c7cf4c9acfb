using Engine.Assets;

namespace Korvel;

/// <summary>The balance numbers of one enemy template, read from the game data.</summary>
public class EnemyStats : DataAsset
{
    public string enemyName = "";
    public int maxHealth = 100;
    public float damageReduction;
    /// <summary>Forced drops at death, both ends inclusive.</summary>
    public int minDrops;
    public int maxDrops;
    /// <summary>"Rifle", "Pistol", "Shotgun" or "Melee".</summary>
    public string weapon = "Rifle";
    /// <summary>Damage of one round or one blow at level 0, before the level rules.</summary>
    public float minDamage = 4f;
    public float maxDamage = 7f;
    public float viewDistance = 28f;
    public float attackDistance = 16f;
    public float aimSpread = 0.5f;
    public int burstShots = 3;
    public float burstPause = 1.2f;
    public float strikeInterval = 1f;
    public float runSpeed = 1.4f;
    /// <summary>Size of the figure (1 is a normal person).</summary>
    public float scale = 1f;

    /// <summary>What is wrong with the row, as (field, reason).</summary>
    public IEnumerable<(string field, string reason)> Problems()
    {
        if (string.IsNullOrWhiteSpace(enemyName)) yield return ("enemyName", "is empty.");
        if (maxHealth <= 0) yield return ("maxHealth", $"{maxHealth} is not positive.");
        if (!(damageReduction >= 0f && damageReduction < 1f)) yield return ("damageReduction", $"{damageReduction} is not in 0..1 (1 would make it unhurtable).");
        if (minDrops < 0 || maxDrops < minDrops) yield return ("minDrops", $"{minDrops}..{maxDrops} is not a range of drop counts.");
        if (weapon != "Rifle" && weapon != "Pistol" && weapon != "Shotgun" && weapon != "Melee") yield return ("weapon", $"'{weapon}' is not Rifle, Pistol, Shotgun or Melee.");
        if (!(minDamage >= 0f && maxDamage >= minDamage)) yield return ("minDamage", $"{minDamage}..{maxDamage} is not a damage range.");
        if (!(scale > 0.2f && scale < 5f)) yield return ("scale", $"{scale} is not a sensible size.");
        if (!(attackDistance > 0f) || !(viewDistance >= attackDistance)) yield return ("attackDistance", $"{attackDistance} must be positive and within the view distance {viewDistance}.");
    }
}
