namespace Korvel;

/// <summary>The Pilot. Its grenade throw and its extra mount use come with the characters' own abilities.</summary>
public class PilotCharacter : CharacterBase
{
    public override string GetDescription(int level)
        => "Passive: Can call in mount one time for free \nAbility: Throw a grenade dealing "
            + Number(DamageRules.GetLevelScale(level) * SkillDamage) + " damage in a large area. Can hold a maximum of 3 grenades";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}

/// <summary>The chemical specialist, a kind of pilot whose grenade leaves a poison field.</summary>
public class ChemSpecCharacter : PilotCharacter
{
    // The passive line names a medkit bonus that the chemist does not have; it is the character's text as written.
    public override string GetDescription(int level)
        => "Passive: Increase health pack amount \nAbility: Throw a toxic greanade dealing "
            + BaseSkillNumber(level) + " damage and create a toxic zone. Can hold a maximum of 3 grenades";
}
