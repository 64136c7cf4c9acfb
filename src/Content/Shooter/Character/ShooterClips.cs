using Content.Animation;
using Engine.Animation;
using Engine.Core;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The shooter character's clips on the shared humanoid rig: locomotion beyond walk and run, jumps,
/// falls and landings, crouching, climbing, aiming, firing and reloading per weapon type, throwing,
/// melee, hits, death and getting up, the grappling hook and glide, and riding and driving. Built in
/// code, once per run. Upper-body clips animate only the spine, head and arms, so they play over the
/// legs of the base layer.
/// </summary>
public static class ShooterClips
{
    const string Hips = HumanoidRig.Hips, Spine = HumanoidRig.Spine, Chest = HumanoidRig.Chest, Neck = HumanoidRig.Neck, Head = HumanoidRig.Head;
    const string LUpper = HumanoidRig.LeftUpperArm, LFore = HumanoidRig.LeftForearm, LHand = HumanoidRig.LeftHand;
    const string RUpper = HumanoidRig.RightUpperArm, RFore = HumanoidRig.RightForearm, RHand = HumanoidRig.RightHand;
    const string LThigh = HumanoidRig.LeftThigh, LShin = HumanoidRig.LeftShin, LFoot = HumanoidRig.LeftFoot;
    const string RThigh = HumanoidRig.RightThigh, RShin = HumanoidRig.RightShin, RFoot = HumanoidRig.RightFoot;
    const float HipsY = HumanoidRig.HipsHeight;

    /// <summary>How many weapon types there are; each has its own aim, fire and reload clips.</summary>
    public static readonly int WeaponTypeCount = Enum.GetValues<WeaponType>().Length;

    static readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    /// <summary>Every clip by name (built on first use).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All
    {
        get
        {
            if (clips.Count == 0 || !AllAlive()) BuildAll();
            return clips;
        }
    }

    public static AnimationClip Get(string name)
    {
        var all = All;
        if (all.TryGetValue(name, out var clip)) return clip;
        Debug.LogError($"ShooterClips: there is no clip \"{name}\"; the idle stands in.");
        return HumanoidClips.Idle;
    }

    static bool AllAlive()
    {
        foreach (var c in clips.Values) if (c == null) return false;
        return true;
    }

    // ---------------------------------------------------------------- pose keys

    /// <summary>One bone's Euler turn (degrees) in a pose.</summary>
    readonly record struct R(string bone, float x, float y = 0f, float z = 0f);

    static void Key(ClipBuilder b, float t, params R[] pose)
    {
        for (int i = 0; i < pose.Length; i++) b.Rotate(pose[i].bone, t, pose[i].x, pose[i].y, pose[i].z);
    }

    static void HipsAt(ClipBuilder b, float t, float y, float z = 0f) => b.Move(Hips, t, 0f, y, z);

    /// <summary>Legs, spine and arms at rest (for clips that cover the whole body).</summary>
    static R[] Standing() => new R[]
    {
        new(Hips, 0f), new(Spine, 0f), new(Chest, 0f), new(Neck, 0f), new(Head, 0f),
        new(LUpper, 2f, 0f, -5f), new(LFore, -10f), new(RUpper, 2f, 0f, 5f), new(RFore, -10f),
        new(LThigh, 0f), new(LShin, 0f), new(LFoot, 0f), new(RThigh, 0f), new(RShin, 0f), new(RFoot, 0f),
    };

    static R[] Merge(R[] a, params R[] over)
    {
        var list = new List<R>(a);
        for (int i = 0; i < over.Length; i++)
        {
            int at = list.FindIndex(r => r.bone == over[i].bone);
            if (at >= 0) list[at] = over[i];
            else list.Add(over[i]);
        }
        return list.ToArray();
    }

    static R[] Merge(R[] a, R[] b, params R[] more) => Merge(Merge(a, b), more);

    /// <summary>Both legs folded to a crouch of the given depth (thigh forward, knee bent, foot flat).</summary>
    static R[] Legs(float thighL, float shinL, float thighR, float shinR) => new R[]
    {
        new(LThigh, thighL), new(LShin, shinL), new(LFoot, -thighL - shinL),
        new(RThigh, thighR), new(RShin, shinR), new(RFoot, -thighR - shinR),
    };

