/*
 * Measures the distance from the model's left palm to the gun's handIKTarget in world space, first
 * at rest and then after the aim has had 0.6 s to settle.
 */
using Content.Animation;
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Game.Tests.Player.Player;

/// <summary>How the stage player's model holds its gun.</summary>
public class PlayerHoldTests
{
    [Fact]
    public void TheStagePlayersModelAimsItsRifleWithTheLeftHandOnTheForeEnd()
    {
        using var s = new PlayerStage();
        var shooter = s.Player.GetComponent<ShooterManager>()!;
        var gun = shooter.currentWeapon;
        Assert.True(gun != null && gun.handIKTarget != null, $"the player starts with {gun?.weaponType.ToString() ?? "nothing"}, not a long gun");
        var hand = s.Character.transform.Find(HumanoidRig.LeftHand)!;
        // A delegate rather than a stored point, so a check reads the palm where the latest step
        // left it.
        var palm = () => hand.TransformPoint(s.Player.GetComponent<SupportHandIK>()!.palmOffset);

        s.Game.StepSeconds(0.5f);
        // Being well away at rest shows that aiming is what brings the hand in.
        Assert.True(Vector3.Distance(palm(), gun!.handIKTarget!.position) > 0.2f, "the left hand is on the gun before any aim");
        s.Tap(Key.Z);
        s.Game.StepSeconds(0.6f);
        Assert.True(s.Player.IsAimMode);
        Assert.True(Vector3.Distance(palm(), gun.handIKTarget.position) < 0.03f, $"aiming, the model's left palm is {Vector3.Distance(palm(), gun.handIKTarget.position):F2} m from the fore-end");
    }
}
