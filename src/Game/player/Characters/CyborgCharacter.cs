namespace Korvel;

/// <summary>The Cyborg: a laser beam fed by an energy store, and the double jump.</summary>
public class CyborgCharacter : CharacterBase
{
    public override string GetDescription(int level)
        => "Passive: Can use double jump \nAbility: Shot laser to target location dealing " + BaseSkillNumber(level) + " damage per second";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
