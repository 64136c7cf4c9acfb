/*
 * Checks that animator controllers read from JSON behave like those built in code, and that bad
 * input gives one precise error. The constructor registers two clips under asset keys and starts
 * collecting logged errors; the tests then read JSON directly or load it through the asset store.
 * Equivalence is shown by stepping a data-built and a code-built figure in the same game and
 * comparing state and bone angles. The log event and the data root are static, so Dispose has to
 * undo them after each test.
 */
using Content;
using Content.Animation;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public sealed class AnimatorControllerJsonTests : IDisposable
{
    const string LegPath = "Hips/Leg";
    readonly HeadlessGame game = new(delta: 1f / 60f);
    /// <summary>
    /// Holds errors only; warnings are checked through Debug.warningCount. A test that expects one
    /// error relies on nothing else having been logged since it began or last cleared the list.
    /// </summary>
    readonly List<string> errors = new();
    /// <summary>
    /// The random part gives each test instance its own folder. It is only a path until the
    /// bad-input test creates it.
    /// </summary>
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "korvel-acj-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Static, so the code-built controller, the asset store and the resolvers hand out the very
    /// same clip objects, which the tests compare by reference.
    /// </summary>
    static readonly AnimationClip IdleClip = Hold("ACJ Idle", 1f, WrapMode.Loop, 0f);
    static readonly AnimationClip JumpClip = Hold("ACJ Jump", 0.5f, WrapMode.Once, 90f);

    public AnimatorControllerJsonTests()
    {
        Debug.LogWritten += Capture;
        AssetStore.RegisterAsset("ACJ/Idle", IdleClip);
        AssetStore.RegisterAsset("ACJ/Jump", JumpClip);
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on adding later
        // tests' errors to its list.
        Debug.LogWritten -= Capture;
        AssetStore.DataRoot = null;
        game.Dispose();
        // A folder that was never created is normal here, since a single test makes one. Other I/O
        // failures are ignored too, so that failed tidying does not fail a test.
        try { Directory.Delete(dataRoot, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    void Capture(LogLevel level, string text)
    {
        if (level == LogLevel.Error) errors.Add(text);
    }

    /// <summary>
    /// Both keys are equal, so the leg's angle depends on blend weights and not on clip time. The
    /// bone path must match the hierarchy made by Spawn.
    /// </summary>
    static AnimationClip Hold(string name, float length, WrapMode wrap, float deg)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        var q = Quaternion.Euler(deg, 0f, 0f);
        clip.SetRotationCurve(LegPath, new RotationKey(0f, q), new RotationKey(length, q));
        clip.length = length;
        return clip;
    }

    static (Animator animator, Transform leg) Spawn(AnimatorController controller)
    {
        var root = new GameObject("Figure");
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root.transform, false);
        var leg = new GameObject("Leg");
        leg.transform.SetParent(hips.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, leg.transform);
    }

    static float AngleX(Transform t)
    {
        // Flips the quaternion to the half with W at or above 0, which stands for the same
        // rotation, so that the angle stays within -180 to 180. It is valid for turns about X
        // alone.
        var q = t.localRotation;
        if (q.W < 0f) q = Quaternion.Negate(q);
        return 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The second transition leaves out fixedDuration, and a comma trails the list, so reading this
    /// text also tests a default and that tolerance. The bad-input cases edit it by exact text
    /// match, so a change in spacing or wording here can stop them from applying.
    /// </summary>
    const string JumperJson = """
        {
          "name": "Jumper",
          "parameters": [ { "name": "Jump", "type": "Trigger" } ],
          "layers": [ {
            "name": "Base Layer",
            "states": [ { "name": "Idle", "clip": "ACJ/Idle" }, { "name": "Jump", "clip": "ACJ/Jump" } ],
            "transitions": [
              { "from": "Idle", "to": "Jump", "conditions": [ { "parameter": "Jump", "mode": "If" } ], "duration": 0.2, "fixedDuration": true },
              { "from": "Jump", "to": "Idle", "hasExitTime": true, "exitTime": 1, "duration": 0.1 },
            ]
          } ]
        }
        """;

    [Fact]
    public void TriggerTransition_FromJson_PlaysFrameForFrameLikeTheCodeBuiltController()
    {
        // The code-built twin must state the same values as JumperJson, including the 0.1 s return
        // blend, because the two are compared on each frame.
        var code = new AnimatorController("Jumper");
        code.AddTrigger("Jump");
        var layer = code.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", IdleClip);
        var jump = layer.AddState("Jump", JumpClip);
        idle.AddTransition(jump).If("Jump").FixedDuration(0.2f);
        jump.AddTransition(idle).ExitTime(1f).FixedDuration(0.1f);

        // No resolver is passed, so the clip keys are looked up among the assets registered in the
        // constructor.
        var data = AnimatorControllerJson.Read(JumperJson, "jumper.json", out string? error);
        Assert.Null(error);
        Assert.NotNull(data);

        var a = Spawn(code);
        var b = Spawn(data!);
        game.Step(3);
        a.animator.SetTrigger("Jump");
        b.animator.SetTrigger("Jump");
        // Frame numbers of the first blend, with -1 meaning not seen yet. The guards keep the
        // later blend from Jump back to Idle from overwriting them.
        int started = -1, ended = -1;
        // 90 frames are 1.5 s, enough for the 0.2 s blend, the rest of the 0.5 s jump and the 0.1
        // s return.
        for (int frame = 0; frame < 90; frame++)
        {
            game.Step();
            bool inTransition = b.animator.IsInTransition(0);
            Assert.Equal(a.animator.IsInTransition(0), inTransition);
            Assert.Equal(a.animator.GetCurrentAnimatorStateInfo(0).fullPathHash, b.animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
            Assert.Equal(AngleX(a.leg), AngleX(b.leg), 1e-3);
            if (inTransition && started < 0) started = frame;
            if (!inTransition && started >= 0 && ended < 0) ended = frame;
        }
        // The trigger fires on the next frame and is used up; the blend lasts its 0.2 s.
        Assert.Equal(0, started);
        Assert.False(b.animator.GetBool("Jump"));
        // The difference is the blend's length in frames: 12 or 13, as it may overrun 0.2 s by
        // less than one frame but not fall short.
        Assert.InRange((ended - started) * game.Delta, 0.2f - 1e-3f, 0.2f + game.Delta + 1e-3f);
        // Jump ran out by exit time and the figure is back in Idle.
        Assert.True(b.animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.Equal(0f, AngleX(b.leg), 1e-3);
        Assert.Empty(errors);
        Assert.Equal(0, Debug.warningCount);
    }

    [Fact]
    public void HumanoidLocomotion_LoadsThroughTheCatalogue_OncePerRuntime_AndBlendsBySpeedAsInCode()
    {
        Catalogue.RegisterAll();
        var handle = AssetStore.LoadAssetAsync<AnimatorController>(HumanoidAnimationAssets.LocomotionKey);
        var loaded = handle.WaitForCompletion();
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.True(loaded != null);
        // A second load must return the same object, while the next check shows that it is not the
        // controller built in code.
        Assert.Same(loaded, AssetStore.LoadAssetAsync<AnimatorController>(HumanoidAnimationAssets.LocomotionKey).WaitForCompletion());
        Assert.NotSame(HumanoidClips.Locomotion, loaded);
        Assert.Equal("Humanoid Locomotion", loaded!.name);

        var fromData = HumanoidRig.Build("Data", Color.red);
        var fromCode = HumanoidRig.Build("Code", Color.blue);
        var dataAnimator = fromData.AddComponent<Animator>();
        var codeAnimator = fromCode.AddComponent<Animator>();
        dataAnimator.runtimeAnimatorController = loaded;
        codeAnimator.runtimeAnimatorController = HumanoidClips.Locomotion;
        var dataThigh = fromData.transform.Find(HumanoidRig.LeftThigh)!;
        var codeThigh = fromCode.transform.Find(HumanoidRig.LeftThigh)!;

        // Includes speeds between the named gaits as well as the gaits themselves, so that blended
        // poses are compared too. They must rise, because the final check expects the angle to
        // fall from each entry to the next.
        float[] speeds = { 0f, 1f, HumanoidClips.WalkSpeed, 3.5f, HumanoidClips.RunSpeed };
        var angles = new float[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            foreach (var animator in new[] { dataAnimator, codeAnimator })
            {
                // With a playback speed of 0 the clips stay at the time given to Play, so both
                // figures are compared at exactly the start of the cycle.
                animator.speed = 0f;
                animator.SetFloat(HumanoidClips.SpeedParameter, speeds[i]);
                animator.Play(HumanoidClips.LocomotionState, 0, 0f);
            }
            game.Step();
            Assert.True(dataAnimator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidClips.LocomotionState));
            angles[i] = AngleX(dataThigh);
            Assert.Equal(AngleX(codeThigh), angles[i], 1e-3);
        }
        // At the left heel strike the thigh reaches further forward the faster the gait, blending in between.
        for (int i = 1; i < speeds.Length; i++) Assert.True(angles[i] < angles[i - 1] - 1f, $"speed {speeds[i]}: {angles[i]} after {angles[i - 1]}");
        Assert.Empty(errors);
        Assert.Equal(0, Debug.warningCount);
    }

    [Fact]
    public void DirectionalTree_SpeedParameter_AndAnyState_ReadWithCodeDefaults_ThroughAResolver()
    {
        // Leaves out the controller's name, the layer's name and nearly all transition fields, so
        // that their defaults can be checked. The default state is listed second, to show that the
        // field counts and not the order.
        const string json = """
            {
              "parameters": [ { "name": "X", "type": "Float" }, { "name": "Y", "type": "Float", "default": 0.5 },
                              { "name": "Rate", "type": "Float", "default": 1 }, { "name": "Hit", "type": "Trigger" } ],
              "layers": [ {
                "defaultState": "Strafe",
                "states": [
                  { "name": "Hurt", "clip": "hold" },
                  { "name": "Strafe", "speedParameter": "Rate", "speed": 2, "blendTree": { "parameter": "X", "parameterY": "Y", "children": [
                    { "clip": "hold", "position": [0, 0] }, { "clip": "up", "position": [0, 1] }, { "clip": "side", "position": [1, 0] } ] } }
                ],
                "transitions": [ { "from": "Any", "to": "Hurt", "conditions": [ { "parameter": "Hit", "mode": "If" } ] } ]
              } ]
            }
            """;
        // Stands in for the asset store: the resolver returns null for a key that is not in the
        // dictionary.
        var clips = new Dictionary<string, AnimationClip> { ["hold"] = IdleClip, ["up"] = JumpClip, ["side"] = Hold("Side", 1f, WrapMode.Loop, 45f) };
        var c = AnimatorControllerJson.Read(json, "strafe.json", key => clips.GetValueOrDefault(key), out _);
        Assert.NotNull(c);
        // Without a name in the JSON, the controller takes the source name passed to Read.
        Assert.Equal("strafe.json", c!.name);
        Assert.Equal(0.5f, c.parameters[1].defaultFloat);
        var layer = c.layers[0];
        Assert.Equal("Base Layer", layer.name);
        Assert.Same(layer.states[1], layer.defaultState);
        var strafe = layer.states[1];
        Assert.True(strafe.speedParameterActive);
        Assert.Equal(("Rate", 2f), (strafe.speedParameter, strafe.speed));
        var tree = Assert.IsType<BlendTree>(strafe.motion);
        Assert.Equal((BlendTreeType.SimpleDirectional2D, "X", "Y"), (tree.blendType, tree.blendParameter, tree.blendParameterY));
        Assert.Equal(new Vector2(1f, 0f), tree.children[2].position);
        Assert.Same(JumpClip, tree.children[1].motion);

        // Fields left out take the defaults of a transition made in code.
        var expected = new AnimatorStateTransition();
        // A transition from "Any" belongs to the layer's any-state list, not to a state. Its
        // fields are compared with a fresh transition object, so the test follows the code's
        // defaults without repeating their values.
        var any = Assert.Single(layer.anyStateTransitions);
        Assert.Same(layer.states[0], any.destinationState);
        Assert.Equal((expected.hasExitTime, expected.exitTime, expected.hasFixedDuration, expected.duration, expected.offset, expected.canTransitionToSelf),
            (any.hasExitTime, any.exitTime, any.hasFixedDuration, any.duration, any.offset, any.canTransitionToSelf));

        // The resolver decides what a key means: one it does not know is an error.
        clips.Remove("side");
        // The same text now fails, because "side" no longer resolves. The single logged error also
        // shows that the first read logged none.
        Assert.Null(AnimatorControllerJson.Read(json, "strafe.json", key => clips.GetValueOrDefault(key), out string? error));
        Assert.Contains("layers[0].states[1].blendTree.children[2].clip", error);
        Assert.Single(errors);
    }

    /// <summary>
    /// Replace returns the text unchanged when it finds no match. A case whose search text no
    /// longer occurs in JumperJson would thus load successfully and fail its test.
    /// </summary>
    static string Jumper(string from, string to) => JumperJson.Replace(from, to);

    /// <summary>
    /// Each expected text is the path of the offending field, with indexes counted from 0. The
    /// duplicate name is reported at states[1], the later of the two, and a misspelt field is
    /// reported under its misspelt name.
    /// </summary>
    public static TheoryData<string, string?, string> BadInputs => new()
    {
        // case, file text (null: no file), what the error must name
        { "unknown state in a transition", Jumper("\"from\": \"Jump\", \"to\": \"Idle\"", "\"from\": \"Jump\", \"to\": \"Idel\""), "layers[0].transitions[1].to" },
        { "unknown clip key", Jumper("ACJ/Jump", "ACJ/Missing"), "layers[0].states[1].clip" },
        { "bad condition mode", Jumper("\"mode\": \"If\"", "\"mode\": \"IsSet\""), "layers[0].transitions[0].conditions[0].mode" },
        { "mode that does not fit the parameter", Jumper("\"mode\": \"If\"", "\"mode\": \"Greater\""), "layers[0].transitions[0].conditions[0].mode" },
        { "unknown parameter in a condition", Jumper("\"parameter\": \"Jump\"", "\"parameter\": \"Jmp\""), "layers[0].transitions[0].conditions[0].parameter" },
        { "duplicate state names", Jumper("{ \"name\": \"Jump\", \"clip\"", "{ \"name\": \"Idle\", \"clip\""), "layers[0].states[1].name" },
        { "bad parameter type", Jumper("\"Trigger\"", "\"Trig\""), "parameters[0].type" },
        { "misspelt field", Jumper("\"duration\": 0.2,", "\"durtion\": 0.2,"), "layers[0].transitions[0].durtion" },
        { "malformed JSON", Jumper("\"states\": [", "\"states\": "), "not valid JSON" },
        { "missing file", null, "was not found" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInput_FailsTheHandle_WithOneErrorNamingTheFileAndTheField(string what, string? text, string expected)
    {
        Directory.CreateDirectory(dataRoot);
        AssetStore.DataRoot = dataRoot;
        // The key contains the case's name, so each case registers and loads its own entry. The
        // file name is the same for all, as each instance has its own folder.
        string key = "ACJ/Bad/" + what;
        // With null text no file is written, which is what sets up the missing-file case.
        if (text != null) File.WriteAllText(Path.Combine(dataRoot, "bad.json"), text);
        AnimatorControllerJson.Register(key, "bad.json");

        var handle = AssetStore.LoadAssetAsync<AnimatorController>(key);
        Assert.True(handle.WaitForCompletion() == null);
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        // Exactly one error may be logged for the whole load, and the handle must carry that same
        // text.
        var error = Assert.Single(errors);
        Assert.Contains("data/bad.json", error);
        Assert.Contains(expected, error);
        Assert.Equal(error, handle.Error);

        // The missing-file case has no text to pass to Read, so it ends here.
        if (text == null) return;
        // Read on its own fails the same way and logs once.
        errors.Clear();
        // The list was cleared just before, so the single error counted next comes from this
        // direct read. It must name the source passed in here instead of the file.
        Assert.Null(AnimatorControllerJson.Read(text, "inline.json", out string? readError));
        Assert.Equal(readError, Assert.Single(errors));
        Assert.Contains("inline.json", readError);
        Assert.Contains(expected, readError);
    }
}
