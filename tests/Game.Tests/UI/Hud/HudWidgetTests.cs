/*
 * Checks the display rules of small HUD widgets and the state the HUD switches between. The first
 * two tests build bare widgets inside a GameFixture and call their update methods directly; the
 * last two need the items, weapons and HUD of a full PlayerStage. Calls within a test build on
 * each other, because the widgets remember earlier values, so reordering them changes what is
 * expected.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.Player;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The small HUD widgets' rules: counts and cooldowns, the ride timer, the switch button and the blocking popups.</summary>
public class HudWidgetTests
{
    /// <summary>
    /// Builds an ability button by hand and returns its parts so that the test can read them. The
    /// border sits under a separate Ring object because the button shows and hides it through that
    /// parent.
    /// </summary>
    static (AbilityButtonUI ui, Text count, Text seconds, Image cover, Image ring, Image ad) AbilityButton()
    {
        var root = new GameObject("Ability", typeof(RectTransform));
        Text Label(string n) { var go = new GameObject(n, typeof(RectTransform)); go.transform.SetParent(root.transform, false); return go.AddComponent<Text>(); }
        Image Img(string n, Transform parent) { var go = new GameObject(n, typeof(RectTransform)); go.transform.SetParent(parent, false); return go.AddComponent<Image>(); }
        var ringGroup = new GameObject("Ring", typeof(RectTransform));
        ringGroup.transform.SetParent(root.transform, false);
        var ui = root.AddComponent<AbilityButtonUI>();
        ui.useCountDisplay = Label("Count");
        ui.cooldownDisplay = Label("Seconds");
        ui.cover = Img("Cover", root.transform);
        ui.outerBorder = Img("Border", ringGroup.transform);
        ui.adsIcon = Img("Ad", root.transform);
        return (ui, ui.useCountDisplay, ui.cooldownDisplay, ui.cover, ui.outerBorder, ui.adsIcon);
    }

    [Fact]
    public void TheAbilityButtonShowsCountsAndCooldownsByItsTable()
    {
        using var run = new GameFixture();
        var (ui, count, seconds, cover, ring, ad) = AbilityButton();

        // One use left is the plain state, with no number, ad icon or cover. Two uses show "2",
        // and zero swaps the count for the ad icon under a full cover.
        ui.UpdateCount(1);
        Assert.Equal("", count.text);
        Assert.True(count.gameObject.activeSelf && !ad.gameObject.activeSelf && !cover.gameObject.activeSelf);
        ui.UpdateCount(2);
        Assert.Equal("2", count.text);
        ui.UpdateCount(0);
        Assert.True(ad.gameObject.activeSelf && !count.gameObject.activeSelf && cover.gameObject.activeSelf);
        Assert.Equal(1f, cover.fillAmount);

        // The count is still 0 here, so the cooldown is drawn on the cover, filled to the given
        // 0.4, and the ring stays hidden.
        ui.UpdateCD(3, 0.4f);
        Assert.Equal("3", seconds.text);
        Assert.Equal(0.4f, cover.fillAmount, 4);
        Assert.False(ring.transform.parent!.gameObject.activeSelf);
        // The planted text reveals a needless write: a repeat of second 3 must leave it alone.
        seconds.text = "untouched";
        ui.UpdateCD(3, 0.4f);
        Assert.Equal("untouched", seconds.text);
        // A negative cooldown clears the text but is not remembered, so lastCD stays 3.
        ui.UpdateCD(-1, 0.4f);
        Assert.Equal("", seconds.text);
        Assert.Equal(3, ui.lastCD);

        // A count of -1 moves the cooldown from the cover to the ring, which fills the other way
        // round: 1 - 0.4 = 0.6.
        ui.UpdateCount(-1);
        ui.UpdateCD(5, 0.4f);
        Assert.Equal(0.6f, ring.fillAmount, 4);
        Assert.True(ring.transform.parent!.gameObject.activeSelf);
        Assert.False(cover.gameObject.activeSelf);
    }

    [Fact]
    public void TheRideTimerReadsMinutesAndSecondsAndWritesOnlyOnChange()
    {
        using var run = new GameFixture();
        var go = new GameObject("Mount Button", typeof(RectTransform));
        var button = go.AddComponent<MountButton>();
        var text = new GameObject("Time", typeof(RectTransform)).AddComponent<Text>();
        button.timeRemainDisplay = text;
        // The marker text shows whether a write took place: a first time of 0 counts as no change
        // and leaves it. Then 75 seconds reads 01:15 (60 + 15), and 9 is padded to 00:09.
        text.text = "unset";
        button.UpdateUseTime(0);
        Assert.Equal("unset", text.text);
        button.UpdateUseTime(75);
        Assert.Equal("01:15", text.text);
        button.UpdateUseTime(9);
        Assert.Equal("00:09", text.text);
    }

    [Fact]
    public void TheSwitchButtonNeedsTwoWeaponsAndFindsTheStagePlayersItems()
    {
        // Without the secondary weapon the stage has one valid slot, one fewer than the button
        // needs.
        using var s = new PlayerStage(f => f.data.equippedItem.Remove(Korvel.ItemType.SecondaryWeapon));
        var button = s.Hud.GetComponentInChildren<SwitchWeaponButton>()!;
        Assert.Same(s.Items, button.itemManager);
        Assert.Equal(1, s.Weapons.ValidSlotCount);
        Assert.False(button.button!.interactable);
        // Adding the item is enough to fill the second slot; the test makes no equip call and only
        // steps the game so that the button can notice.
        s.Items.AddItem(21);
        s.Game.Step();
        Assert.True(button.button.interactable);

        // Without any item manager the button stays disabled.
        var lone = new GameObject("Lone", typeof(RectTransform));
        lone.AddComponent<Button>();
        var alone = lone.AddComponent<SwitchWeaponButton>();
        var stage = Engine.Core.Object.FindObjectOfType<ExtraStageManager>()!;
        var player = stage.player;
        // The new button gets its first step while the stage has no player, so it finds no item
        // manager. The player is put back at once, before the checks.
        stage.player = null;
        s.Game.Step();
        stage.player = player;
        Assert.Null(alone.itemManager);
        Assert.False(alone.button!.interactable);
    }

    [Fact]
    public void ABlockingPopupCountsWhileShownAndADestroyedOneIsSkipped()
    {
        using var s = new PlayerStage();
        var hud = s.Hud;
        Assert.False(hud.IsExclusiveUIShowing);
        var gone = new GameObject("Gone");
        var popup = new GameObject("Popup");
        popup.SetActive(false);
        hud.exclusiveElement.Add(gone);
        hud.exclusiveElement.Add(popup);
        // The list still holds an entry for the destroyed object. The check has to pass over it
        // and go on to reach the popup added after it.
        Engine.Core.Object.DestroyImmediate(gone);
        Assert.False(hud.IsExclusiveUIShowing);
        popup.SetActive(true);
        Assert.True(hud.IsExclusiveUIShowing);

        hud.ShowIngameUI(false);
        Assert.False(hud.controlUI!.activeSelf);
        hud.ShowIngameUI(true);
        // The two control sets replace each other: showing the mount controls hides the player's,
        // and hiding them brings the player's back.
        hud.ShowMountControl(true);
        Assert.True(hud.mountControl!.gameObject.activeSelf);
        Assert.False(hud.playerControl!.activeSelf);
        hud.ShowMountControl(false);
        Assert.True(hud.playerControl.activeSelf);
    }
}
