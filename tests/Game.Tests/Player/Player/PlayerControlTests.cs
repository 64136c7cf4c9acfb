/*
 * Drives the stage player with scripted keys and direct calls, then reads the outcome from its
 * body, the HUD, the camera and the weapon slots. A test builds its own PlayerStage, which loads
 * and starts the stage before the first check and is disposed at the end. Tap keeps a key down for
 * one game step and runs another after the release, so the state read next has already been
 * through the game's update. Where a change needs longer to settle, the test runs more steps or
 * waits on a condition with a step limit.
 */
using Engine.Core;
using Engine.Input;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Player;

/// <summary>The player's jump, aim, weapon slots, interrupting and parking, on the real stage with its HUD.</summary>
public class PlayerControlTests
{
    [Fact]
    public void TheJumpButtonShowsWhenAJumpIsAvailableAndTheDoubleJumpFiresOnceInTheAir()
    {
        using var s = new PlayerStage();
        var player = s.Player;
        var button = s.Hud.jumpBtn!;
        Assert.True(player.GroundDistance < 0.2f);
        Assert.Equal(0f, button.CoverFill);

        // Without stamina for a jump the cover shows on the ground.
        s.Body.currentStamina = 0f;
        // Stamina is written straight into the body, so the button needs game steps to take the
        // change over before CoverFill is read.
        s.Game.Step(2);
        Assert.Equal(1f, button.CoverFill);
        s.Body.currentStamina = s.Body.maxStamina;
        s.Game.Step(2);
        Assert.Equal(0f, button.CoverFill);

        // A ground jump; in the air without a double jump the cover shows and a second press does nothing.
        s.Tap(Key.Space);
        float takeOff = player.lastJumpInput;
        Assert.True(s.Body.isJumping);
        s.Game.StepSeconds(0.35f);
        Assert.True(player.GroundDistance > 0.2f);
        Assert.Equal(1f, button.CoverFill);
        // The vertical speed is taken just before the second press. Gravity can only lower it
        // during the two steps of Tap, so a reading more than 0.01 above it means a new jump.
        float vy = player.rbody!.velocity.Y;
        s.Tap(Key.Space);
        Assert.True(player.rbody.velocity.Y <= vy + 0.01f, "jumped again in the air without a double jump");
        // Both conditions are needed: right after take-off the distance is still under 0.2 while
        // isJumping is set, so distance alone could pass for a landing.
        Assert.True(s.Game.RunUntil(() => player.GroundDistance < 0.2f && !s.Body.isJumping, 200));

        // The Cyborg's passive: armed on landing, fired once in the air, leaving the ground jump's time.
        player.canDoubleJump = true;
        // The flag was set while the player already stood on the ground, so a whole jump and
        // landing follow before doubleJumpAvailable is checked.
        s.Game.StepSeconds(0.5f);
        s.Tap(Key.Space);
        Assert.True(s.Game.RunUntil(() => player.GroundDistance < 0.2f && !s.Body.isJumping, 200));
        Assert.True(player.doubleJumpAvailable);
        s.Tap(Key.Space);
        takeOff = player.lastJumpInput;
        s.Game.StepSeconds(0.35f);
        s.Tap(Key.Space);
        Assert.False(player.doubleJumpAvailable);
        Assert.True(player.rbody.velocity.Y > 1f, "the double jump did not lift");
        Assert.Equal(takeOff, player.lastJumpInput);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheAimToggleShowsTheCrosshairAndLocksTheAimAndTheSniperGoesToItsScope()
    {
        using var s = new PlayerStage();
        var player = s.Player;
        var crosshair = s.Hud.crosshair!;
        var cam = player.input!.tpCamera!;
        Assert.False(crosshair.IsAiming);
        Assert.False(s.Hud.aimBtn!.gameObject.activeSelf);

        s.Tap(Key.Z);
        Assert.True(player.IsAimMode);
        Assert.False(crosshair.IsSniperShown);
        Assert.Equal(ThirdPersonCamera.AimingState, cam.currentStateName);
        Assert.True(s.Hud.aimBtn.isActive);
        s.Tap(Key.Z);
        Assert.False(crosshair.IsAiming || player.input.isAimingByHipFire);
        Assert.Equal(ThirdPersonCamera.DefaultState, cam.currentStateName);

        // The sniper: its aim button shows, and an open crosshair without the lock goes to the scope and locks.
        s.Items.AddItem(15, 1, true, true);
        // The slot is searched by item id, so the test does not depend on where AddItem put the
        // sniper.
        s.Weapons.EquipSlot(s.Weapons.equipSlots.FindIndex(x => x.item != null && x.item.id == 15), true);
        Assert.Equal(15, s.Weapons.currentEquippedItem!.id);
        s.Game.Step(2);
        Assert.True(s.Hud.aimBtn.gameObject.activeSelf);
        player.ForceStartAim(false, false);
        Assert.False(player.input.isAimingByHipFire);
        s.Tap(Key.Z);
        Assert.True(crosshair.IsSniperShown && player.input.isAimingByHipFire);
        Assert.Equal(ThirdPersonCamera.SniperAimingState, cam.currentStateName);
        s.Tap(Key.Z);
        Assert.False(crosshair.IsAiming);

        // Another weapon hides the aim button again.
        Assert.True(s.Weapons.EquipSlot(0, true));
        s.Game.Step(2);
        Assert.False(s.Hud.aimBtn.gameObject.activeSelf);
    }

    [Fact]
    public void AnAttackPressFromTheHipRaisesTheCrosshairWithTheKitsAim()
    {
        using var s = new PlayerStage();
        // X stays down for three steps, giving one press time to raise the crosshair and fire. The
        // clip falling below clipSize proves that a round left.
        s.keys.Press(Key.X);
        s.Game.Step(3);
        s.keys.Release(Key.X);
        Assert.True(s.Hud.crosshair!.IsAiming);
        Assert.True(s.WeaponIn(0).ammoCount < s.WeaponIn(0).clipSize);
        Assert.True(s.Player.attackAimWaitTime <= Time.time);
    }

    [Fact]
    public void SwitchViableWeaponTakesTheNextSlotWithRoundsElseFallsBackAsTheRulesSay()
    {
        using var s = new PlayerStage();
        var area = s.Weapons;
        s.Items.AddItem(17, 1, true, true);
        Assert.Equal(3, area.ValidSlotCount);
        var ammo = s.Player.shooterManager!.ammoManager!;
        // Drains the clip and then the whole reserve held under the weapon's ammoID, since rounds
        // left in either could still make the slot viable.
        void Empty(int slot)
        {
            var w = s.WeaponIn(slot);
            w.ammoCount = 0;
            ammo.UseAmmo(w.ammoID, ammo.GetAmmo(w.ammoID));
        }
        // Equips a slot, asks for a switch, lets two steps carry it out and returns the index that
        // ended up equipped.
        int After(int equipped)
        {
            area.EquipSlot(equipped, true);
            s.Player.SwitchViableWeapon();
            s.Game.Step(2);
            return area.indexOfEquippedItem;
        }

        Assert.Equal(1, After(0));
        Assert.Equal(2, After(1));
        Empty(2);
        // Slot 2 is dry, so the search from slot 1 wraps round to slot 0.
        Assert.Equal(0, After(1));
        Empty(0);
        // With slots 0 and 2 both dry, slot 1 still gives way to slot 0, while from slot 2 the
        // loaded slot 1 is found.
        Assert.Equal(0, After(1));
        Assert.Equal(1, After(2));
        Empty(1);
        // With no rounds in the three slots the switch still ends on slot 0.
        Assert.Equal(0, After(2));
    }

    [Fact]
    public void InterruptingStopsTheBodyAndAParkedPlayerStaysParked()
    {
        using var s = new PlayerStage();
        var player = s.Player;
        var body = player.rbody!;
        body.velocity = new Vector3(3f, 0f, 2f);
        player.InterruptAction();
        Assert.Equal(Vector3.Zero, body.velocity);

        player.SetPlayerStatus(false);
        Assert.True(player.IsParked && body.isKinematic);
        // Interrupting a parked player must not wake it: the controller and the input stay
        // disabled, and the body must not be left both non-kinematic and under gravity.
        player.InterruptAction();
        Assert.False(s.Body.enabled || player.input!.enabled);
        Assert.False(body.useGravity && !body.isKinematic);
        s.Tap(Key.Q);
        Assert.False(s.Character.primed);
        s.Tap(Key.Digit2);
        // Digit2 stands for slot index 1, so an unchanged index 0 shows that the key was ignored
        // while parked.
        Assert.Equal(0, s.Weapons.indexOfEquippedItem);

        player.SetPlayerStatus(true);
        Assert.True(s.Body.enabled && player.input.enabled && !body.isKinematic);
        s.Tap(Key.Digit2);
        s.Game.Step(2);
        Assert.Equal(1, s.Weapons.indexOfEquippedItem);
        s.Tap(Key.Digit1);
        s.Game.Step(2);
        Assert.Equal(0, s.Weapons.indexOfEquippedItem);
    }

    [Fact]
    public void WalkingWithNoFootstepClipsPlaysNothingAndLogsNothing()
    {
        using var s = new PlayerStage();
        s.Player.runSound.Clear();
        // Sounds begun while the stage started are already in the list, so only growth from this
        // count would be a footstep.
        int started = s.fixture.run.Audio.Started.Count;
        s.keys.Press(Key.W);
        s.Game.StepSeconds(1f);
        s.keys.Release(Key.W);
        // Without proof of movement, an unchanged sound count would say nothing about walking.
        Assert.True(s.Player.transform.position.Z > 1f, "the player did not walk");
        Assert.Equal(started, s.fixture.run.Audio.Started.Count);
        Assert.Equal(0, Debug.errorCount);
    }
}
