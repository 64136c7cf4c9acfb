/*
 * Builds one animator controller in code, on first use, and keeps it in a static field for each
 * character to share. Build declares the parameters, then fills a base layer for the whole body
 * and a second layer for the arms' actions. Transitions handle what follows from parameters, such
 * as strafing, falling or a finished clip, while several states have no way in and must be played
 * by name. The name constants therefore serve as a contract with the code that writes parameters
 * and plays states, and many double as clip names.
 */
using Content.Animation;
using Engine.Animation;
using Engine.Assets;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The shooter character's animator controller. The base layer carries the whole body (locomotion
/// free and strafing, crouch, jumps, falls and landings, climbing, death and getting up, the hook and
/// glide, riding and driving); the "Upper Body" layer plays aiming, firing, reloading, throwing, the
/// light attack and hit reactions over it. The kit's components write the parameters below each frame
/// and cross-fade to the action states by name.
/// </summary>
public static class ShooterAnimatorController
{
    /// <summary>
    /// Shares its prefix with the clip keys, so a clip named "Character" would be registered under
    /// this same key.
    /// </summary>
    public const string ControllerKey = "Anim/Shooter/Character";
    public const string ClipKeyPrefix = "Anim/Shooter/";
    public const string ClipLabel = "Shooter Clips";
    public const string UpperBodyLayer = "Upper Body";

    // Parameters.
    public const string InputMagnitude = "InputMagnitude", InputHorizontal = "InputHorizontal", InputVertical = "InputVertical";
    public const string GroundDistance = "GroundDistance", VerticalVelocity = "VerticalVelocity";
    public const string IsGrounded = "IsGrounded", IsStrafing = "IsStrafing", IsCrouching = "IsCrouching", IsSprinting = "IsSprinting";
    public const string IsDead = "IsDead", IsAiming = "IsAiming", IsClimbing = "IsClimbing", IsJumping = "IsJumping";
    public const string IsGrappling = "IsGrappling", IsGliding = "IsGliding", IsHoldingThrow = "IsHoldingThrow";
    /// <summary>
    /// The weapon enum has the same name. As an argument this is the parameter's string; in a cast
    /// or a parameter type it is the enum.
    /// </summary>
    public const string WeaponType = "WeaponType";
    public const string Shoot = "Shoot", Reload = "Reload", WeakAttack = "WeakAttack", Hit = "Hit", GetOutVehicle = "GetOutVehicle";

    // States the code plays by name.
    public const string Locomotion = "Locomotion", Strafe = "Strafe", Crouch = "Crouch", Jump = "Jump", JumpDouble = "JumpDouble";
    public const string Falling = "Falling", Land = "Land", LandHigh = "LandHigh", LandLow = "LandLow";
    public const string Climb = "Climb", ClimbUp = "ClimbUp", Death = "Death", GetUp = "GetUp", Ragdoll = "Ragdoll";
    public const string PrepHook = "Prep Hook", ExitPrep = "ExitPrep", ThrowHook = "Throw Hook", HookPull = "Hook Pull";
    public const string StartGlide = "Start Glide", Glide = "Glide";
    public const string StartRideBug = "StartRideBug", RideBug = "RideBug", ExitRideBug = "ExitRideBug";
    public const string StartDriveCar = "StartDriveCar", DriveCar = "DriveCar", ExitCar = "ExitCar";
    public const string StartDriveBike = "StartDriveBike", DriveBike = "DriveBike", ExitBike = "ExitBike";
    public const string Empty = "Empty", HoldingObject = "HoldingObject", ThrowObject = "ThrowObject";
    public const string MeleeAttack = "Melee Attack", HitReaction = "Hit Reaction";

    /// <summary>
    /// Gives the state name and also the clip name that BuildUpperBody looks up. Renaming an enum
    /// member changes both, so the clip must be renamed with it. The shoot and reload names work
    /// alike.
    /// </summary>
    public static string AimState(WeaponType type) => "Aim " + type;
    public static string ShootState(WeaponType type) => "Shoot " + type;
    public static string ReloadState(WeaponType type) => "Reload " + type;

    static AnimatorController? controller;

    /// <summary>The controller, built once per run.</summary>
    public static AnimatorController Controller
    {
        get
        {
            // Register and the character templates both come through here, so the registered asset
            // and the one on the characters are the same object.
            if (controller == null) controller = Build();
            return controller;
        }
    }