    // ---------------------------------------------------------------- gaits

    /// <summary>
    /// A step cycle from the left leg's thigh and shin angles at the quarter phases; the right leg runs
    /// half a cycle behind and each arm swings against its leg. <paramref name="yaw"/> turns the hips
    /// (the spine turns back so the chest faces ahead: side steps); <paramref name="backward"/> plays the
    /// cycle in reverse (walking backwards).
    /// </summary>
    static AnimationClip Gait(string name, float length, float[] thigh, float[] shin, float hipsLow, float hipsHigh,
        float lean, float armSwing, float forearm, float yaw = 0f, bool backward = false, float thighBase = 0f, float shinBase = 0f)
    {
        var b = new ClipBuilder(name, length);
        for (int k = 0; k < 4; k++)
        {
            float t = Phase(k * 0.25f, backward) * length;
            HipsAt(b, t, (k & 1) == 0 ? hipsLow : hipsHigh);
            b.Rotate(Hips, t, 0f, yaw, 0f);
            b.Rotate(Spine, t, lean, -yaw * 0.85f, 0f);
        }
        for (int side = 0; side < 2; side++)
        {
            string th = side == 0 ? LThigh : RThigh, sh = side == 0 ? LShin : RShin, ft = side == 0 ? LFoot : RFoot;
            string up = side == 0 ? LUpper : RUpper, fo = side == 0 ? LFore : RFore;
            float outward = side == 0 ? -7f : 7f;
            for (int k = 0; k < 4; k++)
            {
                float t = Phase((k * 0.25f + side * 0.5f) % 1f, backward) * length;
                float tx = thighBase + thigh[k], sx = shinBase + shin[k];
                b.Rotate(th, t, tx, 0f, 0f);
                b.Rotate(sh, t, sx, 0f, 0f);
                b.Rotate(ft, t, -tx - sx + (k == 3 ? 10f : 0f), 0f, 0f);
                float arm = -thigh[k] * armSwing;
                b.Rotate(up, t, arm, 0f, outward);
                b.Rotate(fo, t, forearm + MathF.Min(0f, arm) * 0.4f, 0f, 0f);
            }
        }
        return b.Build();
    }

    static float Phase(float p, bool backward) => backward ? (p == 0f ? 0f : 1f - p) : p;

    // ---------------------------------------------------------------- weapons

    /// <summary>
    /// Arm pose of each weapon type held up to aim: the right arm (upper arm, forearm, hand) that
    /// carries the gun, the left arm's rough reach (the support-hand IK puts it on a long gun's grip),
    /// head pitch, chest turn, and the kick and lengths of the fire and reload clips.
    /// </summary>
    readonly record struct Hold(Vector3 rUpper, float rForeX, Vector3 rHand, float lUpperX, float lUpperZ, float lForeX, float headX, float chestY,
        float kick, float fireLength, float reloadLength);

    /// <summary>
    /// A long gun's shouldered hold: with the chest turned 25 degrees (left shoulder forward), the right
    /// hand sits at the grip 0.2 m right of the middle, 1.42 m up and 0.25 m ahead, with the barrel
    /// level and straight ahead, the stock at the right shoulder (where the over-the-shoulder camera
    /// sees the gun) and the fore-end within the left hand's reach.
    /// </summary>
    static Hold LongGun(float headX, float kick, float fireLength, float reloadLength) =>
        new(new Vector3(-34f, -20f, -9f), -99f, new Vector3(9f, -6f, -5f), -55f, 25f, -55f, headX, 25f, kick, fireLength, reloadLength);

    static Hold HoldOf(WeaponType type) => type switch
    {
        WeaponType.AssaultRifle => LongGun(6f, 4f, 0.18f, 1.5f),
        WeaponType.SMG => LongGun(4f, 3f, 0.14f, 1.3f),
        WeaponType.Pistol => new Hold(new Vector3(-86f, 0f, -6f), -6f, Vector3.Zero, -82f, 14f, -14f, 2f, 0f, 7f, 0.22f, 1.1f),
        WeaponType.Shotgun => LongGun(6f, 11f, 0.4f, 1.7f),
        WeaponType.SniperRifle => LongGun(10f, 12f, 0.45f, 1.8f),
        _ => new Hold(new Vector3(-30f, 0f, 35f), -125f, Vector3.Zero, -72f, 26f, -40f, 8f, 18f, 8f, 0.5f, 2f), // a launcher on the right shoulder
    };

