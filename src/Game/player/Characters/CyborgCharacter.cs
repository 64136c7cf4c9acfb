namespace Korvel;

/// <summary>The Cyborg: a laser beam fed by an energy store, and the double jump.</summary>
public class CyborgCharacter : CharacterBase
{
    public override string GetDescription(int level) => "Fires a laser beam while the attack is held. Can jump again in the air.";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}