    /// <summary>Registers every clip under "Anim/Shooter/&lt;clip name&gt;" and the controller under <see cref="ControllerKey"/>.</summary>
    public static void Register()
    {
        // Build fetches its clips from ShooterClips directly, so these keys serve other callers
        // and the controller does not depend on them.
        foreach (var pair in ShooterClips.All) AssetStore.RegisterAsset(ClipKeyPrefix + pair.Key, pair.Value, ClipLabel);
        AssetStore.RegisterAsset(ControllerKey, Controller);
    }

    static AnimationClip C(string name) => ShooterClips.Get(name);

    static AnimatorController Build()
    {
        var c = new AnimatorController("Shooter Character");
        c.AddFloat(InputMagnitude).AddFloat(InputHorizontal).AddFloat(InputVertical).AddFloat(GroundDistance).AddFloat(VerticalVelocity);
        // Starting grounded keeps a new character out of Falling until a component has written
        // real values.
        c.AddBool(IsGrounded, true).AddBool(IsStrafing).AddBool(IsCrouching).AddBool(IsSprinting).AddBool(IsDead).AddBool(IsAiming);
        c.AddBool(IsClimbing).AddBool(IsJumping).AddBool(IsGrappling).AddBool(IsGliding).AddBool(IsHoldingThrow);
        // No weapon loop index equals -1, so aim, shoot and reload stay unreachable until a weapon
        // type is set.
        c.AddInt(WeaponType, -1);
        c.AddTrigger(Shoot).AddTrigger(Reload).AddTrigger(WeakAttack).AddTrigger(Hit).AddTrigger(GetOutVehicle);
        BuildBase(c.AddLayer("Base Layer"));
        BuildUpperBody(c.AddLayer(UpperBodyLayer, 1f));
        return c;
    }

