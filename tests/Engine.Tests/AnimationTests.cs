/*
 * Runs the animation system inside a headless game and checks transitions, clip events, blend
 * trees, layers, freezing, binding, name lookup and the humanoid figure. A typical test builds a
 * controller in code, spawns a two-bone figure with it, advances the game by frames or seconds,
 * then reads the animator's state info and the leg's angle. Because the clips turn the leg by
 * known angles about X, a measured angle shows which clips were applied and with what weight.
 * Requests such as triggers and cross-fades take effect on the next step, so the step between a
 * request and its assertion matters.
 */
using Content.Animation;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

/// <summary>Receives every kind of clip event and records what arrived.</summary>
public class EventProbe : Behaviour
{
    /// <summary>
    /// One line per delivered event, in order of arrival. The prefix names the handler that ran, so
    /// comparing the whole list checks order, count and argument together.
    /// </summary>
    public readonly List<string> log = new();
    void OnInt(int value) => log.Add($"int:{value}");
    void OnFloat(float value) => log.Add($"float:{value}");
    void OnString(string value) => log.Add($"string:{value}");
    void OnBool(bool value) => log.Add($"bool:{value}");
    void OnEvent(AnimationEvent e) => log.Add($"event:{e.functionName}:{e.intParameter}");
    void OnPlain() => log.Add("plain");
    /// <summary>
    /// Records the frame as well as the argument, so that a test can measure the distance between
    /// two arrivals in frames.
    /// </summary>
    void Step(int foot) => log.Add($"step:{foot}@{Time.frameCount}");
}

public class AnimationTests : IDisposable
{
    /// <summary>
    /// Must match the hierarchy made by BuildLegs, counted from the object that carries the
    /// animator. A curve on any other path would leave the measured leg unturned.
    /// </summary>
    const string LegPath = "Hips/Leg";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own game, and Dispose ends it. Expected frame counts rest on this 60 frames a second unless
    /// a test changes Delta.
    /// </summary>
    readonly HeadlessGame game = new(delta: 1f / 60f);

    public void Dispose() => game.Dispose();

    // ------------------------------------------------------------------ fixtures

    /// <summary>A clip turning the leg about X from one angle to another over its length.</summary>
    static AnimationClip Swing(string name, float length, WrapMode wrap, float fromDeg, float toDeg)
    {
        // Both keys turn about the same axis, so the angle at time t is from + (to - from) * t /
        // length. A swing from 0 to 40 degrees over 1 s stands at 10 degrees at 0.25 s.
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetRotationCurve(LegPath,
            new RotationKey(0f, Quaternion.Euler(fromDeg, 0f, 0f)),
            new RotationKey(length, Quaternion.Euler(toDeg, 0f, 0f)));
        clip.length = length;
        return clip;
    }

    /// <summary>
    /// With equal keys the pose does not depend on the clip's time, so the measured angle depends
    /// only on blend weights.
    /// </summary>
    static AnimationClip Hold(string name, float length, WrapMode wrap, float deg) => Swing(name, length, wrap, deg, deg);

    /// <summary>
    /// Bundles what Spawn creates. The null! fields are filled by its object initialiser, so a
    /// Figure should be obtained from there.
    /// </summary>
    sealed class Figure
    {
        public GameObject root = null!;
        public Animator animator = null!;
        public Transform leg = null!;
        /// <summary>The leg's signed angle about X in degrees.</summary>
        public float LegAngle => LegAngleOf(leg);
    }

    static float LegAngleOf(Transform leg)
    {
        // q and -q are the same rotation, but atan2 would read them as angles 360 degrees apart.
        // Making W non-negative keeps the result within -180 to 180: X = W = -0.707 gives 90
        // degrees rather than -270.
        var q = leg.localRotation;
        if (q.W < 0f) q = Quaternion.Negate(q);
        // For a turn about X alone, X is sin(angle/2) and W is cos(angle/2), hence the doubled
        // arctangent. A rotation with Y or Z parts would not be measured correctly.
        return 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Creates the two bones with the exact names in LegPath. It is separate from Spawn so that the
    /// rebind test can give an existing figure a second set of bones.
    /// </summary>
    static Transform BuildLegs(Transform root)
    {
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root, false);
        var leg = new GameObject("Leg");
        leg.transform.SetParent(hips.transform, false);
        return leg.transform;
    }

    /// <summary>
    /// The bones are built before the controller is assigned, so they exist when the animator looks
    /// up its curve paths. Bones replaced later need a Rebind.
    /// </summary>
    static Figure Spawn(AnimatorController controller)
    {
        var root = new GameObject("Figure");
        var leg = BuildLegs(root.transform);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return new Figure { root = root, animator = animator, leg = leg };
    }