    static R[] AimPose(in Hold h, float raise = 0f, float lean = 0f, float leftDown = 0f) => new R[]
    {
        new(Spine, lean), new(Chest, -lean * 0.5f, h.chestY, 0f), new(Neck, 0f), new(Head, h.headX, -h.chestY, 0f),
        new(RUpper, h.rUpper.X - raise, h.rUpper.Y, h.rUpper.Z), new(RFore, h.rForeX), new(RHand, h.rHand.X, h.rHand.Y, h.rHand.Z),
        new(LUpper, h.lUpperX - raise + leftDown, 0f, h.lUpperZ), new(LFore, h.lForeX - leftDown * 0.5f), new(LHand, 0f),
    };

    static AnimationClip Aim(WeaponType type)
    {
        var h = HoldOf(type);
        var b = new ClipBuilder("Aim " + type, 2f);
        // A slow sway keeps the hold alive.
        Key(b, 0f, AimPose(h));
        Key(b, 1f, AimPose(h, raise: 1.2f, lean: 1f));
        return b.Build();
    }

    static AnimationClip Fire(WeaponType type)
    {
        var h = HoldOf(type);
        var b = new ClipBuilder("Shoot " + type, h.fireLength, WrapMode.Once);
        Key(b, 0f, AimPose(h));
        Key(b, MathF.Min(0.05f, h.fireLength * 0.25f), AimPose(h, raise: h.kick, lean: -h.kick * 0.5f));
        Key(b, h.fireLength, AimPose(h));
        return b.Build();
    }

    static AnimationClip Reload(WeaponType type)
    {
        var h = HoldOf(type);
        float L = h.reloadLength;
        var b = new ClipBuilder("Reload " + type, L, WrapMode.Once);
        Key(b, 0f, AimPose(h));
        // Gun down, the free hand to the belt for a magazine, back up to the gun, a pull on the action.
        Key(b, L * 0.2f, AimPose(h, raise: -25f, leftDown: 20f));
        Key(b, L * 0.4f, Merge(AimPose(h, raise: -25f), new R(LUpper, -5f, 0f, 12f), new R(LFore, -70f)));
        Key(b, L * 0.65f, AimPose(h, raise: -22f, leftDown: 8f));
        Key(b, L * 0.8f, Merge(AimPose(h, raise: -18f), new R(RFore, h.rForeX - 25f)));
        Key(b, L, AimPose(h));
        return b.Build();
    }

    // ---------------------------------------------------------------- builders

    static void Add(AnimationClip clip) => clips[clip.name] = clip;

    static void BuildAll()
    {
        clips.Clear();
        BuildLocomotion();
        BuildAirborne();
        BuildClimb();
        BuildCombat();
        BuildReactions();
        BuildHookAndGlide();
        BuildRides();
    }

    static void BuildLocomotion()
    {
        Add(Gait("Sprint", 0.56f, new[] { -55f, 0f, 40f, -70f }, new[] { 20f, 40f, 45f, 115f },
            HipsY - 0.09f, HipsY - 0.03f, lean: 22f, armSwing: 1f, forearm: -90f));
        Add(Gait("WalkBack", 0.9f, new[] { -24f, 0f, 24f, -6f }, new[] { 4f, 8f, 20f, 50f },
            HipsY - 0.03f, HipsY, lean: -2f, armSwing: 0.4f, forearm: -18f, backward: true));
        Add(Gait("StrafeLeft", 0.8f, new[] { -26f, 0f, 26f, -8f }, new[] { 4f, 8f, 20f, 55f },
            HipsY - 0.03f, HipsY, lean: 3f, armSwing: 0.2f, forearm: -20f, yaw: -70f));
        Add(Gait("StrafeRight", 0.8f, new[] { -26f, 0f, 26f, -8f }, new[] { 4f, 8f, 20f, 55f },
            HipsY - 0.03f, HipsY, lean: 3f, armSwing: 0.2f, forearm: -20f, yaw: 70f));
        Add(Gait("CrouchWalk", 1f, new[] { -22f, 0f, 20f, -10f }, new[] { 0f, 6f, 8f, 30f },
            0.60f, 0.63f, lean: 22f, armSwing: 0.3f, forearm: -40f, thighBase: -55f, shinBase: 80f));

        var idle = new ClipBuilder("CrouchIdle", 2f);
        var crouch = Merge(Standing(), Legs(-70f, 100f, -62f, 95f));
        crouch = Merge(crouch, new R(Spine, 22f), new R(Head, -12f), new R(LFore, -45f), new R(RFore, -45f));
        Key(idle, 0f, crouch);
        HipsAt(idle, 0f, 0.58f);
        Key(idle, 1f, Merge(crouch, new R(Spine, 20f)));
        HipsAt(idle, 1f, 0.575f);
        Add(idle.Build());
    }