    static void BuildBase(AnimatorControllerLayer l)
    {
        // Blends by speed: a magnitude of 0.75 lies halfway between Walk at 0.5 and Run at 1.
        // Sprint needs a magnitude above 1; no transition reads IsSprinting.
        var free = new BlendTree("Idle Walk Run Sprint") { blendParameter = InputMagnitude }
            .AddChild(HumanoidClips.Idle, 0f).AddChild(HumanoidClips.Walk, 0.5f).AddChild(HumanoidClips.Run, 1f).AddChild(C("Sprint"), 1.5f);
        // The clips sit at the centre and the four unit directions, so input of (0.7, 0.7) mixes
        // Walk with StrafeRight.
        var strafe = new BlendTree("Strafe") { blendType = BlendTreeType.SimpleDirectional2D, blendParameter = InputHorizontal, blendParameterY = InputVertical }
            .AddChild(HumanoidClips.Idle, Vector2.Zero).AddChild(HumanoidClips.Walk, new Vector2(0f, 1f)).AddChild(C("WalkBack"), new Vector2(0f, -1f))
            .AddChild(C("StrafeRight"), new Vector2(1f, 0f)).AddChild(C("StrafeLeft"), new Vector2(-1f, 0f));
        var crouch = new BlendTree("Crouch") { blendParameter = InputMagnitude }.AddChild(C("CrouchIdle"), 0f).AddChild(C("CrouchWalk"), 1f);
        var climb = new BlendTree("Climb") { blendParameter = InputMagnitude }.AddChild(C("ClimbIdle"), 0f).AddChild(C("ClimbMove"), 1f);

        var locomotion = l.AddState(Locomotion, free);
        var strafing = l.AddState(Strafe, strafe);
        var crouching = l.AddState(Crouch, crouch);
        var jump = l.AddState(Jump, C(Jump));
        var jumpDouble = l.AddState(JumpDouble, C(JumpDouble));
        var falling = l.AddState(Falling, C(Falling));
        var land = l.AddState(Land, C(Land));
        var landHigh = l.AddState(LandHigh, C(LandHigh));
        var landLow = l.AddState(LandLow, C(LandLow));
        var climbing = l.AddState(Climb, climb);
        var climbUp = l.AddState(ClimbUp, C(ClimbUp));
        // Has no transition out, and neither does Ragdoll, so the body stays in them until code
        // plays another state such as GetUp.
        l.AddState(Death, C(Death));
        var getUp = l.AddState(GetUp, C(GetUp));
        l.AddState(Ragdoll, C(Ragdoll));
        var prepHook = l.AddState(PrepHook, C(PrepHook));
        l.AddState(ExitPrep, C(ExitPrep));
        var throwHook = l.AddState(ThrowHook, C(ThrowHook));
        var hookPull = l.AddState(HookPull, C(HookPull));
        var startGlide = l.AddState(StartGlide, C(StartGlide));
        var glide = l.AddState(Glide, C(Glide));

        locomotion.AddTransition(strafing).If(IsStrafing).FixedDuration(0.2f);
        strafing.AddTransition(locomotion).IfNot(IsStrafing).FixedDuration(0.2f);
        locomotion.AddTransition(crouching).If(IsCrouching).FixedDuration(0.25f);
        strafing.AddTransition(crouching).If(IsCrouching).FixedDuration(0.25f);
        // Comes before the plain exit below because both match when crouching ends during a
        // strafe. With transitions tried in the order added, swapping them would send the
        // character through Locomotion first.
        crouching.AddTransition(strafing).IfNot(IsCrouching).If(IsStrafing).FixedDuration(0.25f);
        crouching.AddTransition(locomotion).IfNot(IsCrouching).FixedDuration(0.25f);
        // Losing contact is not enough: the ground must also be more than 0.3 away. A step down of
        // 0.2 keeps the current state, a drop of 0.5 starts the fall.
        foreach (var grounded in new[] { locomotion, strafing, crouching })
            grounded.AddTransition(falling).IfNot(IsGrounded).Greater(GroundDistance, 0.3f).FixedDuration(0.2f);

        // The character may still read as grounded at take-off, so landing is ignored for the
        // first 30 percent of the clip. Without that wait the jump could end as it starts.
        jump.AddTransition(land).If(IsGrounded).ExitTime(0.3f).FixedDuration(0.1f);
        // Reached when the clip is nearly over and no landing has happened, for example when
        // jumping off a ledge.
        jump.AddTransition(falling).ExitTime(0.95f).FixedDuration(0.15f);
        jumpDouble.AddTransition(falling).ExitTime(0.95f).FixedDuration(0.15f);
        falling.AddTransition(land).If(IsGrounded).FixedDuration(0.1f);
        land.AddTransition(locomotion).ExitTime(0.85f).FixedDuration(0.15f);
        // No transition leads to LandHigh or LandLow; only the way back to Locomotion is wired, so
        // code has to choose them by name.
        landHigh.AddTransition(locomotion).ExitTime(0.9f).FixedDuration(0.2f);
        landLow.AddTransition(locomotion).ExitTime(0.9f).FixedDuration(0.2f);

        // Letting go of the wall ends in a fall. ClimbUp is a separate state that finishes in
        // Locomotion, so it must be played by code and does not come from this one.
        climbing.AddTransition(falling).IfNot(IsClimbing).FixedDuration(0.2f);
        climbUp.AddTransition(locomotion).ExitTime(0.9f).FixedDuration(0.15f);
        getUp.AddTransition(locomotion).ExitTime(0.95f).FixedDuration(0.15f);

        prepHook.AddTransition(locomotion).IfNot(IsGrappling).FixedDuration(0.2f);
        // Near the end of the throw IsGrappling picks one of two exits: on leads to the pull, off
        // to the fall. The conditions are opposites, so one of them matches.
        throwHook.AddTransition(hookPull).If(IsGrappling).ExitTime(0.95f).FixedDuration(0.1f);
        throwHook.AddTransition(falling).IfNot(IsGrappling).ExitTime(0.95f).FixedDuration(0.15f);
        hookPull.AddTransition(falling).IfNot(IsGrappling).FixedDuration(0.15f);
        startGlide.AddTransition(glide).ExitTime(0.95f).FixedDuration(0.1f);
        // Has no exit time, so a glide cancelled during its opening clip drops to Falling without
        // waiting for the 95 percent mark above.
        startGlide.AddTransition(falling).IfNot(IsGliding).FixedDuration(0.15f);
        glide.AddTransition(falling).IfNot(IsGliding).FixedDuration(0.15f);

        // The three vehicles share one exit trigger. Only the riding state that is active reacts
        // to it, so the matching exit clip plays.
        Ride(l, locomotion, StartRideBug, RideBug, ExitRideBug);
        Ride(l, locomotion, StartDriveCar, DriveCar, ExitCar);
        Ride(l, locomotion, StartDriveBike, DriveBike, ExitBike);
    }