    /// <summary>Idle (loop, 1 s) and Jump (once, 0.5 s): Idle -> Jump on a trigger, Jump -> Idle at its end.</summary>
    static AnimatorController JumpController(float blendSeconds = 0.2f)
    {
        var c = new AnimatorController("Jumper");
        c.AddTrigger("Jump");
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", Hold("IdleClip", 1f, WrapMode.Loop, 0f));
        var jump = layer.AddState("Jump", Hold("JumpClip", 0.5f, WrapMode.Once, 90f));
        // The blend is in seconds, not a fraction of the clip. Idle holds 0 degrees and Jump 90,
        // so during this blend the leg angle divided by 90 is the weight of Jump.
        idle.AddTransition(jump).If("Jump").FixedDuration(blendSeconds);
        // No condition is attached: exit time 1, the end of the 0.5 s clip, is enough to leave.
        // The return blend of 0.1 s is not affected by blendSeconds.
        jump.AddTransition(idle).ExitTime(1f).FixedDuration(0.1f);
        return c;
    }

    // ------------------------------------------------------------------ transitions

    [Fact]
    public void Trigger_StartsTransition_BlendsOverItsDuration_AndIsConsumed()
    {
        // The default state is the first one added, so a few frames without input must leave the
        // figure in Idle with no transition running.
        var f = Spawn(JumpController(0.2f));
        game.Step(3);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(f.animator.IsInTransition(0));

        f.animator.SetTrigger("Jump");
        // Setting the trigger just stores it; the animator reads and clears it during the
        // following step.
        Assert.True(f.animator.GetBool("Jump"));
        game.Step();
        Assert.False(f.animator.GetBool("Jump")); // used up by the transition
        Assert.True(f.animator.IsInTransition(0));
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(f.animator.GetNextAnimatorStateInfo(0).IsName("Jump"));

        // Half-way through the blend the leg is half-way between the two poses.
        game.StepSeconds(0.1f);
        Assert.True(f.animator.IsInTransition(0));
        // A 0.2 s blend to 90 degrees moves 7.5 degrees a frame. The range therefore accepts 45
        // but neither 37.5 nor 52.5, which also pins the blend to zero progress on the frame that
        // starts it.
        Assert.InRange(f.LegAngle, 40f, 50f);

        // Counts the frames left until the blend ends. The limit of 100 turns a transition that
        // never finishes into a failed assertion instead of an endless loop.
        int frames = 0;
        while (f.animator.IsInTransition(0) && frames < 100) { game.Step(); frames++; }
        float total = 0.1f + frames * game.Delta;
        // The blend can end only on a frame boundary, so it may overrun 0.2 s by up to one frame
        // but must not end early. The small extra margin absorbs float rounding.
        Assert.InRange(total, 0.2f - 1e-3f, 0.2f + game.Delta + 1e-3f);
        var info = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Base Layer.Jump"));
        // Outside a transition there is no next state, and its info reports a hash of 0.
        Assert.Equal(0f, f.animator.GetNextAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(90f, f.LegAngle, 1e-3);

        // Jump ends by exit time and returns to Idle, where it stays: the trigger is not set again.
        game.StepSeconds(1.5f);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(f.animator.IsInTransition(0));
        Assert.Equal(0f, f.LegAngle, 1e-3);
    }

    [Fact]
    public void ExitTime_WaitsForTheExitPoint_InOnceAndInLoopingStates()
    {
        // Once: Jump (0.5 s) leaves at exit time 1 even though nothing else is asked.
        var f = Spawn(JumpController(0f));
        // Playing from an explicit time 0 gives the exit-time check a known starting point,
        // without going through the trigger.
        f.animator.Play("Jump", 0, 0f);
        game.Step();
        // One frame advances the 0.5 s clip by about 0.033, and 1.5 frames are 0.05, so the loop
        // asserts only below 0.95. It stops before a step could cross the exit point, where the
        // assertions inside would no longer hold.
        while (f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime + 1.5f * game.Delta / 0.5f < 1f)
        {
            Assert.False(f.animator.IsInTransition(0));
            Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
            game.Step();
        }
        // The time is now at least 0.95 and two frames add about 0.067, which takes it past 1.
        // Either the 0.1 s return blend or a finished return to Idle is accepted.
        game.Step(2);
        Assert.True(f.animator.IsInTransition(0) || f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Loop: with exit time 0.5 a condition that comes true at 0.7 waits for 1.5.
        var c = new AnimatorController("Looper");
        c.AddBool("Go");
        var layer = c.AddLayer("Base Layer");
        var walk = layer.AddState("Walk", Hold("WalkClip", 1f, WrapMode.Loop, 0f));
        var stop = layer.AddState("Stop", Hold("StopClip", 1f, WrapMode.Once, 45f));
        // The condition and the exit point must both be met. The exit point comes round at 0.5 and
        // again at 1.5, so a Go set at 0.7 has missed the first and must wait for the second.
        walk.AddTransition(stop).If("Go").ExitTime(0.5f).FixedDuration(0f);
        var g = Spawn(c);
        game.StepSeconds(0.7f);
        g.animator.SetBool("Go", true);
        game.StepSeconds(0.75f); // now at about 1.45
        Assert.True(g.animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // Moves from about 1.45 to 1.55, just past the second exit point. With a zero-length
        // blend, Stop is already the current state when it is checked.
        game.StepSeconds(0.1f);
        Assert.True(g.animator.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
    }

    [Fact]
    public void AnyState_RespectsCanTransitionToSelf_AndConditionsCompareParameters()
    {
        var c = new AnimatorController("Any");
        c.AddBool("Dead").AddInt("Mode").AddFloat("Speed");
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", Hold("I", 1f, WrapMode.Loop, 0f));
        var death = layer.AddState("Death", Hold("D", 1f, WrapMode.Once, 90f));
        var walk = layer.AddState("Walk", Hold("W", 1f, WrapMode.Loop, 20f));
        var special = layer.AddState("Special", Hold("S", 1f, WrapMode.Loop, 30f));
        // Dead stays true after it is set, since a bool is not consumed as a trigger is. Without
        // this setting the transition could fire again from Death itself and restart it.
        layer.AddAnyStateTransition(death).If("Dead").CanTransitionToSelf(false).FixedDuration(0f);
        // The zero durations here make each switch complete at once, so the current state can be
        // checked without waiting for a blend.
        idle.AddTransition(walk).Greater("Speed", 0.5f).FixedDuration(0f);
        walk.AddTransition(idle).Less("Speed", 0.5f).FixedDuration(0f);
        walk.AddTransition(special).EqualTo("Mode", 3).FixedDuration(0f);
        special.AddTransition(walk).NotEqualTo("Mode", 3).FixedDuration(0f);
        var f = Spawn(c);

        (Action set, string expected)[] steps =
        {
            (() => f.animator.SetFloat("Speed", 0.4f), "Idle"),
            (() => f.animator.SetFloat("Speed", 0.6f), "Walk"),
            (() => f.animator.SetInteger("Mode", 2), "Walk"),
            (() => f.animator.SetInteger("Mode", 3), "Special"),
            (() => f.animator.SetInteger("Mode", 1), "Walk"),
            (() => f.animator.SetFloat("Speed", 0.1f), "Idle"),
        };
        // The steps build on each other and must stay in order. Mode 2 leaves the figure in Walk
        // because only 3 leads to Special, and the last Speed change can reach Idle only because
        // Mode 1 has already brought it back to Walk.
        foreach (var (set, expected) in steps)
        {
            set();
            game.Step(2);
            Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName(expected), expected);
        }

        f.animator.SetBool("Dead", true);
        game.Step();
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Death"));
        // The clip is 1 s long, so the following 0.5 s should add about 0.5 to this value. A state
        // restarted on each frame would stay near its beginning and miss the required gain of 0.4.
        float before = f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        game.StepSeconds(0.5f);
        // Not restarted every frame while the bool holds.
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before + 0.4f);
    }

    /// <summary>
    /// Covers how the time arguments are read: an omitted time, a normalised time, a blend length
    /// as a fraction, and a blend length and offset in seconds.
    /// </summary>
    [Fact]
    public void Play_And_CrossFade_FollowTheirTimeArguments()
    {
        var f = Spawn(JumpController());
        game.StepSeconds(0.5f);
        var a = f.animator;
        float t = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        a.Play("Idle"); // already playing: keeps going
        game.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > t);
        a.Play("Idle", 0, 0f); // explicit time: starts over
        game.Step();
        // Idle had already played for more than 0.5 s, so a value within two frames of 0 can only
        // come from the restart.
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 2f * game.Delta);

        // A normalised cross-fade lasts that fraction of the current state's length (Idle: 1 s).
        a.CrossFade("Jump", 0.25f);
        Assert.False(a.IsInTransition(0)); // takes effect at the next animator step
        game.Step();
        Assert.True(a.IsInTransition(0));
        int frames = 0;
        while (a.IsInTransition(0) && frames < 100) { game.Step(); frames++; }
        // The added 1 counts the step that began the blend. A quarter of Idle's 1 s is 15 frames,
        // so the total must be 15 or 16.
        Assert.InRange((frames + 1) * game.Delta, 0.25f - 1e-3f, 0.25f + game.Delta + 1e-3f);

        // A fixed-time cross-fade with an offset in seconds: Idle starts 0.5 s (half) in.
        a.CrossFadeInFixedTime("Idle", 0.1f, 0, 0.5f);
        game.Step();
        // Idle is still the destination of the blend, so its offset is read from the next state's
        // info. Up to two frames of play are allowed on top of it.
        Assert.InRange(a.GetNextAnimatorStateInfo(0).normalizedTime, 0.5f, 0.5f + 2f * game.Delta);

        // Play and a cross-fade in one frame apply in order: the cross-fade starts from the played state.
        a.Play("Jump", 0, 0f);
        // Half of Jump's 0.5 s is 0.25 s, so the blend is still running after one step and both of
        // its ends can be inspected.
        a.CrossFade("Idle", 0.5f);
        game.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
    }