    static void BuildAirborne()
    {
        var tuck = Merge(Standing(), Legs(-45f, 70f, -30f, 50f));
        tuck = Merge(tuck, new R(LUpper, -50f, 0f, -25f), new R(RUpper, -50f, 0f, 25f), new R(LFore, -40f), new R(RFore, -40f));

        // Down into the legs with the arms drawn back, up off the ground as they swing forward, then
        // the leading knee drawn up and the other leg trailing, hands low in front for balance. From
        // behind the raised knee and the lifted heel read as a jump; the arms stay below the chest.
        var jump = new ClipBuilder("Jump", 0.6f, WrapMode.Once);
        Key(jump, 0f, Merge(Standing(), Legs(-40f, 70f, -40f, 70f), new R(Spine, 15f),
            new R(LUpper, 25f, 0f, -8f), new R(LFore, -20f), new R(RUpper, 25f, 0f, 8f), new R(RFore, -20f)));
        HipsAt(jump, 0f, HipsY - 0.15f);
        Key(jump, 0.12f, Merge(Standing(), Legs(-15f, 15f, 8f, 20f), new R(Spine, 4f),
            new R(LUpper, -40f, 0f, -12f), new R(LFore, -45f), new R(RUpper, -35f, 0f, 12f), new R(RFore, -45f)));
        HipsAt(jump, 0.12f, HipsY);
        var air = Merge(Standing(), Legs(-65f, 95f, 12f, 75f), new R(Spine, 8f), new R(Head, -6f),
            new R(LUpper, -30f, 0f, -20f), new R(LFore, -55f), new R(RUpper, -22f, 0f, 20f), new R(RFore, -50f));
        Key(jump, 0.3f, air); HipsAt(jump, 0.3f, HipsY);
        Key(jump, 0.6f, Merge(air, Legs(-55f, 85f, 5f, 60f), new R(LUpper, -24f, 0f, -26f), new R(RUpper, -18f, 0f, 26f)));
        HipsAt(jump, 0.6f, HipsY);
        jump.Event("EndJump", 0.6f);
        Add(jump.Build());

        // A forward roll in the air, hips turned a full circle.
        var flip = new ClipBuilder("JumpDouble", 0.6f, WrapMode.Once);
        float[] turns = { 0f, -120f, -240f, -360f };
        for (int i = 0; i < 4; i++)
        {
            float t = 0.6f * i / 3f;
            Key(flip, t, Merge(tuck, Legs(-80f, 110f, -80f, 110f), new R(Hips, turns[i])));
            HipsAt(flip, t, HipsY - 0.1f);
        }
        flip.Event("EndJump", 0.6f);
        Add(flip.Build());

        // Legs a little apart and bent for the landing, arms out low for balance and waving slowly.
        var fall = new ClipBuilder("Falling", 0.8f);
        var open = Merge(Standing(), Legs(-25f, 40f, -5f, 30f), new R(Spine, 6f),
            new R(LUpper, -28f, 0f, -32f), new R(LFore, -40f), new R(RUpper, -28f, 0f, 32f), new R(RFore, -40f));
        Key(fall, 0f, open);
        Key(fall, 0.4f, Merge(open, Legs(-8f, 25f, -28f, 45f), new R(LUpper, -36f, 0f, -26f), new R(RUpper, -22f, 0f, 36f)));
        Add(fall.Build());

        Add(Landing("Land", 0.35f, 0.12f, 50f));
        Add(Landing("LandHigh", 0.7f, 0.3f, 95f));
        Add(Landing("LandLow", 0.8f, 0.35f, 100f));
    }

