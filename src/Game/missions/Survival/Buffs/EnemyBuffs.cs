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
        var info = EnemyInfo;
        if (info != null) info.enemyHealthModifier = value;
    }
}

/// <summary>Enemies placed from now on move (1 + v) × 3 as fast.</summary>
public class EnemySpeedBuff : EnemyBuff
{
    public override void Activate()
    {
        var info = EnemyInfo;
        if (info != null) info.enemySpeedModifier = value;
    }
}