    // ------------------------------------------------------------------ events

    [Theory]
    [InlineData(1f / 60f, 1f, 180, 3)]  // three loops at 60 frames a second
    [InlineData(0.3f, 1f, 10, 3)]       // frames of 0.3 s jump over the event point
    [InlineData(0.3f, 5f, 10, 15)]      // one and a half loops a frame: every loop still counts
    public void ClipEvent_ArrivesOncePerLoop_WithItsArgument(float delta, float speed, int frames, int expected)
    {
        // Frames times delta times speed gives the clip time played: 3 s in the first two cases
        // and 10 * 0.3 * 5 = 15 s in the last. With one event at the middle of each 1 s loop, that
        // makes 3, 3 and 15 events.
        game.Delta = delta;
        var clip = Hold("WalkClip", 1f, WrapMode.Loop, 0f);
        // The time is given as a fraction of the clip. The method name selects EventProbe.Step,
        // whose int parameter receives the 7.
        clip.AddEvent(new AnimationEvent("Step", 0.5f, normalized: true) { intParameter = 7 });
        var c = new AnimatorController("Walker");
        c.AddLayer("Base Layer").AddState("Walk", clip);
        var f = Spawn(c);
        f.animator.speed = speed;
        var probe = f.root.AddComponent<EventProbe>();

        game.Step(frames);

        Assert.Equal(expected, probe.log.Count);
        Assert.All(probe.log, line => Assert.StartsWith("step:7@", line));
        // Arrival frames are compared only in the 60 frames a second case. In the others a frame
        // covers 0.3 s or more of clip time, so spacing in frames says little.
        if (delta < 0.1f)
        {
            // At 1/60 s the event arrives on the frame that passes 0.5 s of each loop, a second apart.
            var at = probe.log.Select(line => int.Parse(line[(line.IndexOf('@') + 1)..])).ToArray();
            Assert.InRange(at[0], 30, 31);
            // After the first arrival the spacing must be exactly 60 frames. The one-frame
            // tolerance applies to the first event alone, so drift between loops would fail here.
            Assert.Equal(new[] { at[0], at[0] + 60, at[0] + 120 }, at);
        }
    }