    static AnimationClip Landing(string name, float length, float drop, float knee)
    {
        var b = new ClipBuilder(name, length, WrapMode.Once);
        var bent = Merge(Standing(), Legs(-knee * 0.6f, knee, -knee * 0.6f, knee), new R(Spine, knee * 0.25f),
            new R(LUpper, -20f, 0f, -20f), new R(RUpper, -20f, 0f, 20f));
        Key(b, 0f, bent); HipsAt(b, 0f, HipsY - drop * 0.5f);
        Key(b, length * 0.3f, bent); HipsAt(b, length * 0.3f, HipsY - drop);
        Key(b, length, Standing()); HipsAt(b, length, HipsY);
        return b.Build();
    }

    static void BuildClimb()
    {
        var hold = Merge(Standing(), Legs(-35f, 55f, -20f, 40f),
            new R(LUpper, -160f, 0f, -15f), new R(LFore, -25f), new R(RUpper, -140f, 0f, 15f), new R(RFore, -35f), new R(Head, -15f));
        var idle = new ClipBuilder("ClimbIdle", 2f);
        Key(idle, 0f, hold); HipsAt(idle, 0f, HipsY, 0.05f);
        Key(idle, 1f, Merge(hold, new R(Spine, -3f))); HipsAt(idle, 1f, HipsY - 0.01f, 0.05f);
        Add(idle.Build());

        // Hand over hand: the left hand and right foot reach together, then the other pair.
        var move = new ClipBuilder("ClimbMove", 1f);
        var reachL = Merge(Standing(), Legs(-20f, 35f, -55f, 80f),
            new R(LUpper, -170f, 0f, -12f), new R(LFore, -15f), new R(RUpper, -120f, 0f, 18f), new R(RFore, -60f), new R(Head, -15f));
        var reachR = Merge(Standing(), Legs(-55f, 80f, -20f, 35f),
            new R(LUpper, -120f, 0f, -18f), new R(LFore, -60f), new R(RUpper, -170f, 0f, 12f), new R(RFore, -15f), new R(Head, -15f));
        Key(move, 0f, reachL); HipsAt(move, 0f, HipsY, 0.05f);
        Key(move, 0.5f, reachR); HipsAt(move, 0.5f, HipsY + 0.03f, 0.05f);
        Add(move.Build());

        var up = new ClipBuilder("ClimbUp", 0.8f, WrapMode.Once);
        Key(up, 0f, Merge(hold, Legs(-70f, 100f, -60f, 90f), new R(LUpper, -40f, 0f, -10f), new R(RUpper, -40f, 0f, 10f), new R(Spine, 35f)));
        HipsAt(up, 0f, HipsY - 0.25f);
        Key(up, 0.8f, Standing()); HipsAt(up, 0.8f, HipsY);
        Add(up.Build());
    }

