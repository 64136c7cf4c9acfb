/*
 * Checks that outside code can take the player over and give it back cleanly. Each test builds a
 * headless scene, spawns a player, lets it settle on the floor and then works through the same
 * public members a seat, glide or model swap would use. Park switches the on-foot components off
 * and on together, Rig puts an animator on the character itself, and Model builds a separate
 * skinned child with its own. Time moves only when the scene is stepped, in 0.02 s frames, so the
 * order of setting a value, stepping and asserting matters throughout.
 */
using Content.Animation;
using Content.Shooter;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>
/// Other code takes the character over for a while (a seat, a hook pull, a glide, a second jump in
/// the air) through the controller's and the input's public members, then hands it back.
/// </summary>
public class HandOverTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Spawn adds no animator, so a test that reads animation states has to call this. The skeleton
    /// is built before the animator is added, and the controller gets its reference last, once the
    /// animator has its state machine.
    /// </summary>
    static Animator Rig(CharacterScene.Player p)
    {
        HumanoidRig.BuildSkeleton(p.cc.transform, new Color(0.2f, 0.4f, 0.8f));
        var animator = p.cc.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        p.cc.animator = animator;
        return animator;
    }

    /// <summary>The on-foot parts switched off (true) or back on, as a seat or a parked player does it.</summary>
    static void Park(CharacterScene.Player p, bool parked)
    {
        var cc = p.cc;
        // Cleared in both directions, so no fall speed from before the hand-over is left in the
        // controller when it is switched back on.
        cc.verticalVelocity = 0f;
        cc.enabled = !parked;
        if (p.input != null) p.input.enabled = !parked;
        cc._capsuleCollider!.enabled = !parked;
        p.climb.enabled = !parked;
        // The body turns kinematic while parked, so physics does not pull it down while its
        // capsule is off. It must turn dynamic again on release or the character could not fall or
        // be pushed.
        cc._rigidbody!.isKinematic = parked;
    }

    [Fact]
    public void A_parked_character_holds_still_and_walks_again_once_restored()
    {
        var p = scene.Spawn(new Vector3(0f, 0f, 0f));
        scene.Settle(p);
        Park(p, true);
        // Read after parking, so the exact comparison below covers only the parked time. The stick
        // is pushed forward for 25 frames meanwhile, which shows that the character holds still
        // against real input.
        var held = p.position;
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, 1f);
        scene.StepSeconds(0.5f);
        Assert.Equal(held, p.position);

        // The stick is still held forward here, so walking must resume from the restored
        // components alone, without a fresh press. More than 1.5 m in 0.8 s needs an average of
        // nearly 1.9 m/s.
        Park(p, false);
        scene.StepSeconds(0.8f);
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, 0f);
        Assert.True(p.position.Z > held.Z + 1.5f, $"the restored character did not walk (z {p.position.Z})");
        Assert.True(p.cc.isGrounded);
    }

    [Fact]
    public void A_fall_counts_from_where_the_controller_takes_over_not_from_where_it_was_switched_off()
    {
        // Standing on a roof 8 m up, then carried down (a glide, a hook) with the controller off.
        CharacterScene.Box("Roof", new Vector3(0f, 7.5f, 0f), new Vector3(4f, 1f, 4f));
        // The roof box is centred at 7.5 and is 1 m thick, so its top is at 8 and the character
        // settles there before it is parked.
        var p = scene.Spawn(new Vector3(0f, 8f, 0f), withInput: false);
        Rig(p);
        scene.Settle(p);
        Park(p, true);
        // At x = 10 the character is well past the roof's edge at x = 2, with its feet 1 m above
        // the floor. One frame then runs with the controller still off, as it would during a real
        // carry.
        p.cc.transform.position = new Vector3(10f, 1f, 0f);
        scene.Step();
        Park(p, false);

        // Park leaves isGrounded alone, so it may still be true from the roof. The height
        // condition makes the wait end at the floor and not at once.
        Assert.True(scene.game.RunUntil(() => p.cc.isGrounded && p.position.Y < 0.2f, 150), "never landed");
        // Two more frames give a landing reaction time to show in the lock flag and the animator
        // before both are checked.
        scene.Step(2);
        Assert.False(p.cc.lockAnimMovement, "a one-metre drop played the hard landing of an eight-metre fall");
        Assert.False(p.cc.animator!.GetCurrentAnimatorStateInfo(0).IsName(ShooterAnimatorController.LandHigh));
    }

    [Fact]
    public void A_second_jump_in_the_air_takes_off_once_the_controller_is_marked_grounded()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        var cc = p.cc;
        int jumps = 0;
        cc.onJump += () => jumps++;
        cc.Jump();
        // Waits until the character is really falling, so the CanJump check below sees an airborne
        // character and not one that has just left the ground.
        Assert.True(scene.game.RunUntil(() => cc.verticalVelocity < -1f, 100), "the first jump never came down");
        Assert.False(cc.CanJump());
        // Taken after the first jump has been paid for, so the later comparison shows that the
        // second jump costs exactly one jumpStamina.
        float stamina = cc.currentStamina;
        float lowPoint = p.position.Y;

        // The game's double jump: clear the jump, mark the ground under it, and jump with a full input.
        cc.isJumping = false;
        cc.verticalVelocity = 0f;
        // Moves the recorded peak to the present height, so the first jump's peak is not counted
        // in the fall that follows the second.
        cc.heightReached = p.position.Y;
        cc.isGrounded = true;
        var before = cc.input;
        // The full input is in place only during the Jump call and is put back straight after, so
        // it does not steer the character in the frames that follow.
        cc.input = Vector3.One;
        cc.Jump();
        cc.input = before;

        Assert.Equal(2, jumps);
        // No frame has run since Jump, so the upward speed must be set on the body by the call
        // itself.
        Assert.True(cc._rigidbody!.velocity.Y > 3f);
        Assert.Equal(stamina - cc.jumpStamina, cc.currentStamina, 3);
        scene.StepSeconds(0.25f);
        Assert.True(p.position.Y > lowPoint + 0.4f, "the second jump did not rise");
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void With_the_input_off_its_movement_and_look_can_still_be_read_by_hand()
    {
        var p = scene.Spawn(Vector3.Zero);
        scene.Settle(p);
        var input = p.input!;
        input.enabled = false;
        // With both components off, nothing but the direct calls below should read the axes. The
        // single step comes first so that the frame's time and axis values are in place.
        p.cc.enabled = false;
        VirtualInput.SetAxis(ShooterMeleeInput.HorizontalAxis, 1f);
        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 1f);
        scene.Step();

        input.MoveInput();
        Assert.Equal(Vector3.UnitX, input.GetMoveInput());
        float yaw = scene.tpCamera.mouseX;
        input.CameraInput();
        // With the look axis at 1, one call must turn the camera by one frame's share: the
        // sensitivity times the 0.02 s frame.
        Assert.Equal(yaw + scene.tpCamera.xSensitivity * Time.deltaTime, scene.tpCamera.mouseX, 3);

        // Locked, it reads no movement (a rider being seated).
        input.lockInput = true;
        input.MoveInput();
        Assert.Equal(Vector3.Zero, input.GetMoveInput());
        // The axes are static and not owned by this player, so the test releases what it pressed.
        VirtualInput.SetAxis(ShooterMeleeInput.HorizontalAxis, 0f);
        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 0f);
    }

    [Theory]
    // stick, sprint, held by a custom action → input magnitude
    [InlineData(1f, false, false, 1f)]
    [InlineData(0.3f, false, false, 0.3f)]
    [InlineData(1f, true, false, 1.5f)]
    [InlineData(1f, false, true, 0f)]
    public void The_input_magnitude_is_kept_without_an_animator(float stick, bool sprint, bool custom, float expected)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Assert.True(p.cc.animator == null);
        p.cc.input = new Vector3(0f, 0f, stick);
        p.cc.customAction = custom;
        scene.Step(3);
        // Sprint is asked for after three frames of movement, and two more frames let it reach the
        // magnitude. That row expects 1.5, above what the full stick gives alone, while the custom
        // action row expects 0 in spite of a full stick.
        if (sprint) p.cc.Sprint(true);
        scene.Step(2);
        Assert.Equal(expected, p.cc.inputMagnitude, 3);
    }
    [Fact]
    public void After_a_model_swap_the_input_finds_the_hands_of_the_model_in_use()
    {
        var p = scene.Spawn(Vector3.Zero);
        var hold = new GameObject("ModelHold");
        hold.transform.SetParent(p.cc.transform, false);
        var oldModel = new GameObject("Old Model");
        oldModel.transform.SetParent(hold.transform, false);
        HumanoidRig.BuildSkeleton(oldModel.transform, new Color(0.8f, 0.2f, 0.2f));
        var newModel = new GameObject("New Model");
        newModel.transform.SetParent(hold.transform, false);
        HumanoidRig.BuildSkeleton(newModel.transform, new Color(0.2f, 0.8f, 0.2f));
        var input = p.input!;
        // Both models are active at this point and have the same bone paths, so the first one
        // under the holder is the one found.
        input.InitArms();
        Assert.Equal(oldModel.transform.Find(HumanoidRig.RightHand), input.rightHand);

        // The old model is switched off and stays first under the holder.
        oldModel.SetActive(false);
        // Leaves a target on the model going out of use, so that ClearHandIK has something stale
        // to drop.
        input.leftHandIKTarget = oldModel.transform;
        input.InitArms();
        input.ClearHandIK();
        Assert.Equal(newModel.transform.Find(HumanoidRig.RightHand), input.rightHand);
        Assert.Equal(newModel.transform.Find(HumanoidRig.LeftHand), input.leftHand);
        Assert.True(input.leftHandIKTarget == null);
    }
    /// <summary>
    /// Sits on the character while the animators sit on models two levels below. No test calls
    /// EndJump directly, so a count above zero shows that the jump animation's event was passed up
    /// to the character. The method is matched by name, so renaming it would leave the count at
    /// zero.
    /// </summary>
    sealed class JumpEnds : Behaviour
    {
        public int count;
        void EndJump() => count++;
    }

    static Animator Model(Transform hold, string name, Color colour)
    {
        var model = new GameObject(name);
        model.transform.SetParent(hold, false);
        HumanoidRig.BuildSkeleton(model.transform, colour);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        return animator;
    }

    [Fact]
    public void Changing_to_a_new_models_animator_keeps_the_motion_and_moves_the_kit_onto_it()
    {
        var p = scene.Spawn(Vector3.Zero);
        var hold = new GameObject("ModelHold");
        hold.transform.SetParent(p.cc.transform, false);
        var first = Model(hold.transform, "First", new Color(0.8f, 0.2f, 0.2f));
        var second = Model(hold.transform, "Second", new Color(0.2f, 0.8f, 0.2f));
        // Starts switched off, so the test can tell that ChangeAnimator itself enables the
        // animator it is given.
        second.enabled = false;
        var ends = p.cc.gameObject.AddComponent<JumpEnds>();
        p.cc.ChangeAnimator(first);
        p.input!.readActionKeys = false;
        scene.Settle(p);
        p.cc.Crouch();
        // 25 frames, or 0.5 s, let the blend into the crouch finish, so there is a settled state
        // to carry over.
        scene.Step(25);
        Assert.True(first.GetCurrentAnimatorStateInfo(0).IsName(ShooterAnimatorController.Crouch));

        first.gameObject.SetActive(false);
        p.cc.ChangeAnimator(second);
        scene.Step();
        Assert.True(second.isActiveAndEnabled);
        // Reads enabled and not isActiveAndEnabled, which would be false anyway because the first
        // model's object is inactive.
        Assert.False(first.enabled);
        Assert.True(second.GetCurrentAnimatorStateInfo(0).IsName(ShooterAnimatorController.Crouch), "the swap restarted the motion");
        Assert.True(second.GetBool(ShooterAnimatorController.IsCrouching));
        Assert.Same(second, p.input.animator);
        Assert.Same(second, p.ragdoll.animator);

        // It animates on: a jump plays on the new model and its events reach the character.
        p.cc.StandUp();
        // Gives the character 0.4 s to rise, so the jump starts from standing and not from the
        // crouch.
        scene.Step(20);
        p.cc.Jump();
        scene.Step(5);
        // Five frames after the call the blend may still be running, so a transition counts as
        // well as the jump state itself.
        Assert.True(second.GetCurrentAnimatorStateInfo(0).IsName(ShooterAnimatorController.Jump) || second.IsInTransition(0));
        Assert.True(scene.game.RunUntil(() => ends.count > 0, 100), "the jump's end never reached the character");

        // No animator to change to: reported, the current one stays.
        int warnings = Debug.warningCount;
        p.cc.ChangeAnimator(null);
        Assert.Equal(warnings + 1, Debug.warningCount);
        Assert.Same(second, p.cc.animator);
    }
}
