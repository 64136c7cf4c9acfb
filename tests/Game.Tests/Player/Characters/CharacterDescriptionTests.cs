/*
 * Checks the description each character builds for a given level: fixed text with the scaled
 * ability damage in the middle. Each row supplies a class name and the text before and after the
 * number; the test builds that character and works the number out again from the damage rules.
 */
using Korvel;

namespace Game.Tests.Player.Characters;

public class CharacterDescriptionTests
{
    /// <summary>The five characters' texts: the passive line, a line break, and the ability line with its damage.</summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        { nameof(PilotCharacter), "Passive: Can call in mount one time for free \nAbility: Throw a grenade dealing ", " damage in a large area. Can hold a maximum of 3 grenades" },
        { nameof(ChemSpecCharacter), "Passive: Increase health pack amount \nAbility: Throw a toxic greanade dealing ", " damage and create a toxic zone. Can hold a maximum of 3 grenades" },
        { nameof(CyborgCharacter), "Passive: Can use double jump \nAbility: Shot laser to target location dealing ", " damage per second" },
        { nameof(EngineerCharacter), "Passive: Increase weapon clip size by 15% \nAbility: Summon a drone to follow you and attack enemy automatically, dealing ", " damage per shot" },
        { nameof(SpecialForceCharacter), "Passive: Reduce recoil when shot \nAbility: Use a RPG to shot an explosive shot and deal ", " damage in a large area" },
    };

    /// <summary>
    /// Names without a case fall through to the special force character. A new row in the table
    /// needs its own case here, or the wrong class would be tested.
    /// </summary>
    static CharacterBase Make(string kind, Engine.Core.GameObject go) => kind switch
    {
        nameof(PilotCharacter) => go.AddComponent<PilotCharacter>(),
        nameof(ChemSpecCharacter) => go.AddComponent<ChemSpecCharacter>(),
        nameof(CyborgCharacter) => go.AddComponent<CyborgCharacter>(),
        nameof(EngineerCharacter) => go.AddComponent<EngineerCharacter>(),
        _ => go.AddComponent<SpecialForceCharacter>(),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_character_describes_its_passive_and_its_ability_damage_at_the_level(string kind, string before, string after)
    {
        using var flow = new GameFixture();
        flow.LoadEmptyScene("Test_Descriptions");
        var character = Make(kind, new Engine.Core.GameObject(kind));
        character._skillDamage = 100f;
        // A multiplier other than zero sets the pilot's boosted damage apart from the base value,
        // so using the wrong one shows in the text.
        character.skillDamageMul = 0.5f;
        foreach (int level in new[] { 1, 10 })
        {
            float scale = DamageRules.GetLevelScale(level);
            // Only the pilot's number counts its damage bonus; the others scale the base damage.
            float damage = kind == nameof(PilotCharacter) ? character.SkillDamage : character._skillDamage;
            // The number is rounded down and written without regard to the machine's culture. At
            // level 10 the scale is about 1.79178, so a base of 100 reads 179.
            string n = ((long)MathF.Floor(scale * damage)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(before + n + after, character.GetDescription(level));
        }
        // Guards against a description that ignores the level.
        Assert.NotEqual(character.GetDescription(1), character.GetDescription(10));
    }
}