    static void BuildCombat()
    {
        for (int i = 0; i < WeaponTypeCount; i++)
        {
            var type = (WeaponType)i;
            Add(Aim(type));
            Add(Fire(type));
            Add(Reload(type));
        }

        var holding = new ClipBuilder("HoldingObject", 1.6f);
        var cocked = new R[]
        {
            new(Spine, -6f), new(Chest, 0f, -25f, 0f), new(Head, 0f, 20f, 0f),
            new(RUpper, -150f, 0f, 30f), new(RFore, -70f), new(LUpper, -70f, 0f, 20f), new(LFore, -20f),
        };
        Key(holding, 0f, cocked);
        Key(holding, 0.8f, Merge(cocked, new R(RUpper, -155f, 0f, 30f)));
        Add(holding.Build());

        var throwing = new ClipBuilder("ThrowObject", 0.6f, WrapMode.Once);
        Key(throwing, 0f, cocked);
        Key(throwing, 0.15f, new R[]
        {
            new(Spine, 18f), new(Chest, 0f, 20f, 0f), new(Head, 0f, -15f, 0f),
            new(RUpper, -70f, 0f, 5f), new(RFore, -5f), new(LUpper, -20f, 0f, -10f), new(LFore, -30f),
        });
        Key(throwing, 0.6f, new R[]
        {
            new(Spine, 0f), new(Chest, 0f), new(Head, 0f),
            new(RUpper, 2f, 0f, 5f), new(RFore, -10f), new(LUpper, 2f, 0f, -5f), new(LFore, -10f),
        });
        Add(throwing.Build());

        // A straight right from a guard.
        var punch = new ClipBuilder("Melee Attack", 0.5f, WrapMode.Once);
        var guard = new R[]
        {
            new(Spine, 5f), new(Chest, 0f, -15f, 0f), new(Head, 0f, 15f, 0f),
            new(RUpper, -40f, 0f, 25f), new(RFore, -110f), new(LUpper, -45f, 0f, -20f), new(LFore, -115f),
        };
        Key(punch, 0f, guard);
        Key(punch, 0.15f, new R[]
        {
            new(Spine, 12f), new(Chest, 0f, 25f, 0f), new(Head, 0f, -20f, 0f),
            new(RUpper, -88f, 0f, 5f), new(RFore, -8f), new(LUpper, -50f, 0f, -25f), new(LFore, -115f),
        });
        Key(punch, 0.5f, guard);
        Add(punch.Build());
    }

    static void BuildReactions()
    {
        var hit = new ClipBuilder("Hit Reaction", 0.4f, WrapMode.Once);
        Key(hit, 0f, new R(Spine, 0f), new R(Chest, 0f), new R(Head, 0f));
        Key(hit, 0.08f, new R(Spine, -10f), new R(Chest, -8f, 8f, 0f), new R(Head, -18f));
        Key(hit, 0.4f, new R(Spine, 0f), new R(Chest, 0f), new R(Head, 0f));
        Add(hit.Build());

        // Down onto the back.
        var lying = Merge(Standing(), Legs(-8f, 15f, -4f, 8f), new R(Hips, -88f),
            new R(LUpper, -30f, 0f, -70f), new R(RUpper, -20f, 0f, 80f), new R(Head, 8f));
        var death = new ClipBuilder("Death", 1.2f, WrapMode.Once);
        Key(death, 0f, Standing()); HipsAt(death, 0f, HipsY);
        Key(death, 0.35f, Merge(Standing(), Legs(-60f, 100f, -55f, 95f), new R(Spine, 25f), new R(Head, -20f)));
        HipsAt(death, 0.35f, 0.6f);
        Key(death, 0.8f, Merge(lying, new R(Hips, -70f))); HipsAt(death, 0.8f, 0.25f, -0.4f);
        Key(death, 1.2f, lying); HipsAt(death, 1.2f, 0.12f, -0.5f);
        Add(death.Build());

        var getUp = new ClipBuilder("GetUp", 1.2f, WrapMode.Once);
        Key(getUp, 0f, lying); HipsAt(getUp, 0f, 0.12f, -0.5f);
        Key(getUp, 0.4f, Merge(Standing(), Legs(-70f, 110f, -20f, 30f), new R(Hips, -35f), new R(LUpper, 30f, 0f, -20f)));
        HipsAt(getUp, 0.4f, 0.35f, -0.3f);
        Key(getUp, 0.8f, Merge(Standing(), Legs(-75f, 110f, -60f, 100f), new R(Spine, 30f))); HipsAt(getUp, 0.8f, 0.55f);
        Key(getUp, 1.2f, Standing()); HipsAt(getUp, 1.2f, HipsY);
        Add(getUp.Build());

        // The limp pose held while the body tumbles.
        var limp = new ClipBuilder("Ragdoll", 1f);
        var slack = Merge(Standing(), Legs(-25f, 40f, -10f, 25f), new R(LUpper, -20f, 0f, -60f), new R(RUpper, -35f, 0f, 65f),
            new R(LFore, -30f), new R(RFore, -20f), new R(Head, 20f));
        Key(limp, 0f, slack); HipsAt(limp, 0f, HipsY);
        Add(limp.Build());
    }

