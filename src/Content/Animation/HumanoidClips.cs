using Engine.Animation;
using Engine.Core;

namespace Content.Animation;

/// <summary>
/// The humanoid's locomotion clips (idle, walk, run) and a controller that blends them by the float
/// "Speed" in metres per second: idle at 0, walk at 2, run at 5. Walk and run share their phase (left
/// heel strike at the start, right at the half), so the blend between them keeps the feet in step.
/// The walk raises "FootStep" at each heel strike with the foot as its int (0 left, 1 right).
/// One instance of each per run.
/// </summary>
public static class HumanoidClips
{
    public const string SpeedParameter = "Speed";
    public const string LocomotionState = "Locomotion";
    public const string FootStepEvent = "FootStep";
    public const float WalkSpeed = 2f;
    public const float RunSpeed = 5f;

    static AnimationClip? idle, walk, run;
    static AnimatorController? locomotion;

    public static AnimationClip Idle
    {
        get
        {
            if (idle == null) idle = BuildIdle();
            return idle;
        }
    }

    public static AnimationClip Walk
    {
        get
        {
            if (walk == null) walk = BuildWalk();
            return walk;
        }
    }

    public static AnimationClip Run
    {
        get
        {
            if (run == null) run = BuildRun();
            return run;
        }
    }

    /// <summary>
    /// One layer, one state "Locomotion": a 1D blend tree of idle, walk and run by "Speed". Built in
    /// code; the same controller is authored as data in <c>data/animation/humanoid_locomotion.json</c>
    /// (see <see cref="HumanoidAnimationAssets"/>).
    /// </summary>
    public static AnimatorController Locomotion
    {
        get
        {
            if (locomotion == null) locomotion = BuildLocomotion();
            return locomotion;
        }
    }

    static AnimatorController BuildLocomotion()
    {
        var controller = new AnimatorController("Humanoid Locomotion");
        controller.AddFloat(SpeedParameter);
        var tree = new BlendTree("Idle Walk Run") { blendParameter = SpeedParameter }
            .AddChild(Idle, 0f)
            .AddChild(Walk, WalkSpeed)
            .AddChild(Run, RunSpeed);
        controller.AddLayer("Base Layer").AddState(LocomotionState, tree);
        return controller;
    }

