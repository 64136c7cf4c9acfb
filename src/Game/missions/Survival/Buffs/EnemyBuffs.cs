using Engine.Core;

namespace Korvel;

// The enemies' buffs. Health and speed reach the enemies woken from the pool after the change.

/// <summary>Hits the enemies send are multiplied by 1 + v.</summary>
public class EnemyDamageBuff : EnemyBuff
{
    public const string EnemyTag = "Enemy";

    public override void Activate()
    {
        var stage = Stage;
        if (stage != null) stage.SetDamageMultiplier(EnemyTag, value);
    }
}

/// <summary>Enemies placed from now on have 1 + v times their health.</summary>
public class EnemyHealthBuff : EnemyBuff
{
    public override void Activate()
    {
        var info = EnemyInfo(this);
        if (info != null) info.enemyHealthModifier = value;
    }

    internal static StageEnemyInfo? EnemyInfo(SurvivalBuff buff)
    {
        var info = StageEnemyInfo.Instance;
        if (info == null) Debug.LogWarning($"{buff.GetType().Name}: the stage has no enemy information; the buff has no effect.");
        return info;
    }
}

/// <summary>Enemies placed from now on move (1 + v) × 3 as fast.</summary>
public class EnemySpeedBuff : EnemyBuff
{
    public override void Activate()
    {
        var info = EnemyHealthBuff.EnemyInfo(this);
        if (info != null) info.enemySpeedModifier = value;
    }
}
