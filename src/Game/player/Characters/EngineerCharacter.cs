namespace Korvel;

/// <summary>The Engineer: a drone that follows and shoots by itself, and larger clips.</summary>
public class EngineerCharacter : CharacterBase
{
    public override int SkillMaxCharge => 1;
    public override string GetDescription(int level) => "Summons a drone that shoots targets by itself. Clips hold 15% more.";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
