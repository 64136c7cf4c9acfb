/*
 * Exercises pickups placed straight into the world, from the moment of contact to the end of their
 * lifetime. Place loads a template by key and instantiates a copy; a test then changes that copy's
 * fields and steps the game held by its own GameFixture. One group of checks teleports the player
 * onto the pickup and compares gems, money, health and effects with values noted beforehand. The
 * others leave the player out and step the clock to either side of the sixty-second limit.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class PlacedPickupTests
{
    static readonly Vector3 Away = new(8f, 0f, 0f);

    /// <summary>
    /// Waits for the load to complete, so the copy exists on return. Callers get the copy's
    /// component and can change its fields before the first step.
    /// </summary>
    static ExtraCollectible Place(string key, Vector3 position)
    {
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!;
        return Object.Instantiate(template, position, Quaternion.Identity).GetComponent<ExtraCollectible>()!;
    }

    /// <summary>
    /// Leaves out the include-inactive argument, so an effect that has been switched off is not
    /// counted.
    /// </summary>
    static int ActiveEffects(GameObject player) => player.GetComponentsInChildren<ParticleElement>().Length;

    [Theory]
    [InlineData(CollectKeys.Gem, true)]
    [InlineData(CollectKeys.Money, true)]
    [InlineData(CollectKeys.Healing, true)]
    [InlineData(CollectKeys.Gem, false)]
    [InlineData(CollectKeys.Money, false)]
    [InlineData(CollectKeys.Healing, false)]
    public void APlacedPickupPaysOnceAndIsUsedUpWhileOnlyTheEffectWaitsForTheTriggerAction(string key, bool canInteract)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor();
        var player = GameFixture.Player(Vector3.Zero);
        var health = player.GetComponent<HealthController>()!;
        var data = run.Data;
        data.UpdateGemData(new List<int> { 0, 1, 2, 3 });
        var pickup = Place(key, Away);
        // Index 2 is the entry that must disappear from 0, 1, 2, 3 when the gem is taken; the
        // other pickup kinds have no index to set.
        if (pickup is GemCollectible placedGem) placedGem.index = 2;
        run.Game.Step(5);
        // Set after the five settling steps, so the healing case can expect exactly 100 plus
        // HealingAmount.
        health.currentHealth = 100f;
        if (!canInteract) pickup.action!.DisableInteraction();
        int gems = data.Gem, money = data.Money;

        GameFixture.Teleport(player, Away);
        run.Game.Step(3);

        // A destroyed object compares equal to null although the variable still refers to it, so
        // this tests for destruction.
        Assert.True(pickup == null, "the pickup was not used up");
        switch (key)
        {
            case CollectKeys.Gem:
                Assert.Equal(gems + 1, data.Gem);
                Assert.Equal(new[] { 0, 1, 3 }, data.GetGemData());
                // The fallback of 0 makes a counter that was never written fail here instead of
                // passing unnoticed.
                Assert.Equal(1, SettingsStore.GetInt(GemCollectible.CollectedCounterKey, 0));
                Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "Save", "save")), "the gem did not save the game");
                break;
            case CollectKeys.Money:
                Assert.Equal(money + PickupTemplates.MoneyAmount, data.Money);
                break;
            default:
                Assert.Equal(100f + PickupTemplates.HealingAmount, health.currentHealth);
                break;
        }
        if (key != CollectKeys.Gem) Assert.Equal(gems, data.Gem);
        // The reward checks above hold for both values of canInteract; the effect is the one
        // result that depends on it.
        Assert.Equal(canInteract ? 1 : 0, ActiveEffects(player));
        if (canInteract)
        {
            var fx = player.GetComponentInChildren<ParticleElement>()!.transform;
            Assert.Equal(player.transform.position.Y + ExtraCollectible.EffectHeight, fx.position.Y, 3);
        }

        // Leaving and coming back finds nothing more to take.
        GameFixture.Teleport(player, Vector3.Zero);
        run.Game.Step(3);
        GameFixture.Teleport(player, Away);
        run.Game.Step(3);
        Assert.Equal(key == CollectKeys.Gem ? gems + 1 : gems, data.Gem);
        Assert.Equal(key == CollectKeys.Money ? money + PickupTemplates.MoneyAmount : money, data.Money);
    }

    [Theory]
    [InlineData(ExtraCollectible.DropType.Premium, false)]
    [InlineData(ExtraCollectible.DropType.Common, true)]
    [InlineData(ExtraCollectible.DropType.Healing, true)]
    [InlineData(ExtraCollectible.DropType.Ammo, true)]
    public void OnlyAPremiumPickupOutlivesSixtySecondsOfGameTime(ExtraCollectible.DropType type, bool expires)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var pickup = Place(CollectKeys.Money, Away);
        // The same money template serves each case, so the type is the only thing that differs. It
        // is set before the first step.
        pickup.type = type;
        run.Game.Delta = 0.1f;

        // At 0.1 s a step this is about 598 steps, ending just short of 60 s. The next 0.4 s
        // crosses the limit and ends near 60.2 s.
        run.Game.StepSeconds(59.8f);
        Assert.True(pickup != null, "the pickup went before its time");
        run.Game.StepSeconds(0.4f);
        Assert.Equal(expires, pickup == null);
        // Near 180 s in total, a premium pickup must still be there.
        run.Game.StepSeconds(120f);
        Assert.Equal(expires, pickup == null);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void ABadLifetimeIsReportedAndThePickupLastsTheDefaultSixtySeconds(float stayAlive)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var pickup = Place(CollectKeys.Money, Away);
        // NaN fails every ordered comparison, so a plain test for zero or less would let it
        // through; it needs its own case.
        pickup.stayAlive = stayAlive;
        run.Game.Delta = 0.1f;

        run.Game.StepSeconds(59.8f);
        Assert.True(pickup != null, "the pickup went before the default lifetime");
        run.Game.StepSeconds(0.4f);
        Assert.True(pickup == null, "the pickup did not expire");
        Assert.Contains(run.Log, l => l.level == LogLevel.Warning && l.text.Contains("is not a positive number of seconds"));
    }

    [Fact]
    public void AtHalfSpeedAPickupStillLastsSixtySecondsOfGameTime()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var pickup = Place(CollectKeys.Healing, Away);
        run.Game.Delta = 0.1f;
        Time.timeScale = 0.5f;

        // At half speed 119.6 s of stepping is 59.8 s of game time, and the following 0.8 s brings
        // it to 60.2 s.
        run.Game.StepSeconds(119.6f);
        Assert.True(pickup != null, "the pickup counted real time");
        run.Game.StepSeconds(0.8f);
        Assert.True(pickup == null, "the pickup did not expire");
    }
}
