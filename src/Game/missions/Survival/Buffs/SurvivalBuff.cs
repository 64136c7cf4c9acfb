using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>A survival buff: a level from 0 to <see cref="maxLevel"/>; each pick raises it and applies the new level's value.</summary>
public abstract class SurvivalBuff : Behaviour
{
    public Sprite? icon;
    public string buffName = "";
    public int maxLevel = 5;

    public int level { get; protected set; }

    public abstract string GetDescription();
    public abstract void Activate();
    public virtual void Upgrade() { }
}

/// <summary>A buff the enemies gain before each wave.</summary>
public abstract class EnemyBuff : SurvivalBuff { }