    [Fact]
    public void ClipEvent_Argument_FollowsTheReceiversParameterType()
    {
        var clip = Hold("Clip", 1f, WrapMode.Once, 0f);
        // Each event carries an int, a float and a string at once. Which of them arrives is
        // decided by the parameter type of the method it names, and a method without parameters is
        // still called.
        foreach (var name in new[] { "OnInt", "OnFloat", "OnString", "OnBool", "OnEvent", "OnPlain" })
            clip.AddEvent(new AnimationEvent(name, 0.25f) { intParameter = 3, floatParameter = 1.5f, stringParameter = "left" });
        clip.AddEvent(new AnimationEvent("OnInt", 0f) { intParameter = 1 }); // at the very start
        var c = new AnimatorController("Args");
        c.AddLayer("Base Layer").AddState("Act", clip);
        var f = Spawn(c);
        var probe = f.root.AddComponent<EventProbe>();

        // Twice the clip's length, so an event that wrongly repeated after the end would show up
        // as an extra line.
        game.StepSeconds(2f); // a once clip: each event fires a single time

        // int:1 comes first although its event was added last, because its time is 0. The six
        // events sharing 0.25 s arrive in the order they were added.
        Assert.Equal(new[] { "int:1", "int:3", "float:1.5", "string:left", "bool:True", "event:OnEvent:3", "plain" }, probe.log);
        Assert.Equal(0, Debug.errorCount);
    }

