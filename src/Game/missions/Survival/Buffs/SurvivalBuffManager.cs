using Engine.Core;

namespace Korvel;

/// <summary>The survival stage's buff offers: three player buffs before each wave and one enemy buff.</summary>
public class SurvivalBuffManager : Behaviour
{
    /// <summary>Fills the choice window's three slots and opens it, which pauses the stage.</summary>
    public void ShowBuffSelect(int moneyCompensation) { }

    /// <summary>The choice callback handed to each slot.</summary>
    public void ActivateBuff(SurvivalBuff targetBuff) { }

    /// <summary>One random enemy buff goes up a level and its notice shows.</summary>
    public void ActivateEnemyBuff() { }
}