    static void BuildHookAndGlide()
    {
        var aimHook = Merge(Standing(), new R(RUpper, -95f, 0f, -5f), new R(RFore, -10f), new R(LUpper, -40f, 0f, -15f),
            new R(LFore, -60f), new R(Chest, 0f, 10f, 0f));
        var prep = new ClipBuilder("Prep Hook", 0.5f, WrapMode.Once);
        Key(prep, 0f, Standing());
        Key(prep, 0.5f, aimHook);
        Add(prep.Build());

        var exit = new ClipBuilder("ExitPrep", 0.3f, WrapMode.Once);
        Key(exit, 0f, aimHook);
        Key(exit, 0.3f, Merge(aimHook, new R(RUpper, -120f, 0f, 10f), new R(RFore, -60f)));
        Add(exit.Build());

        // The throw raises ShootHook as the arm snaps forward, PullHook as the line tightens.
        var cast = new ClipBuilder("Throw Hook", 0.8f, WrapMode.Once);
        Key(cast, 0f, Merge(aimHook, new R(RUpper, -140f, 0f, 10f), new R(RFore, -80f)));
        Key(cast, 0.2f, Merge(aimHook, new R(RUpper, -90f, 0f, 0f), new R(RFore, 0f), new R(Spine, 10f)));
        Key(cast, 0.8f, Merge(aimHook, Legs(-30f, 40f, -10f, 20f), new R(RUpper, -100f, 0f, 0f), new R(LUpper, -100f, 0f, 0f), new R(LFore, -10f)));
        cast.Event("ShootHook", 0.2f);
        cast.Event("PullHook", 0.55f);
        Add(cast.Build());

        var pull = new ClipBuilder("Hook Pull", 1f);
        var stretched = Merge(Standing(), Legs(-20f, 35f, 5f, 15f), new R(RUpper, -165f, 0f, 5f), new R(RFore, -5f),
            new R(LUpper, -160f, 0f, -5f), new R(LFore, -8f), new R(Head, -10f));
        Key(pull, 0f, stretched);
        Key(pull, 0.5f, Merge(stretched, Legs(-5f, 20f, -20f, 35f)));
        Add(pull.Build());

        var spread = Merge(Standing(), Legs(-10f, 20f, -10f, 20f), new R(Spine, 10f), new R(LUpper, -10f, 0f, -85f), new R(RUpper, -10f, 0f, 85f),
            new R(LFore, 0f), new R(RFore, 0f), new R(Head, -25f));
        var startGlide = new ClipBuilder("Start Glide", 0.5f, WrapMode.Once);
        Key(startGlide, 0f, Standing());
        Key(startGlide, 0.5f, spread);
        Add(startGlide.Build());

        var glide = new ClipBuilder("Glide", 1.2f);
        Key(glide, 0f, spread);
        Key(glide, 0.6f, Merge(spread, new R(LUpper, -10f, 0f, -80f), new R(RUpper, -10f, 0f, 90f), new R(Hips, 0f, 0f, -4f)));
        Add(glide.Build());
    }

    static R[] Seated(float armX, float armZ, float foreX, float lean) => Merge(Standing(), Legs(-85f, 85f, -85f, 85f),
        new R(Spine, lean), new R(LUpper, armX, 0f, -armZ), new R(RUpper, armX, 0f, armZ), new R(LFore, foreX), new R(RFore, foreX));

