namespace Korvel;

/// <summary>The special force: one launcher shot, and lighter recoil.</summary>
public class SpecialForceCharacter : CharacterBase
{
    public float recoilReduction = 0.7f;
    public override string GetDescription(int level)
        => "Passive: Reduce recoil when shot \nAbility: Use a RPG to shot an explosive shot and deal " + BaseSkillNumber(level) + " damage in a large area";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
