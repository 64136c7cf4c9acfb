/*
 * Runs LobbyUpgrades against the lobby of a LobbyFixture and checks what it bought from the player
 * data. The fixture sets the money and materials before the lobby opens, Shop drives the
 * purchases, and the tests then compare levels, money and the window's state. One test can afford
 * several upgrades, the other starts with too little money for any.
 */
using Content.Player;
using Content.UI;
using Korvel;
using ItemType = Korvel.ItemType;

namespace Game.Tests.UI.Lobby;

/// <summary>The scripted player's shopping in the real lobby: upgrades bought through the customization window's own buttons.</summary>
public class LobbyUpgradesTests
{
    /// <summary>
    /// Alternates one shopping action with three steps of the flow, so the lobby can react before
    /// the next action. Returns the number of turns taken: 0 when the first Step call already
    /// declines, 301 when the limit of 300 stops a run that never finishes.
    /// </summary>
    static int Shop(LobbyFixture f, LobbyUpgrades shopping)
    {
        int turns = 0;
        while (shopping.Step(f.Lobby) && turns++ < 300) f.Flow.Step(3);
        return turns;
    }

    [Fact]
    public void ItRaisesTheEquippedWeaponAndCharacterInTurnKeepingMoneyForAmmunitionAndReturnsToTheMainView()
    {
        using var f = new LobbyFixture(unlocked: 5, before: d =>
        {
            d.Money = 1100;
            d.AddMaterial((MaterialData)d.itemList["MAT_Gear"], 40);
            d.AddMaterial((MaterialData)d.itemList["MAT_Circuit"], 10);
        });
        var tuning = AutoplayTuning.Load();
        var weapon = f.Data.GetEquipment(ItemType.PrimaryWeapon)!;
        var character = f.Data.GetEquipment(ItemType.Character)!;
        int weaponBefore = f.Data.GetItemLevel(weapon), characterBefore = f.Data.GetItemLevel(character);
        var shopping = new LobbyUpgrades(tuning);

        Shop(f, shopping);

        Assert.True(shopping.Done);
        int weaponRaised = f.Data.GetItemLevel(weapon) - weaponBefore, characterRaised = f.Data.GetItemLevel(character) - characterBefore;
        // Ties the shopper's own count to the levels in the player data, so a tap that bought
        // nothing cannot pass as an upgrade.
        Assert.Equal(shopping.upgrades, weaponRaised + characterRaised);
        Assert.True(weaponRaised >= 1 && characterRaised >= 1, $"weapon +{weaponRaised}, character +{characterRaised}");
        Assert.True(Math.Abs(weaponRaised - characterRaised) <= 1, "the two were not raised in turn");
        Assert.InRange(f.Data.Money, tuning.lobbyMoneyKept, 1100);
        // Nothing more can be paid while keeping the money back.
        var next = f.Data.GetUpgradeCost(weapon, out _)!;
        // One more weapon level would take the money below the reserve, so the shopping stopped
        // for lack of money and not too early.
        Assert.True(f.Data.Money - next.moneyCost < tuning.lobbyMoneyKept);
        Assert.False(f.Window.gameObject.activeInHierarchy, "the customization window was left open");
        Assert.Equal(0, f.Flow.Errors());
    }

    [Fact]
    public void WithTooLittleMoneyItBuysNothingAndOpensNothing()
    {
        using var f = new LobbyFixture(unlocked: 5, before: d => d.Money = 750);
        var shopping = new LobbyUpgrades(AutoplayTuning.Load());
        // Zero turns means the very first Step call returned false.
        Assert.Equal(0, Shop(f, shopping));
        Assert.True(shopping.Done);
        Assert.Equal((0, 750), (shopping.upgrades, f.Data.Money));
        Assert.False(f.Window.gameObject.activeInHierarchy);
    }
}
