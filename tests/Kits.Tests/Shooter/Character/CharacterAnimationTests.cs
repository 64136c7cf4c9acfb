/*
 * Plays the character's animator controller on a built skeleton and checks the states, poses,
 * events and sounds that come out. Rigged prepares the player, the animator and an event log; a
 * test then acts through the character, or sets animator parameters and plays states directly, and
 * steps the scene before it looks. Layer 0 carries the whole body and layer 1 the upper body, so
 * every state check names its layer. Poses are measured in the character's own frame, and sounds
 * are caught by a log put in place of the audio service.
 */
using Engine.Audio;
using Content.Animation;
using Content.Shooter;
using Engine.Animation;
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class CharacterAnimationTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>Writes down the animation events the character's root receives.</summary>
    sealed class EventLog : Behaviour
    {
        /// <summary>
        /// Nothing in the class calls the methods below: animation events find them by name, so
        /// renaming one would leave its event out of the log. The list keeps the order of arrival,
        /// and the int argument is written along with the name.
        /// </summary>
        public readonly List<string> log = new();
        void ChangeDoorState(int open) => log.Add($"door {open}");
        void GetIn() => log.Add("in");
        void GetOut() => log.Add("out");
        void SwitchControl(int mode) => log.Add($"control {mode}");
        void ShootHook() => log.Add("shoot hook");
        void PullHook() => log.Add("pull hook");
        void EndJump() => log.Add("end jump");
    }

    /// <summary>A player whose rig and animator sit on its root, or on a model below it.</summary>
    (CharacterScene.Player player, Animator animator, EventLog events) Rigged(bool modelBelowRoot = false)
    {
        // Without an input component nothing but the test itself steers the character, so values
        // put into cc.input stay there.
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        var root = p.cc.transform;
        Transform rigRoot = root;
        if (modelBelowRoot)
        {
            var model = new GameObject("Model");
            model.transform.SetParent(root, false);
            // Events are raised on the object that holds the animator, here the model. The
            // receiver passes them up to the root, where the log sits in both layouts.
            model.AddComponent<AnimatorEventReceiver>();
            rigRoot = model.transform;
        }
        HumanoidRig.BuildSkeleton(rigRoot, new Color(0.2f, 0.4f, 0.8f));
        var animator = rigRoot.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        p.cc.animator = animator;
        var events = root.gameObject.AddComponent<EventLog>();
        // Settling comes after the rig, controller and log are in place, so tests begin with an
        // animated character standing on the floor.
        scene.Settle(p);
        return (p, animator, events);
    }

    /// <summary>
    /// Looks at the current state only. Where a test must know that a blend is over, it asks
    /// IsInTransition as well.
    /// </summary>
    static bool InState(Animator a, int layer, string name) => a.GetCurrentAnimatorStateInfo(layer).IsName(name);

    [Fact]
    public void Locomotion_follows_the_controller_through_jump_fall_land_and_back()
    {
        var (p, a, events) = Rigged();
        Assert.True(InState(a, 0, ShooterAnimatorController.Locomotion));
        p.cc.input = Vector3.UnitZ;
        scene.Step(10);
        Assert.Equal(1f, a.GetFloat(ShooterAnimatorController.InputMagnitude), 3);

        p.cc.Jump();
        scene.Step(8);
        Assert.True(InState(a, 0, ShooterAnimatorController.Jump));
        // How long the jump lasts depends on the physics, so the test waits for the state, up to a
        // limit, instead of counting frames.
        Assert.True(scene.game.RunUntil(() => InState(a, 0, ShooterAnimatorController.Land), 120), "never played the landing");
        // Being out of the transition matters too: the crouch below should start from settled
        // locomotion, not from a landing still blending out.
        Assert.True(scene.game.RunUntil(() => InState(a, 0, ShooterAnimatorController.Locomotion) && !a.IsInTransition(0), 120));
        Assert.Contains("end jump", events.log);

        p.cc.input = Vector3.Zero;
        p.cc.Crouch();
        scene.Step(20);
        Assert.True(InState(a, 0, ShooterAnimatorController.Crouch));
        p.cc.StandUp();
        p.cc.isStrafing = true;
        scene.Step(20);
        Assert.True(InState(a, 0, ShooterAnimatorController.Strafe));
    }

    /// <summary>Where <paramref name="bone"/> is in the character's own frame (x right, y up, z ahead).</summary>
    static Vector3 Local(Transform root, string bone) => root.InverseTransformPoint(root.Find(bone)!.position);

    [Fact]
    public void In_the_air_the_jump_draws_a_knee_up_and_the_fall_keeps_the_hands_below_the_shoulders()
    {
        var (p, a, _) = Rigged();
        var root = a.transform;
        p.cc.Jump();
        // Waits until the jump clip is just past its middle, so the pose is judged when the legs
        // should be drawn up and not at take-off.
        Assert.True(scene.game.RunUntil(() => InState(a, 0, ShooterAnimatorController.Jump) && a.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0.55f, 60));
        // Both points are relative to the root, so the height of the jump itself drops out and
        // only the pose counts.
        var hips = Local(root, HumanoidRig.Hips);
        var leftKnee = Local(root, HumanoidRig.LeftShin);
        Assert.True(leftKnee.Z - hips.Z > 0.25f, $"the leading knee is only {leftKnee.Z - hips.Z:F2} m ahead of the hips");
        foreach (var foot in new[] { HumanoidRig.LeftFoot, HumanoidRig.RightFoot })
            Assert.True(Local(root, foot).Y > 0.25f, $"{foot} hangs at {Local(root, foot).Y:F2} m: the legs are not drawn up");
        AssertHandsLow(root, "jumping");

        Assert.True(scene.game.RunUntil(() => InState(a, 0, ShooterAnimatorController.Falling) && !a.IsInTransition(0), 120), "never fell");
        // Four samples, six steps apart, cover a stretch of the fall; a single one could hit a
        // good moment of a bad pose.
        for (int i = 0; i < 4; i++)
        {
            AssertHandsLow(root, "falling");
            scene.Step(6);
        }
    }

    /// <summary>Both hands well below their shoulders: no arms held out level as in a T.</summary>
    static void AssertHandsLow(Transform root, string when)
    {
        foreach (var (shoulder, hand) in new[] { (HumanoidRig.LeftUpperArm, HumanoidRig.LeftHand), (HumanoidRig.RightUpperArm, HumanoidRig.RightHand) })
        {
            // Positive when the hand hangs lower than the shoulder; an arm held out level gives
            // about zero and fails.
            float below = Local(root, shoulder).Y - Local(root, hand).Y;
            Assert.True(below > 0.2f, $"{when}: {hand} is only {below:F2} m below its shoulder");
        }
    }

    [Theory]
    [InlineData(WeaponType.AssaultRifle)]
    [InlineData(WeaponType.Pistol)]
    [InlineData(WeaponType.Special)]
    public void The_upper_body_aims_fires_and_reloads_with_the_weapon_type(WeaponType type)
    {
        var (_, a, _) = Rigged();
        // The parameters are set straight on the animator, so the controller is tested without any
        // weapon being equipped.
        a.SetInteger(ShooterAnimatorController.WeaponType, (int)type);
        a.SetBool(ShooterAnimatorController.IsAiming, true);
        scene.Step(15);
        Assert.True(InState(a, 1, ShooterAnimatorController.AimState(type)));

        a.SetTrigger(ShooterAnimatorController.Shoot);
        scene.Step(3);
        Assert.True(InState(a, 1, ShooterAnimatorController.ShootState(type)));
        // Longer than the shot lasts: with IsAiming still set, the layer has to find its way back
        // to the aim of the same weapon type.
        scene.StepSeconds(0.7f);
        Assert.True(InState(a, 1, ShooterAnimatorController.AimState(type)));

        a.SetTrigger(ShooterAnimatorController.Reload);
        scene.Step(8);
        Assert.True(InState(a, 1, ShooterAnimatorController.ReloadState(type)));
        // The aim ends while the reload is playing, so the layer has no aim to return to and must
        // finish in Empty.
        a.SetBool(ShooterAnimatorController.IsAiming, false);
        scene.StepSeconds(2.5f);
        Assert.True(InState(a, 1, ShooterAnimatorController.Empty));
    }

    /// <summary>
    /// In each row control changes hands last: control 1 after getting in, control 0 after getting
    /// out. Only the car opens its door with 1 and shuts it with 0 around the move.
    /// </summary>
    [Theory]
    [InlineData("StartDriveCar", "DriveCar", "door 1,in,door 0,control 1", "door 1,out,door 0,control 0")]
    [InlineData("StartDriveBike", "DriveBike", "in,control 1", "out,control 0")]
    [InlineData("StartRideBug", "RideBug", "in,control 1", "out,control 0")]
    public void Getting_in_and_out_raise_their_events_in_order(string enter, string ride, string inEvents, string outEvents)
    {
        var (_, a, events) = Rigged();
        a.Play(enter);
        scene.StepSeconds(2f);
        Assert.True(InState(a, 0, ride));
        // Comparing the joined text checks order and number at once, so a missing, doubled or
        // swapped event fails.
        Assert.Equal(inEvents, string.Join(",", events.log));

        // Cleared so that the way out is compared alone, without the events of getting in.
        events.log.Clear();
        a.SetTrigger(ShooterAnimatorController.GetOutVehicle);
        scene.StepSeconds(2f);
        Assert.Equal(outEvents, string.Join(",", events.log));
        Assert.True(InState(a, 0, ShooterAnimatorController.Locomotion));
    }

    [Fact]
    public void The_hook_throw_shoots_before_it_pulls_and_events_reach_a_root_above_the_model()
    {
        var (_, a, events) = Rigged(modelBelowRoot: true);
        // Set before the throw and kept on, because the controller stays in the pull only while
        // this is true; clearing it further down is what lets the character leave.
        a.SetBool(ShooterAnimatorController.IsGrappling, true);
        a.CrossFade(ShooterAnimatorController.ThrowHook, 0.2f);
        scene.StepSeconds(1.2f);
        // 1.2 s is enough for both events of the throw and for the change to the pull, which is
        // checked next.
        Assert.Equal(new[] { "shoot hook", "pull hook" }, events.log);
        Assert.True(InState(a, 0, ShooterAnimatorController.HookPull));
        a.SetBool(ShooterAnimatorController.IsGrappling, false);
        scene.Step(15);
        Assert.False(InState(a, 0, ShooterAnimatorController.HookPull));
    }

    [Fact]
    public void A_driver_thrown_out_of_a_car_falls_out_of_the_seated_pose_and_gets_up()
    {
        // The rig and its animator arrive after the character's components woke, as a model swapped in does.
        var (p, a, _) = Rigged();
        var root = a.transform;
        a.Play(ShooterAnimatorController.DriveCar);
        scene.Step(5);
        // Confirms the starting pose: hips under 0.6 m are seated, and the later check for over
        // 0.8 m would prove little without it.
        Assert.True(Local(root, HumanoidRig.Hips).Y < 0.6f, "not seated");

        // What the car's destruction does to its driver: the landing state, then a hit with ragdoll.
        a.Play(ShooterAnimatorController.LandLow);
        // Strong enough to ask for the ragdoll but not deadly, since the character has to stand up
        // again at the end.
        p.cc.TakeDamage(new Damage(50f) { activeRagdoll = true, senselessTime = 1f, force = new Vector3(-5f, 0f, 0f) });
        scene.Step(15);
        Assert.True(InState(a, 0, ShooterAnimatorController.Ragdoll), "the thrown driver is not limp");
        Assert.True(Local(root, HumanoidRig.Hips).Y > 0.8f, "the thrown driver keeps its seated pose");

        // The limit leaves room for the senseless second and the getting up that follows it.
        Assert.True(scene.game.RunUntil(() => InState(a, 0, ShooterAnimatorController.Locomotion) && !a.IsInTransition(0), 400), "never stood up again");
        Assert.False(p.cc.ragdolled);
        // 0.999 allows a tilt of about 2.6 degrees, so a root left leaning by the tumble fails.
        Assert.True(Vector3.Dot(root.up, Vector3.UnitY) > 0.999f);
        // The hips must be back at standing height, with nothing left of the seated or limp pose.
        Assert.InRange(Local(root, HumanoidRig.Hips).Y, 0.85f, 1f);
    }

    [Fact]
    public void Every_state_the_game_plays_by_name_exists()
    {
        var (_, a, _) = Rigged();
        string[] names =
        {
            "JumpDouble", "LandLow", "GetUp", "Prep Hook", "ExitPrep", "Throw Hook", "Start Glide", "StartRideBug",
            "StartDriveCar", "StartDriveBike", "Death", "Climb", "ClimbUp", "Ragdoll", "HoldingObject", "ThrowObject",
        };
        // A cross fade to an unknown name raises a warning, so an unchanged count means that every
        // name was found. No layer is given, as the names belong to both layers.
        int warnings = Debug.warningCount;
        foreach (var n in names) a.CrossFadeInFixedTime(n, 0.1f);
        Assert.Equal(warnings, Debug.warningCount);
    }

    [Fact]
    public void Dying_plays_the_death_and_a_hit_flinches_the_living()
    {
        var (p, a, _) = Rigged();
        // A light hit first: it has to leave the character alive so that the flinch shows on layer
        // 1, while the deadly one after it takes over layer 0.
        p.cc.TakeDamage(new Damage(10f));
        scene.Step(6);
        Assert.True(InState(a, 1, ShooterAnimatorController.HitReaction));
        p.cc.TakeDamage(new Damage(1000f));
        scene.Step(12);
        Assert.True(InState(a, 0, ShooterAnimatorController.Death));
    }
    [Fact]
    public void An_object_readied_in_locked_aim_stays_in_hand_and_ending_the_aim_cuts_only_the_gun_aim()
    {
        // EndAimAtOnce belongs to the input component, which Rigged leaves out, so this test
        // spawns the player with input and builds the rig itself.
        var p = scene.Spawn(Vector3.Zero);
        HumanoidRig.BuildSkeleton(p.cc.transform, new Color(0.2f, 0.4f, 0.8f));
        var a = p.cc.gameObject.AddComponent<Animator>();
        a.runtimeAnimatorController = ShooterAnimatorController.Controller;
        p.cc.animator = a;
        var input = p.input!;
        input.animator = a;
        // Keeps action keys out of it, so that only the calls below change the aim.
        input.readActionKeys = false;
        scene.Settle(p);

        // Readied by code with the aim locked on: held until the throw, however long.
        input.isAimingByHipFire = true;
        a.CrossFadeInFixedTime(ShooterAnimatorController.HoldingObject, 0.25f);
        // Far longer than the blend of 0.25 s, so the state has to hold by itself and not just be
        // passing through.
        scene.StepSeconds(1.5f);
        Assert.True(InState(a, 1, ShooterAnimatorController.HoldingObject));

        // The throw starts and the aim ends at once in the same breath: the throw plays out.
        a.CrossFade(ShooterAnimatorController.ThrowObject, 0.1f);
        // Called before any step, while the throw has only begun to blend in. Cutting the layer
        // here would lose the throw, so this order is the case under test.
        input.EndAimAtOnce();
        input.isAimingByHipFire = false;
        scene.Step(10);
        Assert.True(InState(a, 1, ShooterAnimatorController.ThrowObject));
        scene.StepSeconds(1f);
        Assert.True(InState(a, 1, ShooterAnimatorController.Empty));

        // Ending a gun's aim does drop the arms at once (the input switched off, so the
        // parameters set here stay).
        input.enabled = false;
        a.SetInteger(ShooterAnimatorController.WeaponType, (int)WeaponType.Pistol);
        a.SetBool(ShooterAnimatorController.IsAiming, true);
        scene.Step(15);
        Assert.True(InState(a, 1, ShooterAnimatorController.AimState(WeaponType.Pistol)));
        input.EndAimAtOnce();
        // Two steps are too few for an ordinary blend out of the aim; together with the transition
        // check this shows a cut.
        scene.Step(2);
        Assert.True(InState(a, 1, ShooterAnimatorController.Empty) && !a.IsInTransition(1));
    }

    [Fact]
    public void A_heal_within_the_lethal_hit_leaves_the_running_animation_alone()
    {
        var (p, a, _) = Rigged();
        p.cc.Crouch();
        scene.Step(25);
        Assert.True(InState(a, 0, ShooterAnimatorController.Crouch));
        // The handler runs inside TakeDamage, once the health has dropped but before death is
        // settled. The hit of 1000 empties the health, the handler gives back half the maximum,
        // and the character is not dead when the call returns.
        p.cc.onReceiveDamage += _ =>
        {
            if (p.cc.currentHealth <= 0f) p.cc.AddHealth(p.cc.maxHealth * 0.5f);
        };

        p.cc.TakeDamage(new Damage(1000f));
        Assert.False(p.cc.isDead);
        // Checked on every frame, since a short slip into the death or hit state could be over by
        // the last one.
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            Assert.True(InState(a, 0, ShooterAnimatorController.Crouch) && !a.IsInTransition(0), $"the crouch was left on frame {i}");
        }
    }
    /// <summary>Writes down the kit's sounds as the game's audio service would receive them.</summary>
    sealed class SoundLog : IKitAudio
    {
        /// <summary>
        /// Each overload writes its own wording, so an entry also shows which one was called, as in
        /// "whoosh0 on Player forced=True".
        /// </summary>
        public readonly List<string> log = new();
        public void PlaySound(AudioClip? clip) => log.Add($"{clip?.name} alone");
        public void PlaySound(AudioClip? clip, AudioSource? source) => log.Add($"{clip?.name} layered");
        public void PlaySound(AudioClip? clip, AudioSource? source, bool forced) => log.Add($"{clip?.name} on {source?.gameObject.name} forced={forced}");
        public void DoHaptic(HapticType type) { }
    }

    [Fact]
    public void A_state_sound_plays_a_shuffled_clip_forced_on_each_entry_and_each_restart()
    {
        var (p, a, _) = Rigged();
        var sounds = new SoundLog();
        // The service is static, so the state sounds reach this log without holding a reference to
        // it. It is set before the first step so that no entry is missed.
        KitServices.Audio = sounds;
        var go = p.cc.gameObject;
        go.AddComponent<AudioSource>();
        var jump = go.AddComponent<AnimatorStateSound>();
        jump.stateName = ShooterAnimatorController.Jump;
        // Clips of 441 samples at 44100 Hz last 10 ms; only their distinct names matter, as they
        // tell the draws apart in the log.
        for (int i = 0; i < 3; i++) jump.clips.Add(AudioClip.Create("whoosh" + i, 441, 1, 44100));
        var shot = go.AddComponent<AnimatorStateSound>();
        shot.stateName = ShooterAnimatorController.ShootState(WeaponType.Pistol);
        // Must match the layer on which the shoot state lives, because the component watches one
        // layer only.
        shot.layer = 1;
        shot.clips.Add(AudioClip.Create("bang", 441, 1, 44100));

        for (int round = 0; round < 3; round++)
        {
            a.CrossFadeInFixedTime(ShooterAnimatorController.Jump, 0.1f);
            scene.Step(10);
            // Leaving for locomotion makes the next round a new entry. The ten steps spent in the
            // jump must add nothing, so three rounds give exactly three sounds.
            a.Play(ShooterAnimatorController.Locomotion, 0);
            scene.Step(3);
        }
        Assert.Equal(3, sounds.log.Count);
        Assert.All(sounds.log, e => Assert.EndsWith("on Player forced=True", e));
        // A shuffled draw: three entries play the three clips, none twice.
        Assert.Equal(3, sounds.log.Distinct().Count());

        // A state that starts over on itself plays again; staying in it does not.
        sounds.log.Clear();
        a.SetInteger(ShooterAnimatorController.WeaponType, (int)WeaponType.Pistol);
        a.SetTrigger(ShooterAnimatorController.Shoot);
        scene.Step(3);
        // Fired again while the first shot is still playing, so the state restarts on itself
        // without being left in between.
        a.SetTrigger(ShooterAnimatorController.Shoot);
        scene.Step(3);
        Assert.Equal(new[] { "bang on Player forced=True", "bang on Player forced=True" }, sounds.log);
    }

    [Fact]
    public void A_state_sound_without_a_source_is_reported_once_and_stays_silent()
    {
        var (p, a, _) = Rigged();
        var sounds = new SoundLog();
        KitServices.Audio = sounds;
        var jump = p.cc.gameObject.AddComponent<AnimatorStateSound>();
        jump.stateName = ShooterAnimatorController.Jump;
        jump.clips.Add(AudioClip.Create("whoosh", 441, 1, 44100));
        int warnings = Debug.warningCount;
        // The jump is entered twice without an AudioSource, yet only one warning may come of it;
        // one round could not show that.
        for (int round = 0; round < 2; round++)
        {
            a.Play(ShooterAnimatorController.Jump, 0);
            scene.Step(5);
            a.Play(ShooterAnimatorController.Locomotion, 0);
            scene.Step(3);
        }
        Assert.Empty(sounds.log);
        Assert.Equal(warnings + 1, Debug.warningCount);
    }

    [Fact]
    public void A_state_sound_on_a_missing_layer_is_reported_once_and_then_costs_no_garbage()
    {
        var (p, a, _) = Rigged();
        var sounds = new SoundLog();
        KitServices.Audio = sounds;
        p.cc.gameObject.AddComponent<AudioSource>();
        var sound = p.cc.gameObject.AddComponent<AnimatorStateSound>();
        sound.stateName = ShooterAnimatorController.Jump;
        // Layers run from 0 to layerCount - 1, so this index is out of range however many the
        // controller has.
        sound.layer = a.layerCount + 3;
        sound.clips.Add(AudioClip.Create("whoosh", 441, 1, 44100));
        int warnings = Debug.warningCount;
        // The one warning, which may itself allocate, is over in these steps, so the measured run
        // that follows sees only the steady cost.
        scene.Step(30);
        long spent = TestSupport.Allocations.Quieter(() => scene.Step(60));

        Assert.Equal(warnings + 1, Debug.warningCount);
        Assert.Empty(sounds.log);
        Assert.True(spent <= 0, $"{spent} bytes over 60 frames");
    }
    [Fact]
    public void Ride_events_with_their_numbers_reach_a_root_above_a_swapped_in_model()
    {
        var (_, a, events) = Rigged(modelBelowRoot: true);
        a.Play(ShooterAnimatorController.StartDriveCar);
        scene.StepSeconds(2f);
        // The same sequence as for a rig on the root, numbers included, so passing through the
        // receiver must not lose the int arguments.
        Assert.Equal("door 1,in,door 0,control 1", string.Join(",", events.log));
    }
}
