using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The game's rules on every hit and every maximum health: the level difference between attacker and
/// target, the level scale of the attacker's level, the target's damage reduction and the stage's
/// multiplier for the sender's tag. A stage installs them into the kit and takes them out when it ends.
/// </summary>
public static class DamageRules
{
    /// <summary>The level-scale step used when no data manager is running.</summary>
    public const float DefaultLevelScale = 0.05f;

    static readonly Action<HealthController, Damage> applyHit = ApplyHit;
    static readonly Func<int, float> scaleOfLevel = GetLevelScale;

    /// <summary>Whether the rules are the kit's current ones.</summary>
    public static bool Installed => ShooterHooks.damageRules.value == applyHit && ShooterHooks.levelScale.value == scaleOfLevel;

    public static void Install()
    {
        ShooterHooks.damageRules.Install(applyHit);
        ShooterHooks.levelScale.Install(scaleOfLevel);
    }

    /// <summary>Takes the rules out of the kit, leaving anyone else's hooks alone.</summary>
    public static void Remove()
    {
        ShooterHooks.damageRules.Remove(applyHit);
        ShooterHooks.levelScale.Remove(scaleOfLevel);
    }

    /// <summary>(1 + s·⌊L/5⌋) · (1 + s)^L, from the data manager's step when one is running.</summary>
    public static float GetLevelScale(int level)
    {
        if (ExtraDataManager.HaveInstance) return ExtraDataManager.Instance.GetLevelScale(level);
        return (1f + DefaultLevelScale * (level / 5)) * MathF.Pow(1f + DefaultLevelScale, level);
    }

    /// <summary>
    /// The share of a hit by the level gap: less against a target more than 3 levels above the attacker
    /// (down to 0.1), more against one below it (up to 2.5).
    /// </summary>
    public static float LevelFactor(int targetLevel, int attackerLevel)
    {
        if (targetLevel > attackerLevel + 3) return 1f - MathF.Min(0.2f * (targetLevel - attackerLevel - 1), 0.9f);
        if (attackerLevel > targetLevel) return 1f + MathF.Min(0.15f * (attackerLevel - targetLevel), 1.5f);
        return 1f;
    }

    /// <summary>Scales <paramref name="damage"/> on its way into <paramref name="target"/>'s health.</summary>
    public static void ApplyHit(HealthController target, Damage damage)
    {
        float f = LevelFactor(target.level, damage.level);
        damage.damageValue *= f * GetLevelScale(damage.level) * (1f - target.damageReduction);
        if (damage.sender != null && ExtraStageManager.HaveInstance)
            damage.damageValue *= 1f + ExtraStageManager.Instance!.GetDamageMultiplier(damage.sender);
    }
}
