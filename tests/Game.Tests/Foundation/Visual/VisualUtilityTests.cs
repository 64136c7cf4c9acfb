/*
 * Tests small visual and helper components: shadows, a line, random colours, models and textures,
 * animation triggers, delayed actions and the click sound. Each test builds its objects by hand in
 * a GameFixture running at the physics step, sets the component's fields, steps, and reads the
 * result from the transform, material, animator or log. Components that act when enabled are
 * mostly added to an inactive object, because their fields must be set before the object is
 * switched on. Camera, time scale and audio backend are static state that the components share
 * with the test.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Korvel;

namespace Game.Tests.Foundation;

public class VisualUtilityTests
{
    /// <summary>
    /// The camera and the caster are both at height 3, so their distance is just the camera's X. 75
    /// is still within reach and 76 is not.
    /// </summary>
    [Theory]
    [InlineData(75f, true)]
    [InlineData(76f, false)]
    public void ABlobShadowShowsOnTheGroundWithinSeventyFiveOfTheCamera(float cameraDistance, bool shown)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor(400f);
        GameFixture.MainCamera(new Vector3(cameraDistance, 3f, 0f));
        var caster = new GameObject("Caster");
        caster.transform.position = new Vector3(0f, 3f, 0f);
        var blob = new GameObject("Blob").transform;
        // A starting place far from the expected one shows whether the component moved the shadow
        // at all.
        blob.position = new Vector3(9f, 9f, 9f);
        var shadow = caster.AddComponent<SimpleShadow>();
        shadow.shadow = blob;
        shadow.heightAdjust = 0.05f;
        run.Game.Step();

        Assert.Equal(shown, blob.gameObject.activeSelf);
        // A shown shadow lies under the caster at floor height 0 plus the adjustment of 0.05. A
        // hidden one is not moved.
        var expected = shown ? new Vector3(0f, 0.05f, 0f) : new Vector3(9f, 9f, 9f);
        Assert.True(Vector3.Distance(expected, blob.position) < 1e-3f, $"the shadow is at {blob.position}");

        // Coming back within reach shows it again.
        Camera.main!.transform.position = new Vector3(10f, 3f, 0f);
        run.Game.Step();
        Assert.True(blob.gameObject.activeSelf);
    }

    /// <summary>
    /// The margin is 0.5, so fading reaches up to height 1.5, and that limit is included. 1.75 lies
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.25f, true)]
    [InlineData(1.75f, false)]
    public void AShadowCasterFadesOnlyWithinItsMarginPlusOne(float height, bool fades)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor();
        GameFixture.MainCamera(new Vector3(0f, 5f, -10f));
        var caster = new GameObject("Caster");
        caster.transform.position = new Vector3(0f, height, 0f);
        var shadow = new GameObject("Shadow");
        shadow.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        var renderer = shadow.AddComponent<MeshRenderer>();
        // None of the tested heights fades to an alpha of 0.123, so finding it afterwards means
        // that the colour was left alone.
        renderer.sharedMaterial = new Material("Shadow") { color = new Color(1f, 1f, 1f, 0.123f) };
        var component = caster.AddComponent<ShadowCaster>();
        component.shadow = shadow;
        component.marginFromCenter = 0.5f;
        component.fadeoutDistance = 2f;
        component.floorMargin = 0.01f;
        run.Game.Step();

        // The shadow is placed on the floor at each tested height, even where its alpha is not
        // changed.
        Assert.Equal(0.01f, shadow.transform.position.Y, 3);
        // Height 1.5 gives 1 - (0.75 - 0.5) = 0.75, and height 1.25 gives 1 - (0.625 - 0.5) =
        // 0.875.
        float expected = fades ? 1f - Mathf.Clamp01(height / 2f - 0.5f) : 0.123f;
        Assert.Equal(expected, renderer.sharedMaterial!.color.a, 3);
    }

    /// <summary>
    /// The first frame sees the camera 36 away and leaves the shadow where it was created. Bringing
    /// the camera to 5 has no effect on the next frame, because the component is still waiting, and
    /// half a second later the shadow is on the floor.
    /// </summary>
    [Fact]
    public void AFarShadowCasterWorksTwiceASecondAtMost()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor(400f);
        var camera = GameFixture.MainCamera(new Vector3(36f, 1f, 0f));
        var caster = new GameObject("Caster");
        caster.transform.position = new Vector3(0f, 1f, 0f);
        var shadow = new GameObject("Shadow");
        var component = caster.AddComponent<ShadowCaster>();
        component.shadow = shadow;
        run.Game.Step();
        Assert.Equal(Vector3.Zero, shadow.transform.position);

        camera.transform.position = new Vector3(5f, 1f, 0f);
        run.Game.Step();
        Assert.Equal(Vector3.Zero, shadow.transform.position);
        run.Game.StepSeconds(0.5f);
        Assert.Equal(component.floorMargin, shadow.transform.position.Y, 3);
    }

    [Fact]
    public void ALineEndsOnceAfterEachStart()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var go = new GameObject("Trail");
        var line = go.AddComponent<AutoLineRenderer>();
        line.visual = go.AddComponent<LineRenderer>();
        go.transform.position = new Vector3(1f, 2f, 3f);
        line.StartLine();
        // Moving the object after StartLine shows that the start point was taken at the call and
        // not when the line ends.
        go.transform.position = new Vector3(50f, 0f, 0f);

        line.End(new Vector3(4f, 5f, 6f));
        // The line has already ended, so this second end must change nothing. The check below
        // still expects (4, 5, 6).
        line.End(new RaycastHit { point = new Vector3(7f, 8f, 9f) });
        Assert.Equal(2, line.visual.positionCount);
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)), (line.visual.GetPosition(0), line.visual.GetPosition(1)));

        // A new start allows one more end, now from the object's present position at X 50.
        line.StartLine();
        line.End(new RaycastHit { point = new Vector3(7f, 8f, 9f) });
        Assert.Equal((new Vector3(50f, 0f, 0f), new Vector3(7f, 8f, 9f)), (line.visual.GetPosition(0), line.visual.GetPosition(1)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void RandomizeColorRecoloursOnLaterEnablesOnlyWhenAskedTo(bool onEnable, bool recolouredAgain)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var first = new Color(0.1f, 0.2f, 0.3f);
        var second = new Color(0.9f, 0.8f, 0.7f);
        var go = new GameObject("Car");
        // The object is switched off while it is built, so that its first enable happens with the
        // options and targets in place.
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        var body = new Material("Body");
        var glass = new Material("Glass");
        renderer.sharedMaterials = new[] { glass, body };
        var paint = go.AddComponent<RandomizeColor>();
        paint.onEnable = onEnable;
        paint.options = new CustomColorOptions { colors = new[] { first } };
        paint.targetMaterials = new[] { new RandomizeColor.TargetMaterial { renderer = renderer, index = 1 } };

        go.SetActive(true);
        var painted = renderer.sharedMaterials[1];
        // The first enable paints in both rows. The onEnable flag matters only for later ones.
        Assert.Equal(first, painted.color);
        Assert.Same(glass, renderer.sharedMaterials[0]);
        // The painted material is the one the material manager hands out for this base and colour,
        // not a private copy.
        Assert.Same(ExtraMaterialManager.Instance.GetColorMat(body, first), painted);

        // Only the option changes here. The renderer keeps its first colour until the object is
        // enabled again, and beyond that if onEnable is false.
        paint.options.colors = new[] { second };
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(recolouredAgain ? second : first, renderer.sharedMaterials[1].color);
        if (recolouredAgain) Assert.Same(ExtraMaterialManager.Instance.GetColorMat(body, second), renderer.sharedMaterials[1]);
    }

    [Fact]
    public void AnAutoTriggerFiresOnTheFirstFrameAndThenWaitsItsInterval()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var controller = new AnimatorController("Idler").AddTrigger("Wave");
        var layer = controller.baseLayer;
        var idle = layer.AddState("Idle");
        var wave = layer.AddState("Wave");
        layer.defaultState = idle;
        // With no exit time and no blend, the trigger can take effect within the single step that
        // the test runs.
        idle.AddTransition(wave).If("Wave").NoExitTime().FixedDuration(0f);
        // The way back needs a parameter above 1 that the test leaves unset, so the animator stays
        // in Wave for the check.
        wave.AddTransition(idle).NoExitTime().FixedDuration(0f).Greater("Never", 1f);
        controller.AddFloat("Never");
        var go = new GameObject("Idler");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var auto = go.AddComponent<AutoAnimatorTrigger>();
        auto.targetAnimator = animator;
        auto.triggerName = new[] { "Wave" };
        auto.switchInterval = new Vector2(2f, 3f);

        run.Game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"), "the first trigger did not fire on the first frame");
        // The next trigger is due 2 to 3 seconds from now. The lower bound has 0.03 of slack for
        // time that passed after the moment was chosen.
        Assert.InRange(auto.switchTime - Time.time, 2f - 0.03f, 3f);
    }

    [Fact]
    public void ADelayedActionWaitsGameTimeAndIsDroppedWhenTheObjectIsSwitchedOff()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var go = new GameObject("Projectile");
        var delayed = go.AddComponent<DelayedAction>();
        int ran = 0;
        Action count = () => ran++;
        run.Game.Step();
        // At half speed a delay of 0.5 game seconds takes 1 second of stepping. After 0.9 only
        // 0.45 has passed, and after 0.2 more it is 0.55, so the action has run.
        Time.timeScale = 0.5f;
        delayed.Enqueue(0.5f, count);
        delayed.Enqueue(5f, count);

        run.Game.StepSeconds(0.9f);
        Assert.Equal(0, ran);
        run.Game.StepSeconds(0.2f);
        Assert.Equal(1, ran);

        // Switching off drops the action that is still waiting for 5 seconds, and switching on
        // again does not bring it back.
        go.SetActive(false);
        go.SetActive(true);
        // 12 seconds at half speed are 6 game seconds, enough for the dropped action to have run
        // if it were still queued.
        run.Game.StepSeconds(12f);
        Assert.Equal(1, ran);

        // Queued while switched off: nothing waits, and the dropped call is reported.
        go.SetActive(false);
        delayed.Enqueue(0.1f, count);
        go.SetActive(true);
        run.Game.StepSeconds(1f);
        Assert.Equal(1, ran);
        Assert.Contains(run.Log, l => l.level == LogLevel.Warning && l.text.Contains("DelayedAction 'Projectile'"));
    }

    [Fact]
    public void PlayAnimationOnEnableCanFreezeOnTheStatesFirstPose()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var controller = new AnimatorController("Poser");
        var idle = controller.baseLayer.AddState("Idle");
        controller.baseLayer.AddState("Pose");
        controller.baseLayer.defaultState = idle;
        var go = new GameObject("Menu Model");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var play = go.AddComponent<PlayAnimationOnEnable>();
        play.stateName = "Pose";
        play.disableAnimatorOnFinish = true;

        go.SetActive(true);
        run.Game.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pose"));
        Assert.False(animator.enabled);

        go.SetActive(false);
        // The first round left the animator disabled, so the final check also shows that enabling
        // the object turns it back on when freezing is not wanted.
        play.disableAnimatorOnFinish = false;
        go.SetActive(true);
        run.Game.Step(2);
        Assert.True(animator.enabled);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARandomModelSwitchesOnlyItsOwnChildrenAndShowsOneUnlessSimultaneous(bool simultaneous)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var root = new GameObject("Props");
        root.SetActive(false);
        var kept = new GameObject("Sign");
        kept.transform.SetParent(root.transform, false);
        var models = new GameObject[3];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = new GameObject("Model " + i);
            models[i].transform.SetParent(root.transform, false);
        }
        var grandchild = new GameObject("Wheel");
        grandchild.transform.SetParent(models[0].transform, false);
        var random = root.AddComponent<RandomModel>();
        // The sign is a direct child like the models, so only this list keeps it from being
        // switched.
        random.ignoreTransform.Add(kept.transform);
        random.simultaneousActive = simultaneous;

        var seenOn = new bool[models.Length];
        var seenOff = new bool[models.Length];
        // Many rounds make a false failure unlikely. With even, independent picks among three
        // models, the chance that a given one is never shown in 40 rounds is (2/3)^40, about 1 in
        // 10 million.
        for (int round = 0; round < 40; round++)
        {
            root.SetActive(true);
            int on = 0;
            for (int i = 0; i < models.Length; i++)
            {
                if (models[i].activeSelf) { on++; seenOn[i] = true; }
                else seenOff[i] = true;
            }
            // Exactly one model is on in the single mode. In the simultaneous mode the number may
            // vary, so it is not checked.
            if (!simultaneous) Assert.Equal(1, on);
            Assert.True(kept.activeSelf, "an ignored child was switched");
            Assert.True(grandchild.activeSelf, "a grandchild was switched");
            // The choice is made on enable, so the root is switched off to get a new one in the
            // next round.
            root.SetActive(false);
        }
        Assert.All(seenOn, Assert.True);
        Assert.All(seenOff, Assert.True);
    }

    [Fact]
    public void RandomTexturesShareOneVariantPerBaseAndTexture()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var wall = new Material("Wall");
        var brick = new Texture2D(2, 2) { name = "Brick" };
        var renderers = new MeshRenderer[2];
        for (int i = 0; i < renderers.Length; i++)
        {
            var go = new GameObject("House " + i);
            go.SetActive(false);
            renderers[i] = go.AddComponent<MeshRenderer>();
            // Both houses share the wall material but have their own roof, so a shared result at
            // index 1 can only come from the common base.
            renderers[i].sharedMaterials = new[] { new Material("Roof"), wall };
            var random = go.AddComponent<RandomTexture>();
            random.textureList = new Texture[] { brick };
            random.targetMatIndex = 1;
            go.SetActive(true);
        }

        var variant = renderers[0].sharedMaterials[1];
        Assert.NotSame(wall, variant);
        // The same base and texture must give the very same material object, not just an equal
        // one.
        Assert.Same(variant, renderers[1].sharedMaterials[1]);
        Assert.Same(brick, variant.GetTexture(Material.BaseMapProperty));
        Assert.Equal(ExtraMaterialManager.VariantName, variant.name);
        Assert.Equal("Roof", renderers[0].sharedMaterials[0].name);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void AClickSoundPlaysTheMenuClickOncePerClickWhenSoundIsOn(int sfx, int plays)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        // The full name is needed, because the short one would mean the RecordingAudio in this
        // file's own namespace.
        var recorder = new Game.Tests.RecordingAudio();
        Engine.Audio.AudioSystem.backend = recorder;
        try
        {
            SettingsStore.SetInt(PrefKeys.SFX, sfx);
            var audio = GlobalAudioManager.Instance;
            var go = new GameObject("Play Button");
            var button = go.AddComponent<Engine.UI.Button>();
            go.AddComponent<ClickSound>();
            run.Game.Step();
            // Sounds started during set-up are forgotten, so the counts below belong to the click
            // alone.
            recorder.Started.Clear();

            button.onClick.Invoke();
            Assert.Equal(plays, recorder.StartsOf(audio.buttonClickAudio));
            // The total is checked as well, so a different clip played by the click would also
            // fail the test.
            Assert.Equal(plays, recorder.Started.Count);
        }
        finally
        {
            // The backend is static, so it is replaced even after a failed assertion and later
            // tests do not play into this recorder.
            Engine.Audio.AudioSystem.backend = new Engine.Audio.HeadlessAudioBackend();
        }
    }
}