    // ------------------------------------------------------------------ blending

    [Theory]
    [InlineData(0f, 0f)]      // idle
    [InlineData(1f, 5f)]      // half idle, half walk (walk at 0.25 is 10 degrees)
    [InlineData(2f, 10f)]     // walk
    [InlineData(3.5f, 20f)]   // half walk, half run (run at 0.25 is 30 degrees)
    [InlineData(5f, 30f)]     // run
    [InlineData(9f, 30f)]     // beyond the last threshold: run
    public void BlendTree1D_BySpeed_PosesBetweenTheNeighbouringClips(float speedParam, float expectedDeg)
    {
        // Between two thresholds the upper clip's weight is (Speed - lower) / (upper - lower). At
        // 3.5 that is (3.5 - 2) / (5 - 2) = 0.5, so the leg stands at half of Walk's 10 degrees
        // plus half of Run's 30, which is 20.
        var tree = new BlendTree("Locomotion") { blendParameter = "Speed" }
            .AddChild(Hold("Idle", 1f, WrapMode.Loop, 0f), 0f)
            .AddChild(Swing("Walk", 1f, WrapMode.Loop, 0f, 40f), 2f)
            .AddChild(Swing("Run", 1f, WrapMode.Loop, 0f, 120f), 5f);
        var c = new AnimatorController("Blend");
        c.AddFloat("Speed");
        c.AddLayer("Base Layer").AddState("Move", tree);
        var f = Spawn(c);
        f.animator.speed = 0f; // hold the time where Play puts it
        f.animator.SetFloat("Speed", speedParam);
        f.animator.Play("Move", 0, 0.25f);
        game.Step();
        Assert.Equal(expectedDeg, f.LegAngle, 1e-2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // centre
    [InlineData(0f, 1f, 40f)]     // forward
    [InlineData(0.5f, 0f, 40f)]   // half-way to the right: half centre, half right
    [InlineData(1f, 1f, 60f)]     // between forward and right
    [InlineData(-2f, 0f, -80f)]   // beyond the left child: all left
    public void BlendTree2D_SimpleDirectional_BlendsTheEnclosingDirections(float x, float y, float expectedDeg)
    {
        // Each child holds a distinct angle, so the result reveals the weights. The point (0.5, 0)
        // gives half of 0 and half of 80, which is 40; the point (1, 1) shares its weight between
        // 40 and 80 with none for the centre, which is 60.
        var tree = new BlendTree("Strafe") { blendType = BlendTreeType.SimpleDirectional2D, blendParameter = "X", blendParameterY = "Y" }
            .AddChild(Hold("Centre", 1f, WrapMode.Loop, 0f), Vector2.Zero)
            .AddChild(Hold("Forward", 1f, WrapMode.Loop, 40f), new Vector2(0f, 1f))
            .AddChild(Hold("Right", 1f, WrapMode.Loop, 80f), new Vector2(1f, 0f))
            .AddChild(Hold("Back", 1f, WrapMode.Loop, -40f), new Vector2(0f, -1f))
            .AddChild(Hold("Left", 1f, WrapMode.Loop, -80f), new Vector2(-1f, 0f));
        var c = new AnimatorController("Strafer");
        c.AddFloat("X").AddFloat("Y");
        c.AddLayer("Base Layer").AddState("Move", tree);
        var f = Spawn(c);
        f.animator.SetFloat("X", x);
        f.animator.SetFloat("Y", y);
        game.Step();
        Assert.Equal(expectedDeg, f.LegAngle, 1e-2);
    }

    [Fact]
    public void Clones_OfATemplate_AnimateTheirOwnBones()
    {
        var c = new AnimatorController("Clone");
        c.AddLayer("Base Layer").AddState("Swing", Swing("S", 1f, WrapMode.Loop, 0f, 90f));
        Figure template;
        // The template is spawned inside the build scope, which closes before the clones are made.
        // Its own leg must stay at 0 while the game runs.
        using (game.Runtime.BeginTemplateBuild()) template = Spawn(c);
        var a = Object.Instantiate(template.root);
        game.StepSeconds(0.5f);
        var b = Object.Instantiate(template.root);
        // Six frames are 0.1 s. The first clone has then played about 0.6 s and the second 0.1 s,
        // so at 90 degrees a second they stand near 54 and 9. Clones sharing bones or time could
        // not satisfy both ranges.
        game.Step(6);

        Assert.Equal(0f, template.LegAngle, 1e-4);
        float angleA = LegAngleOf(a.transform.Find(LegPath)!), angleB = LegAngleOf(b.transform.Find(LegPath)!);
        Assert.InRange(angleA, 45f, 60f);
        Assert.InRange(angleB, 5f, 15f);
    }

    [Fact]
    public void OverrideLayer_BlendsByItsWeight()
    {
        var c = new AnimatorController("Layers");
        c.AddLayer("Base Layer").AddState("Stand", Hold("Stand", 1f, WrapMode.Loop, 0f));
        // This layer starts at weight 0 and turns the same leg as the base layer, which holds it
        // at 0 degrees. The result is thus 80 times the weight.
        c.AddLayer("Upper", 0f).AddState("Raise", Hold("Raise", 1f, WrapMode.Loop, 80f));
        var f = Spawn(c);
        foreach (var (weight, deg) in new[] { (0f, 0f), (0.5f, 40f), (1f, 80f) })
        {
            f.animator.SetLayerWeight(1, weight);
            game.Step();
            Assert.Equal(weight, f.animator.GetLayerWeight(1));
            Assert.Equal(deg, f.LegAngle, 1e-2);
        }
    }

    // ------------------------------------------------------------------ freezing and time

    [Theory]
    [InlineData("disabled", false)]
    [InlineData("timeScale0", false)]
    [InlineData("timeScale0Unscaled", true)]
    public void Pose_FreezesWhenDisabledOrAtTimeScaleZero_UnlessUnscaled(string how, bool expectMoving)
    {
        var c = new AnimatorController("Swinger");
        c.AddLayer("Base Layer").AddState("Swing", Swing("S", 1f, WrapMode.Loop, 0f, 90f));
        var f = Spawn(c);
        game.StepSeconds(0.25f);
        // Each case moves first and is then frozen. The unscaled case also sets the time scale to
        // 0 and differs only in the update mode set on the next line.
        if (how == "disabled") f.animator.enabled = false;
        else Time.timeScale = 0f;
        if (how == "timeScale0Unscaled") f.animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        // The baseline is taken one frame after the change, so that whatever this step still does
        // is not counted as movement.
        game.Step();
        float angle = f.LegAngle;
        float time = f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

        game.StepSeconds(0.25f);

        if (expectMoving)
        {
            // A further 0.25 s adds about 22.5 degrees and 0.25 of normalised time. The total
            // stays near half of the loop, so it cannot wrap and make the comparisons fail.
            Assert.True(f.LegAngle > angle + 10f);
            Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime > time + 0.2f);
        }
        else
        {
            Assert.Equal(angle, f.LegAngle, 1e-4);
            Assert.Equal(time, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-5);
        }
    }

    [Fact]
    public void ReEnabling_StartsOver_UnlessAskedToKeepTheState()
    {
        var f = Spawn(JumpController());
        f.animator.SetTrigger("Jump");
        // After 0.3 s the 0.2 s blend is over and Jump, 0.5 s long, has not reached its exit time,
        // so it is the current state.
        game.StepSeconds(0.3f);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));

