using Engine.Assets;

namespace Content.Missions;

/// <summary>The survival stage's buffs as data: the player's, the coin offer and the enemies'.</summary>
public class SurvivalBuffData : DataAsset
{
    public int maxBuff = 5;
    public List<SurvivalBuffRow> playerBuffs = new();
    public SurvivalBuffRow? moneyBuff;
    public List<SurvivalBuffRow> enemyBuffs = new();
}

/// <summary>One buff component: its class, name, icon and values.</summary>
public class SurvivalBuffRow
{
    /// <summary>The buff's class name ("SpeedBuff").</summary>
    public string kind = "";
    public string name = "";
    /// <summary>The icon's drawing ("shield"), in <see cref="SurvivalBuffIcons"/>.</summary>
    public string icon = "";
    /// <summary>The icon's colour, r g b in 0..1.</summary>
    public float[] colour = { 1f, 1f, 1f };
    public float baseValue;
    public float increment;
    public int maxLevel = 5;
}