    /// <summary>Getting on (played by code), riding, and getting off on the "GetOutVehicle" trigger.</summary>
    static void Ride(AnimatorControllerLayer l, AnimatorState locomotion, string enter, string ride, string exit)
    {
        var on = l.AddState(enter, C(enter));
        var riding = l.AddState(ride, C(ride));
        var off = l.AddState(exit, C(exit));
        // Waits for nearly the whole clip, so the rider is seated before the riding loop starts.
        // The exit below has no such wait and answers the trigger at once.
        on.AddTransition(riding).ExitTime(0.98f).FixedDuration(0.1f);
        riding.AddTransition(off).If(GetOutVehicle).FixedDuration(0.15f);
        off.AddTransition(locomotion).ExitTime(0.95f).FixedDuration(0.15f);
    }

    static void BuildUpperBody(AnimatorControllerLayer l)
    {
        // Carries no clip, which lets the base layer show on the whole body. The other states of
        // this layer come back here, directly or by way of aiming.
        var empty = l.AddState(Empty);
        // The index serves as enum value and as the number compared with the WeaponType parameter.
        // Enum values must therefore run from 0 without gaps; a missing one would give a name such
        // as "Aim 3" and look up a clip by it.
        for (int i = 0; i < ShooterClips.WeaponTypeCount; i++)
        {
            var type = (WeaponType)i;
            var aim = l.AddState(AimState(type), C(AimState(type)));
            var shoot = l.AddState(ShootState(type), C(ShootState(type)));
            var reload = l.AddState(ReloadState(type), C(ReloadState(type)));
            empty.AddTransition(aim).If(IsAiming).EqualTo(WeaponType, i).FixedDuration(0.15f);
            // Conditions on one transition must all hold, so "aim ended" and "weapon changed" need
            // one each. Switching from type 0 to 1 while aiming goes through Empty and then into
            // the new aim.
            aim.AddTransition(empty).IfNot(IsAiming).FixedDuration(0.2f);
            aim.AddTransition(empty).NotEqualTo(WeaponType, i).FixedDuration(0.1f);
            // May restart itself, so each shot of a fast burst replays the recoil from the start
            // even if the last clip has not ended.
            l.AddAnyStateTransition(shoot).If(Shoot).EqualTo(WeaponType, i).FixedDuration(0.03f).CanTransitionToSelf(true);
            // After the full clip the layer returns to aiming or to Empty, whichever IsAiming says
            // at that moment.
            shoot.AddTransition(aim).If(IsAiming).ExitTime(1f).FixedDuration(0.05f);
            shoot.AddTransition(empty).IfNot(IsAiming).ExitTime(1f).FixedDuration(0.15f);
            // Does not restart itself: a second Reload trigger during the clip leaves the running
            // reload alone.
            l.AddAnyStateTransition(reload).If(Reload).EqualTo(WeaponType, i).FixedDuration(0.1f).CanTransitionToSelf(false);
            reload.AddTransition(aim).If(IsAiming).ExitTime(0.98f).FixedDuration(0.1f);
            reload.AddTransition(empty).IfNot(IsAiming).ExitTime(0.98f).FixedDuration(0.2f);
        }
        // Nothing leads into HoldingObject or ThrowObject, so the throwing code has to play both
        // by name.
        var holding = l.AddState(HoldingObject, C(HoldingObject));
        var throwing = l.AddState(ThrowObject, C(ThrowObject));
        var melee = l.AddState(MeleeAttack, C(MeleeAttack));
        var hit = l.AddState(HitReaction, C(HitReaction));
        // An object held in aim mode (a grenade readied by code, with the aim locked on) stays in
        // hand until the throw or the aim ends.
        holding.AddTransition(empty).IfNot(IsHoldingThrow).IfNot(IsAiming).FixedDuration(0.2f);
        throwing.AddTransition(empty).ExitTime(0.95f).FixedDuration(0.15f);
        // Carries no weapon condition, so the attack also works unarmed, with WeaponType at -1.
        l.AddAnyStateTransition(melee).If(WeakAttack).FixedDuration(0.05f).CanTransitionToSelf(true);
        melee.AddTransition(empty).ExitTime(0.95f).FixedDuration(0.1f);
        // Can cut into the layer's other states and restarts on each new hit. It ends in Empty and
        // not in the state it cut short, so aiming resumes from there if IsAiming still holds,
        // while a reload clip is not picked up again.
        l.AddAnyStateTransition(hit).If(Hit).FixedDuration(0.05f).CanTransitionToSelf(true);
        hit.AddTransition(empty).ExitTime(0.95f).FixedDuration(0.1f);
    }
}