        f.animator.keepAnimatorStateOnDisable = true;
        f.animator.enabled = false;
        f.animator.enabled = true;
        game.Step();
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));

        // Only about 0.33 s have been played here, still short of Jump's exit time. Finding Idle
        // after the next step therefore shows a reset to the default state, not a normal exit.
        f.animator.keepAnimatorStateOnDisable = false;
        f.animator.enabled = false;
        f.animator.enabled = true;
        game.Step();
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Rebind_AfterSwappingTheModel_KeepsTheStateAndPosesTheNewBones()
    {
        var c = new AnimatorController("Swap");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", Hold("I", 1f, WrapMode.Loop, 0f));
        layer.AddState("Swing", Swing("S", 2f, WrapMode.Loop, 0f, 90f));
        var f = Spawn(c);
        // Swing is not the default state, so keeping it across the rebind can be told apart from
        // starting again in Idle.
        f.animator.Play("Swing");
        game.StepSeconds(0.5f);
        var before = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(before.IsName("Swing"));

        // The old bones must be gone before their replacements are added. Otherwise two children
        // named Hips would answer to the same curve path.
        Object.DestroyImmediate(f.root.transform.Find("Hips")!.gameObject);
        var newLeg = BuildLegs(f.root.transform);
        f.animator.Rebind();
        // No step is made after Rebind, so the new leg must already be posed by the call itself.
        // At 0.5 s of the 2 s clip the normalised time is about 0.25, which gives 22.5 degrees.
        Assert.Equal(before.normalizedTime * 90f, LegAngleOf(newLeg), 0.5);

        game.StepSeconds(0.5f);
        var after = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(before.fullPathHash, after.fullPathHash);
        Assert.True(after.normalizedTime > before.normalizedTime);
        Assert.Equal(after.normalizedTime * 90f, LegAngleOf(newLeg), 0.5);
    }

    [Fact]
    public void Bindings_AreWorkedOutOncePerController_AndFollowCurvesAddedLater()
    {
        // Binding costs an animator its own bones and pose, however many clips its controller holds.
        long RebindBytes(int clips)
        {
            var c = new AnimatorController("Clips" + clips);
            var layer = c.AddLayer("Base Layer");
            for (int i = 0; i < clips; i++) layer.AddState("S" + i, Swing("S" + i, 1f, WrapMode.Loop, 0f, 90f));
            var f = Spawn(c);
            // Lets the first binding of this controller finish before the measurement, so that
            // only the cost of binding again is counted.
            game.Step();
            return Allocations.Quieter(() => f.animator.Rebind());
        }
        Assert.Equal(RebindBytes(1), RebindBytes(40));

        // A curve on a new bone, added after the first binding, is animated by the animators that bind next.
        static float Yaw(Transform t) => 2f * MathF.Atan2(t.localRotation.Y, t.localRotation.W) * Mathf.Rad2Deg;
        var clip = Swing("Swing", 1f, WrapMode.Loop, 0f, 90f);
        var grow = new AnimatorController("Grow");
        grow.AddLayer("Base Layer").AddState("Swing", clip);
        var first = Spawn(grow);
        game.Step();
        var turn = new RotationKey(0f, Quaternion.Euler(0f, 30f, 0f));
        // Both keys hold the same 30 degree turn about Y, so the hips' yaw can be checked at any
        // clip time. The first figure has already been bound without this curve.
        clip.SetRotationCurve("Hips", turn, new RotationKey(1f, turn.value));
        var second = Spawn(grow);
        game.StepSeconds(0.5f);
        Assert.Equal(30f, Yaw(second.root.transform.Find("Hips")!), 0.5);
        Assert.InRange(second.LegAngle, 40f, 50f);
        // An animator that is already bound takes up the new curve through Rebind; the second
        // figure got it simply by being spawned later.
        first.animator.Rebind();
        Assert.Equal(30f, Yaw(first.root.transform.Find("Hips")!), 0.5);
    }

    // ------------------------------------------------------------------ hashes and set-up errors

    [Fact]
    public void StringToHash_IsStable_AndStatesAnswerToShortAndFullNames()
    {
        // CRC-32 of the standard check string, and the same value on every call.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), Animator.StringToHash("Base Layer.Idle"));
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));

        var f = Spawn(JumpController());
        game.Step();
        var info = f.animator.GetCurrentAnimatorStateInfo(0);
        // The full path is the layer's name, a dot and the state's name, while the short hash
        // covers the state's name alone.
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.fullPathHash);
        Assert.Equal(Animator.StringToHash("Idle"), info.shortNameHash);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle") && !info.IsName("Jump"));
        Assert.True(info.loop);
        Assert.Equal(1f, info.length);
        Assert.True(f.animator.HasState(0, Animator.StringToHash("Jump")));
        Assert.True(f.animator.HasState(0, Animator.StringToHash("Base Layer.Jump")));
        Assert.False(f.animator.HasState(0, Animator.StringToHash("Fly")));

        // Playing by either hash reaches the same state.
        f.animator.Play(Animator.StringToHash("Base Layer.Jump"), 0, 0f);
        game.Step();
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
    }

    [Fact]
    public void BadNames_AreReportedOnce_AndChangeNothing()
    {
        var f = Spawn(JumpController());
        game.Step();
        // Clears whatever set-up may have counted, so the totals below belong to the loop. Its
        // nine bad calls contain three distinct mistakes, hence three warnings.
        Debug.ResetCounters();
        for (int i = 0; i < 3; i++)
        {
            f.animator.Play("NoSuchState");
            f.animator.SetFloat("NoSuchParameter", 1f);
            f.animator.SetFloat("Jump", 1f); // a trigger, not a float
        }
        game.Step();
        Assert.Equal(3, Debug.warningCount);
        Assert.Equal(0, Debug.errorCount);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The rejected SetFloat must not have set the trigger of the same name, which would have
        // started a jump.
        Assert.False(f.animator.GetBool("Jump"));
    }

    [Fact]
    public void SteadyStateStep_DoesNotAllocate()
    {
        var tree = new BlendTree { blendParameter = "Speed" }
            .AddChild(Hold("Idle", 1f, WrapMode.Loop, 0f), 0f)
            .AddChild(Swing("Walk", 1f, WrapMode.Loop, 0f, 40f), 2f)
            .AddChild(Swing("Run", 0.7f, WrapMode.Loop, 0f, 120f), 5f);
        var c = new AnimatorController("Loco");
        c.AddFloat("Speed");
        c.AddLayer("Base Layer").AddState("Move", tree);
        var figures = new List<Figure>();
        for (int i = 0; i < 20; i++)
        {
            var f = Spawn(c);
            // Speeds run from 0 to 5.7, so the figures cover both blend intervals and values
            // beyond the last threshold. Run's length of 0.7 s also makes clips of unequal length
            // blend.
            f.animator.SetFloat("Speed", i * 0.3f);
            figures.Add(f);
        }
        // Warms up first, so that one-time work such as binding falls outside the measurement.
        game.Step(30);
        long allocated = Allocations.Quieter(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // Steps the animators directly, which leaves the rest of the game loop out of the
                // count. The 120 steps are 2 s, long enough for the clips to wrap.
                for (int k = 0; k < figures.Count; k++) figures[k].animator.StepFrame(1f / 60f, 1f / 60f);
            }
        });
        Assert.Equal(0L, allocated);
    }

    // ------------------------------------------------------------------ the shared humanoid

    static Bounds WorldBounds(GameObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        // Starts from the first renderer's box, because an empty box would pull the origin into
        // the result. The root needs at least one MeshRenderer, or the index throws.
        var b = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].bounds);
        return b;
    }

    [Fact]
    public void HumanoidRig_StandsAboutOnePointEightTall_WithEveryBoneAtItsPath()
    {
        var rig = HumanoidRig.Build("Figure", Color.red);
        foreach (var path in HumanoidRig.BonePaths) Assert.True(rig.transform.Find(path) != null, path);
        var bounds = WorldBounds(rig);
        // The rig's origin must lie at its soles, so that a figure placed at ground height neither
        // sinks nor floats.
        Assert.Equal(0f, bounds.min.Y, 0.01);
        Assert.Equal(HumanoidRig.Height, bounds.max.Y, 0.02);
        Assert.InRange(bounds.size.X, 0.4f, 0.8f);
    }

    [Fact]
    public void DemoFigure_WalksItsCircle_WithFeetOnTheGround_AndFootsteps()
    {
        Debug.ResetCounters();
        // Registers the content before the figure that uses it is spawned.
        Content.Catalogue.RegisterAll();
        var figure = DemoFigure.Spawn(new Vector3(10f, 0f, -3f));
        var walker = figure.GetComponent<CircleWalker>()!;
        var leftThigh = figure.transform.Find(HumanoidRig.LeftThigh)!;
        game.Step(2);

        // Tracks the range of the figure's lowest point over the cycle. The lowest value catches
        // feet sinking into the ground, and the highest catches a frame in which both feet are in
        // the air.
        float lowest = float.MaxValue, highestLowPoint = float.MinValue, minThigh = 0f, maxThigh = 0f;
        for (int i = 0; i < 48; i++) // one walk cycle (0.8 s)
        {
            game.Step();
            float low = WorldBounds(figure).min.Y;
            lowest = MathF.Min(lowest, low);
            highestLowPoint = MathF.Max(highestLowPoint, low);
            float thigh = LegAngleOf(leftThigh);
            minThigh = MathF.Min(minThigh, thigh);
            maxThigh = MathF.Max(maxThigh, thigh);
        }
        // Some foot is always near the ground, and the leg swings both ways.
        Assert.InRange(lowest, -0.03f, 0.03f);
        Assert.InRange(highestLowPoint, -0.03f, 0.08f);
        Assert.True(minThigh < -20f && maxThigh > 20f, $"thigh swing {minThigh}..{maxThigh}");

        game.StepSeconds(2f);
        // The spawn position is the centre of the circle, so the distance to it must equal the
        // radius wherever on the circle the walker now is.
        Assert.Equal(DemoFigure.Radius, Vector3.Distance(figure.transform.position, new Vector3(10f, 0f, -3f)), 0.01);
        // In all 2 + 48 + 120 = 170 frames were run, about 2.83 s or 3.5 cycles. That makes about
        // 7 steps, and the range leaves room for where in the cycle the walk began.
        Assert.InRange(walker.steps, 6, 9); // two per 0.8 s cycle over about 2.8 s
        Assert.Equal(0, Debug.warningCount);
        Assert.Equal(0, Debug.errorCount);
    }
}