    static AnimationClip BuildIdle()
    {
        const float L = 2.4f;
        var b = new ClipBuilder("Idle", L);
        // Breathing: the chest rises a little, the hips settle.
        b.Rotate(HumanoidRig.Chest, 0f, 0f, 0f, 0f).Rotate(HumanoidRig.Chest, L * 0.5f, -2.5f, 0f, 0f);
        b.Move(HumanoidRig.Hips, 0f, 0f, HumanoidRig.HipsHeight, 0f).Move(HumanoidRig.Hips, L * 0.5f, 0f, HumanoidRig.HipsHeight - 0.006f, 0f);
        b.Rotate(HumanoidRig.Head, 0f, 0f, 0f, 0f).Rotate(HumanoidRig.Head, L * 0.5f, 1.5f, 0f, 0f);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string upper = side == 0 ? HumanoidRig.LeftUpperArm : HumanoidRig.RightUpperArm;
            string fore = side == 0 ? HumanoidRig.LeftForearm : HumanoidRig.RightForearm;
            b.Rotate(upper, 0f, 2f, 0f, 5f * x).Rotate(upper, L * 0.5f, 3f, 0f, 6.5f * x);
            b.Rotate(fore, 0f, -10f, 0f, 0f).Rotate(fore, L * 0.5f, -12f, 0f, 0f);
        }
        return b.Build();
    }

    // A gait is a table of leg poses at the quarter phases of the left leg; the right leg plays the
    // same half a cycle later and each arm swings against the leg on its side.
    readonly struct Gait
    {
        public readonly float length, armSwing, forearm, lean, yaw, hipsLow, hipsHigh;
        public readonly float[] thigh, shin, footWorld;

        public Gait(float length, float[] thigh, float[] shin, float[] footWorld, float armSwing, float forearm, float lean, float yaw, float hipsLow, float hipsHigh)
        {
            this.length = length; this.thigh = thigh; this.shin = shin; this.footWorld = footWorld;
            this.armSwing = armSwing; this.forearm = forearm; this.lean = lean; this.yaw = yaw;
            this.hipsLow = hipsLow; this.hipsHigh = hipsHigh;
        }
    }

    static AnimationClip BuildWalk()
    {
        var gait = new Gait(0.8f,
            thigh: new[] { -28f, 0f, 28f, -8f },
            shin: new[] { 4f, 8f, 22f, 58f },
            footWorld: new[] { -12f, 0f, 22f, 2f },
            armSwing: 0.6f, forearm: -16f, lean: 4f, yaw: 6f,
            hipsLow: HumanoidRig.HipsHeight - 0.03f, hipsHigh: HumanoidRig.HipsHeight);
        var b = Write("Walk", gait);
        b.EventAtNormalized(FootStepEvent, 0f, intParameter: 0);
        b.EventAtNormalized(FootStepEvent, 0.5f, intParameter: 1);
        return b.Build();
    }

    static AnimationClip BuildRun()
    {
        var gait = new Gait(0.66f,
            thigh: new[] { -40f, 0f, 35f, -55f },
            shin: new[] { 15f, 30f, 35f, 100f },
            footWorld: new[] { -8f, 0f, 30f, 10f },
            armSwing: 0.85f, forearm: -80f, lean: 12f, yaw: 8f,
            hipsLow: HumanoidRig.HipsHeight - 0.06f, hipsHigh: HumanoidRig.HipsHeight - 0.01f);
        return Write("Run", gait).Build();
    }

    static ClipBuilder Write(string name, in Gait g)
    {
        float L = g.length;
        var b = new ClipBuilder(name, L);
        for (int k = 0; k < 4; k++)
        {
            float t = L * k * 0.25f;
            // Lowest at each heel strike, highest as the legs pass.
            b.Move(HumanoidRig.Hips, t, 0f, (k & 1) == 0 ? g.hipsLow : g.hipsHigh, 0f);
            // The hips turn towards the leg in front; the spine turns back and leans into the gait.
            float yaw = k == 0 ? g.yaw : k == 2 ? -g.yaw : 0f;
            b.Rotate(HumanoidRig.Hips, t, 0f, yaw, 0f);
            b.Rotate(HumanoidRig.Spine, t, g.lean, -yaw, 0f);
        }
        for (int side = 0; side < 2; side++)
        {
            string thigh = side == 0 ? HumanoidRig.LeftThigh : HumanoidRig.RightThigh;
            string shin = side == 0 ? HumanoidRig.LeftShin : HumanoidRig.RightShin;
            string foot = side == 0 ? HumanoidRig.LeftFoot : HumanoidRig.RightFoot;
            string upper = side == 0 ? HumanoidRig.LeftUpperArm : HumanoidRig.RightUpperArm;
            string fore = side == 0 ? HumanoidRig.LeftForearm : HumanoidRig.RightForearm;
            float outward = side == 0 ? -6f : 6f;
            for (int k = 0; k < 4; k++)
            {
                // Key k of this leg's own cycle lands at the phase shifted by half a cycle for the right leg.
                float phase = (k * 0.25f + side * 0.5f) % 1f;
                float t = L * phase;
                b.Rotate(thigh, t, g.thigh[k], 0f, 0f);
                b.Rotate(shin, t, g.shin[k], 0f, 0f);
                b.Rotate(foot, t, g.footWorld[k] - g.thigh[k] - g.shin[k], 0f, 0f);
                float arm = -g.thigh[k] * g.armSwing;
                b.Rotate(upper, t, arm, 0f, outward);
                b.Rotate(fore, t, g.forearm + MathF.Min(0f, arm) * 0.5f, 0f, 0f);
            }
        }
        return b;
    }
}
