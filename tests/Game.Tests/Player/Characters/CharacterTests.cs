using Content.Foundation;
using Content.Player;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Player;

/// <summary>The characters' charged ability, their medkits and the run-time model switch, on the real stage.</summary>
public class CharacterTests
{
    [Fact]
    public void TheAbilityPrimesFiresOncePerPrimeAndCoolsDownItsCharges()
    {
        using var s = new PlayerStage();
        var c = s.Character;
        Assert.Equal(3, c.skillCharge);
        Assert.Equal(3, s.Hud.abilityButton!.useCount);

        s.Tap(Key.Q);
        Assert.True(c.primed);
        Assert.False(s.Player.canDoAction);
        Assert.False(s.Player.input!.shotInput);
        Assert.True(s.Hud.abilityButton.IsActive);

        // Let go of the attack before the 1.2 s prime: nothing fires.
        s.fixture.game.StepSeconds(0.6f);
        s.Tap(Key.X);
        Assert.True(c.primed);
        Assert.Equal(3, c.skillCharge);

        s.fixture.game.StepSeconds(0.7f);
        s.Tap(Key.X);
        float firedAt = Time.time;
        Assert.Equal(2, c.skillCharge);
        Assert.Equal(firedAt + c.SkillCD, c.skillCDTime, 1);
        // A second release before the finish neither fires again nor spends a charge.
        s.Tap(Key.X);
        Assert.Equal(2, c.skillCharge);
        s.fixture.game.StepSeconds(c.skillFinishDelay + 0.1f);
        Assert.False(c.primed);
        Assert.True(s.Player.canDoAction && s.Player.input.shotInput);
        Assert.False(s.Hud.abilityButton.IsActive);

        // A charge used while the cooldown runs leaves its deadline alone.
        float deadline = c.skillCDTime;
        s.Tap(Key.Q);
        s.fixture.game.StepSeconds(1.3f);
        s.Tap(Key.X);
        Assert.Equal(1, c.skillCharge);
        Assert.Equal(deadline, c.skillCDTime);

        // The cooldown returns one charge and shows the seconds left meanwhile.
        s.fixture.game.StepSeconds(2f);
        Assert.Equal(1, c.skillCharge);
        Assert.True(s.Hud.abilityButton.outerBorder!.transform.parent!.gameObject.activeSelf, "the cooldown ring does not show");
        Assert.True(c.skillCDTime - Time.time < c.SkillCD);
        s.fixture.game.StepSeconds(c.skillCDTime - Time.time + 0.1f);
        Assert.Equal(2, c.skillCharge);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheAbilityButtonCancelsAPrimeAndAnEmptyStockRefillsHalfAgainstAnInterstitial()
    {
        using var s = new PlayerStage();
        var c = s.Character;
        s.Tap(Key.Q);
        s.Tap(Key.Q);
        Assert.False(c.primed);
        Assert.True(s.Player.canDoAction);

        c.skillCharge = 0;
        s.Tap(Key.Q);
        Assert.Equal(2, c.skillCharge);
        Assert.True(c.primed);
        Assert.Contains("inter_use_ability", s.ads.requestedInters);

        // An interrupt (the hook, a mount) cancels a prime too.
        s.Player.InterruptAction();
        Assert.False(c.primed);
        Assert.Equal(0f, CharacterBase.Fraction(3f, 0f));
    }

    [Fact]
    public void MedkitsHealHalfRefillOneAtATimeAndSaveThePlayerFromALethalHit()
    {
        using var s = new PlayerStage();
        var c = s.Character;
        var body = s.Body;
        Assert.Equal(3, c.ampouleCount);
        Assert.Equal(3.5f, body.speedMultiplier, 4);
        int max = body.maxHealth;

        body.currentHealth = 10f;
        s.Tap(Key.V);
        Assert.Equal(2, c.ampouleCount);
        Assert.Equal(10f + (int)(0.5f * max), body.currentHealth);
        Assert.Equal(Time.time + c.ampuleRegenInterval, c.ampouleRegenTime, 1);

        // A lethal hit with a medkit left is healed inside the same intake.
        int deadSounds = 0;
        body.onDead += _ => deadSounds++;
        body.TakeDamage(new Kits.Shooter.Damage(max * 10f));
        Assert.False(body.isDead);
        Assert.Equal(1, c.ampouleCount);
        s.fixture.game.Step(2);
        Assert.True(s.Player.canDoAction);

        // With none left a heal press still heals, against an interstitial.
        c.ampouleCount = 0;
        body.currentHealth = 1f;
        s.Tap(Key.V);
        Assert.True(body.currentHealth > 1f);
        Assert.Contains("inter_heal", s.ads.requestedInters);

        // With none left a lethal hit kills, and the heal input cannot bring the player back.
        c.ampouleCount = 0;
        c.ampouleRegenTime = Time.time + 60f;
        body.TakeDamage(new Kits.Shooter.Damage(max * 10f));
        Assert.True(body.isDead);
        s.fixture.game.Step(2);
        Assert.False(s.Player.canDoAction);
        s.Tap(Key.V);
        Assert.True(body.isDead);
        Assert.Equal(0, c.ampouleCount);

        // The refill brings one medkit back per interval.
        s.fixture.game.StepSeconds(60.1f);
        Assert.Equal(1, c.ampouleCount);
    }

    [Fact]
    public void EachOfTheFiveModelsTakesOverTheAnimationTheWeaponsAndTheInputs()
    {
        using var s = new PlayerStage();
        var player = s.Player;
        var items = player.itemManager!;
        var weapons = items.items.Count;
        var kinds = new[] { typeof(PilotCharacter), typeof(ChemSpecCharacter), typeof(CyborgCharacter), typeof(EngineerCharacter), typeof(SpecialForceCharacter) };
        var models = new List<CharacterBase>();
        for (int i = 0; i < StageCharacters.All.Length; i++)
        {
            var template = AssetStore.LoadAssetAsync<GameObject>(StageCharacters.KeyPrefix + StageCharacters.All[i].name).WaitForCompletion()!;
            var model = Object.Instantiate(template).GetComponent<CharacterBase>()!;
            Assert.IsType(kinds[i], model);
            models.Add(model);
        }

        // Walking, so there is a state to keep.
        s.keys.Press(Key.W);
        s.fixture.game.StepSeconds(0.5f);
        foreach (var model in models)
        {
            int state = player.controller!.animator!.GetCurrentAnimatorStateInfo(0).fullPathHash;
            player.SwitchModel(model);
            s.fixture.game.Step(2);
            Assert.Same(model, player.currentCharacter);
            Assert.Same(model.animator, player.controller.animator);
            Assert.Equal(state, model.animator!.GetCurrentAnimatorStateInfo(0).fullPathHash);
            Assert.True(model.gameObject.activeInHierarchy);
            Assert.Single(models, m => m.gameObject.activeInHierarchy && m.transform.parent == player.ModelHold);
            Assert.Equal(weapons, items.items.Count);
            var held = items.GetEquipment(items.equipAreas[0].currentEquippedItem)!;
            Assert.True(held.transform.IsChildOf(model.rightArm!), $"{model.name} does not hold the weapon");
            Assert.True(model.IsBound);
        }
        s.keys.Release(Key.W);
        // Back to the first, then one heal press spends one medkit and a lethal hit is healed once.
        player.SwitchModel(models[0]);
        s.fixture.game.Step(2);
        var current = player.currentCharacter!;
        Assert.Single(models, m => m.IsBound);
        s.fixture.game.Step();
        int before = current.ampouleCount;
        s.Tap(Key.V);
        Assert.Equal(before - 1, current.ampouleCount);
        s.Body.TakeDamage(new Kits.Shooter.Damage(s.Body.maxHealth * 10f));
        Assert.False(s.Body.isDead);
        Assert.Equal(before - 2, current.ampouleCount);
        Assert.Equal(0, Debug.errorCount);
    }
}
