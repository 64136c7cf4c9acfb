/*
 * Checks the context button as a set of offers, each an icon type paired with an action. Activate
 * with arguments adds an offer, Activate without arguments runs the one on show, and Deactivate
 * withdraws an action. The test works on one button throughout, so each block relies on the offers
 * left by the block before it.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Game.Tests.Foundation;

public class ContextButtonTests
{
    [Fact]
    public void TheNewestOfferShowsAndRunsAndARepeatedOfferKeepsItsFirstPlace()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var keys = HeadlessInputBackend.Install();
        var button = GameFixture.ContextButton();
        var icon = new GameObject("Icon").AddComponent<Image>();
        var interactIcon = Sprite.Create(new Texture2D(2, 2), new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));
        var rideIcon = Sprite.Create(new Texture2D(2, 2), new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));
        button.iconDisplay = icon;
        button.spriteList[InteractBtn.InteractType.Interact] = interactIcon;
        button.spriteList[InteractBtn.InteractType.Ride] = rideIcon;
        var ran = new List<string>();
        Action a = () => ran.Add("A"), b = () => ran.Add("B");
        run.Game.Step();
        Assert.False(button.IsShown);
        button.Activate();
        button.Deactivate(a);
        Assert.Empty(ran);

        button.Activate(InteractBtn.InteractType.Interact, a);
        button.Activate(InteractBtn.InteractType.Ride, b);
        // Action a is already on offer, so this call adds no state, does not move a above b and
        // does not change its type: the count stays 2, and a still shows the Interact icon once b
        // is gone.
        button.Activate(InteractBtn.InteractType.Ride, a);
        Assert.Equal(2, button.states.Count);
        Assert.Same(rideIcon, icon.sprite);
        button.Activate();
        Assert.Equal(new[] { "B" }, ran);

        button.Deactivate(b);
        Assert.True(button.IsShown);
        Assert.Same(interactIcon, icon.sprite);
        Assert.Equal(InteractBtn.InteractType.Interact, button.CurrentType);
        keys.Press(Key.E);
        run.Game.Step();
        keys.Release(Key.E);
        run.Game.Step();
        Assert.Equal(new[] { "B", "A" }, ran);

        button.Deactivate(a);
        Assert.False(button.IsShown);
        button.Activate();
        Assert.Equal(2, ran.Count);
    }
}
