namespace Korvel;

/// <summary>The special force: one launcher shot, and lighter recoil.</summary>
public class SpecialForceCharacter : CharacterBase
{
    public float recoilReduction = 0.7f;
    public override string GetDescription(int level) => "Fires one launcher round. Recoil is 30% lighter.";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