    static void BuildRides()
    {
        // Mounting the bug: up onto it, then the seat.
        var bugSeat = Seated(-45f, 20f, -40f, 20f);
        bugSeat = Merge(bugSeat, Legs(-75f, 95f, -75f, 95f), new R(LThigh, -75f, 0f, -25f), new R(RThigh, -75f, 0f, 25f));
        var startBug = new ClipBuilder("StartRideBug", 1f, WrapMode.Once);
        Key(startBug, 0f, Standing()); HipsAt(startBug, 0f, HipsY);
        Key(startBug, 0.3f, Merge(Standing(), Legs(-80f, 100f, -10f, 20f), new R(LUpper, -80f, 0f, -10f), new R(RUpper, -80f, 0f, 10f)));
        HipsAt(startBug, 0.3f, HipsY);
        Key(startBug, 1f, bugSeat); HipsAt(startBug, 1f, HipsY - 0.35f);
        startBug.Event("GetIn", 0.3f);
        startBug.Event("SwitchControl", 1f, intParameter: 1);
        Add(startBug.Build());

        var rideBug = new ClipBuilder("RideBug", 1.5f);
        Key(rideBug, 0f, bugSeat); HipsAt(rideBug, 0f, HipsY - 0.35f);
        Key(rideBug, 0.75f, Merge(bugSeat, new R(Spine, 24f))); HipsAt(rideBug, 0.75f, HipsY - 0.36f);
        Add(rideBug.Build());

        var exitBug = new ClipBuilder("ExitRideBug", 0.8f, WrapMode.Once);
        Key(exitBug, 0f, bugSeat); HipsAt(exitBug, 0f, HipsY - 0.35f);
        Key(exitBug, 0.25f, Merge(Standing(), Legs(-60f, 90f, -20f, 30f))); HipsAt(exitBug, 0.25f, HipsY - 0.1f);
        Key(exitBug, 0.8f, Standing()); HipsAt(exitBug, 0.8f, HipsY);
        exitBug.Event("GetOut", 0.2f);
        exitBug.Event("SwitchControl", 0.8f, intParameter: 0);
        Add(exitBug.Build());

        AddVehicle("Car", Seated(-60f, 12f, -30f, -5f), 1.4f, 1.2f, door: true);
        AddVehicle("Bike", Merge(Seated(-70f, 25f, -20f, 25f), new R(LThigh, -70f, 0f, -20f), new R(RThigh, -70f, 0f, 20f)), 0.9f, 0.8f, door: false);
    }

    /// <summary>
    /// Getting into a vehicle ("StartDrive…": door open, seat, door shut, take control), driving
    /// ("Drive…") and getting out ("Exit…": door open, out, door shut, hand control back).
    /// </summary>
    static void AddVehicle(string kind, R[] seat, float enter, float leave, bool door)
    {
        float seatDrop = 0.45f;
        var start = new ClipBuilder("StartDrive" + kind, enter, WrapMode.Once);
        Key(start, 0f, Standing()); HipsAt(start, 0f, HipsY);
        Key(start, enter * 0.3f, Merge(Standing(), new R(RUpper, -70f, 0f, 20f), new R(RFore, -20f))); HipsAt(start, enter * 0.3f, HipsY);
        Key(start, enter * 0.7f, seat); HipsAt(start, enter * 0.7f, HipsY - seatDrop);
        Key(start, enter, seat); HipsAt(start, enter, HipsY - seatDrop);
        if (door) start.Event("ChangeDoorState", enter * 0.1f, intParameter: 1);
        start.Event("GetIn", enter * 0.32f);
        if (door) start.Event("ChangeDoorState", enter * 0.72f, intParameter: 0);
        start.Event("SwitchControl", enter * 0.97f, intParameter: 1);
        Add(start.Build());

        var drive = new ClipBuilder("Drive" + kind, 2f);
        Key(drive, 0f, seat); HipsAt(drive, 0f, HipsY - seatDrop);
        Key(drive, 1f, Merge(seat, new R(Head, 0f, 8f, 0f))); HipsAt(drive, 1f, HipsY - seatDrop);
        Add(drive.Build());

        var exit = new ClipBuilder("Exit" + kind, leave, WrapMode.Once);
        Key(exit, 0f, seat); HipsAt(exit, 0f, HipsY - seatDrop);
        Key(exit, leave * 0.4f, Merge(Standing(), Legs(-50f, 80f, -30f, 50f), new R(LUpper, -60f, 0f, -20f)));
        HipsAt(exit, leave * 0.4f, HipsY - 0.2f);
        Key(exit, leave, Standing()); HipsAt(exit, leave, HipsY);
        if (door) exit.Event("ChangeDoorState", leave * 0.08f, intParameter: 1);
        exit.Event("GetOut", leave * 0.35f);
        if (door) exit.Event("ChangeDoorState", leave * 0.75f, intParameter: 0);
        exit.Event("SwitchControl", leave * 0.95f, intParameter: 0);
        Add(exit.Build());
    }
}
