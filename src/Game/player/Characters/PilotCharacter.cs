namespace Korvel;

/// <summary>The Pilot. Its grenade throw and its extra mount use come with the characters' own abilities.</summary>
public class PilotCharacter : CharacterBase
{
    public override string GetDescription(int level) => "Throws a grenade. One extra mount use per stage.";
    protected override void PrimeSkill() { }
    protected override void ActivateSkill() { }
}

/// <summary>The chemical specialist, a kind of pilot whose grenade leaves a poison field.</summary>
public class ChemSpecCharacter : PilotCharacter
{
    public override string GetDescription(int level) => "Throws a poison grenade that leaves a damaging field.";
}
