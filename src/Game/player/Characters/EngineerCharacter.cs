namespace Korvel;

/// <summary>The Engineer: a drone that follows and shoots by itself, and larger clips.</summary>
public class EngineerCharacter : CharacterBase
{
    public override int SkillMaxCharge => 1;
    public override string GetDescription(int level)
        => "Passive: Increase weapon clip size by 15% \nAbility: Summon a drone to follow you and attack enemy automatically, dealing "
            + BaseSkillNumber(level) + " damage per shot";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
