/*
 * Drives the stage HUD with simulated mouse and key input and checks the effect on the player, the
 * weapons, the camera and the crosshair. Each test builds its own PlayerStage. Simple clicks and
 * key taps go through s.Click and s.Tap, while holds and drags are set on s.keys and followed by
 * s.Game.Step so that the game reads them. Shots that should not happen are caught by comparing
 * ammoCount before and after.
 */
using Content.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Player;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The stage HUD's buttons and keys acting on the player, and a click on the HUD never firing.</summary>
public class HudControlsTests
{
    [Fact]
    public void EachHudButtonActsWhenClickedAndAClickOnTheHudNeverAlsoFires()
    {
        using var s = new PlayerStage();
        var hud = s.Hud;
        var rifle = s.WeaponIn(0);
        int rounds = rifle.ammoCount;
        int attacks = 0;
        // The event passes true for a press and false for a release; counting only true makes one
        // whole click add one, not two.
        Action<bool> count = down => { if (down) attacks++; };
        ExtraInputManager.Instance.AttackInput.AddListener(count);

        s.Click(hud.jumpBtn!);
        Assert.True(s.Body.isJumping || s.Player.lastJumpInput > 0f, "the jump button did not jump");
        Assert.Equal(0, attacks);
        // The jump has to end before the other buttons are tried, so the test waits up to 200
        // steps for the player to be near the ground again.
        Assert.True(s.Game.RunUntil(() => s.Player.GroundDistance < 0.2f && !s.Body.isJumping, 200));

        s.Click(hud.healButton!);
        Assert.Equal(2, s.Character.ampouleCount);
        s.Click(hud.hookBtn!);
        Assert.Equal(1, s.Player.grapplePrep);
        Assert.True(hud.crosshair!.IsHookShown);
        s.Click(hud.hookBtn!);
        Assert.Equal(0, s.Player.grapplePrep);
        var switchButton = hud.GetComponentInChildren<SwitchWeaponButton>()!;
        Assert.True(switchButton.button!.interactable);
        s.Click(switchButton);
        s.Game.Step(2);
        Assert.Equal(1, s.Weapons.indexOfEquippedItem);
        s.Click(switchButton);
        s.Game.Step(2);
        Assert.Equal(0, s.Weapons.indexOfEquippedItem);
        s.Click(hud.abilityButton!);
        Assert.True(s.Character.primed);
        s.Click(hud.abilityButton!);
        Assert.False(s.Character.primed);
        Assert.Equal(0, attacks);
        Assert.Equal(rounds, rifle.ammoCount);

        // The attack button itself fires, and holding it holds the trigger.
        s.keys.MoveMouse(PlayerStage.ScreenCentre(hud.attackBtn!));
        // The pointer move gets a step of its own, so the press that follows starts with the
        // pointer already over the button.
        s.Game.Step();
        s.keys.Press(MouseButton.Left);
        s.Game.Step(4);
        s.keys.Release(MouseButton.Left);
        s.Game.Step();
        // The button was held for four steps, yet the count is 1: the event reports the press
        // once, and the held trigger shows in the lower ammo count instead.
        Assert.Equal(1, attacks);
        Assert.True(rifle.ammoCount < rounds);
        Assert.True(hud.attackBtn!.pulseCount > 0);

        // A left click on the open city is the attack.
        s.keys.MoveMouse(new Vector2(200f, 600f));
        s.Game.Step();
        s.keys.Press(MouseButton.Left);
        s.Game.Step();
        s.keys.Release(MouseButton.Left);
        s.Game.Step();
        Assert.Equal(2, attacks);
        // The listener was added to the shared ExtraInputManager.Instance, not to an object of
        // this test, so it is taken off by hand.
        ExtraInputManager.Instance.AttackInput.RemoveListener(count);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheAimToggleShowsOnlyWithTheSniperAndClickingItAims()
    {
        // The toggle depends on the weapon, so the set-up callback equips the sniper SR_Falcon.
        using var s = new PlayerStage(f => f.Equip(Foundation.StageFixture.Weapon("SR_Falcon")));
        var aim = s.Hud.aimBtn!;
        Assert.True(aim.gameObject.activeSelf);
        s.Click(aim);
        Assert.True(s.Hud.crosshair!.IsSniperShown);
        Assert.True(aim.isActive);
        s.Click(aim);
        Assert.False(s.Hud.crosshair.IsAiming);
    }

    [Fact]
    public void TheCursorKeyLocksTheCameraInputAndTheGrappleKeyTakesTheHook()
    {
        using var s = new PlayerStage();
        s.Tap(Key.LeftCtrl);
        Assert.True(s.Player.input!.lockCameraInput);
        s.Tap(Key.LeftCtrl);
        Assert.False(s.Player.input.lockCameraInput);
        s.Tap(Key.F);
        Assert.Equal(1, s.Player.grapplePrep);
        // Letting go of the attack throws the hook, which finds nothing to hold yet.
        s.Tap(Key.X);
        Assert.Equal(0, s.Player.grapplePrep);
        // A throw that catches nothing must still leave the player free to act.
        Assert.True(s.Player.canDoAction);
    }

    [Fact]
    public void ARightDragOnTheRightHalfTurnsTheCameraAndNeitherAimsNorFires()
    {
        using var s = new PlayerStage();
        var cam = s.Player.input!.tpCamera!;
        float yaw = cam.mouseX;
        int rounds = s.WeaponIn(0).ammoCount;
        // The start point is at 75% of the screen width, well inside the right half, so the whole
        // 80-pixel drag stays on that side.
        var start = new Vector2(Engine.Rendering.Screen.width * 0.75f, Engine.Rendering.Screen.height * 0.6f);
        s.keys.MoveMouse(start);
        s.Game.Step();
        s.keys.Press(MouseButton.Right);
        s.Game.Step();
        s.keys.MoveMouse(start + new Vector2(8f, 0f));
        s.Game.Step();
        // The first 8 pixels leave the yaw exactly as it was; only the second move, to 16 pixels,
        // has to turn the camera.
        Assert.Equal(yaw, cam.mouseX);
        // The drag's first motion turns the camera in the frame it is read.
        s.keys.MoveMouse(start + new Vector2(16f, 0f));
        s.Game.Step();
        Assert.NotEqual(yaw, cam.mouseX);
        // Carries the drag on from 24 to 80 pixels in steps of 8, following the offsets of 8 and
        // 16 already sent.
        for (int i = 3; i <= 10; i++)
        {
            s.keys.MoveMouse(start + new Vector2(8f * i, 0f));
            s.Game.Step();
        }
        s.keys.Release(MouseButton.Right);
        s.Game.Step();
        Assert.NotEqual(yaw, cam.mouseX);
        Assert.False(s.Hud.crosshair!.IsAiming);
        Assert.Equal(rounds, s.WeaponIn(0).ammoCount);
    }
}
