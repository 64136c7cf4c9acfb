/*
 * Checks what a suspended runtime still does and what it holds back, by stepping a headless game a
 * fixed number of frames and comparing counters. The usual path is to step a few frames for a
 * baseline, call Suspend, step again, then Resume and step once more to see work continue. Counter
 * is a probe component that counts its engine callbacks and runs a coroutine and a tween on real
 * time, so a leak through any of these shows as a changed number. Screen size is shared static
 * state, so it is saved before a test and put back afterwards.
 */
using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

/// <summary>A suspended runtime (something covers the game) keeps only the host's work going.</summary>
public class SuspendTests : IDisposable
{
    /// <summary>
    /// Frames last 0.1 s, so step counts convert directly to time: Step(10) is one second.
    /// </summary>
    readonly HeadlessGame game = new(delta: 0.1f);
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the size from before
    /// SetSize changes it.
    /// </summary>
    readonly int savedWidth = Screen.width, savedHeight = Screen.height;

    public SuspendTests() => Screen.SetSize(1920, 1080);

    public void Dispose()
    {
        game.Dispose();
        Screen.SetSize(savedWidth, savedHeight);
    }

    /// <summary>
    /// Both the coroutine and the tween ignore game time. If suspension worked merely by freezing
    /// scaled time, they would go on and the test would catch it.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int starts, fixedSteps, updates, lates, routineSteps;
        public float tweened;
        protected override void Start()
        {
            starts++;
            StartCoroutine(Routine());
            // 100 units over 100 s moves one unit per second, so the tween is still far from done
            // when the test ends and a single leaked frame would shift the value by 0.1.
            TweenManager.To(() => tweened, v => tweened = v, 100f, 100f).SetEase(Ease.Linear).SetUpdate(true);
        }
        protected override void FixedUpdate() => fixedSteps++;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
        IEnumerator Routine()
        {
            // The wait is shorter than a 0.1 s frame, so the routine is ready to advance again by
            // the following frame.
            var wait = new WaitForSecondsRealtime(0.05f);
            while (true)
            {
                routineSteps++;
                yield return wait;
            }
        }
    }

    [Fact]
    public void SuspendedFramesRunOnlyPostedWorkInputAndDrawingAndStopGameTime()
    {
        var counter = new GameObject("counter").AddComponent<Counter>();
        var rt = game.Runtime;
        int inputs = 0, renders = 0, realTimers = 0, scaledTimers = 0;
        rt.InputStep += () => inputs++;
        rt.Render += () => renders++;
        game.Step(3);
        float gameTime = Time.time, tweened = counter.tweened;
        var before = (counter.fixedSteps, counter.updates, counter.lates, counter.routineSteps);
        // Zeroed after the warm-up so that the later count of 10 covers the suspended frames
        // alone.
        inputs = renders = 0;

        rt.Suspend();
        Assert.True(rt.isSuspended);
        // Created while suspended: its Start must be held back until the first frame after Resume.
        var late = new GameObject("late").AddComponent<Counter>();
        int posted = 0;
        MainThreadDispatcher.Post(() => posted++);
        // Both timers are due after 0.25 s and the suspended stretch lasts 1 s, so the clock they
        // follow decides which one fires.
        Timers.After(0.25f, () => realTimers++, realTime: true);
        Timers.After(0.25f, () => scaledTimers++);
        game.Step(10);

        Assert.Equal(1, posted);
        Assert.Equal((10, 10), (inputs, renders));
        Assert.Equal(1, realTimers);
        Assert.Equal(0, scaledTimers);
        Assert.Equal(before, (counter.fixedSteps, counter.updates, counter.lates, counter.routineSteps));
        Assert.Equal(0, late.starts);
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(tweened, counter.tweened);
        // 3 warm-up frames plus 10 suspended ones at 0.1 s make 1.3 s; the margin absorbs rounding
        // from adding up floats.
        Assert.True(Time.unscaledTime >= 1.3f - 1e-3f, "real time keeps counting");

        // Resumed, everything picks up where it stood: no catch-up of the covered time.
        rt.Resume();
        Assert.False(rt.isSuspended);
        game.Step();
        Assert.Equal(1, late.starts);
        Assert.Equal(before.updates + 1, counter.updates);
        // One 0.1 s frame is worth five fixed steps. At that rate the covered second would have
        // added fifty more if it were caught up.
        Assert.Equal(before.fixedSteps + 5, counter.fixedSteps);
        Assert.True(MathF.Abs(Time.time - (gameTime + 0.1f)) < 1e-4f, $"game time {Time.time} resumes from {gameTime}");
        // The scaled timer has 0.1 s behind it from the resumed frame; 0.2 s more makes 0.3 s and
        // passes its 0.25 s.
        game.StepSeconds(0.2f);
        Assert.Equal(1, scaledTimers);
    }

    [Fact]
    public void NestedSuspensionsNeedAsManyResumesAndAStrayResumeIsOnlyLogged()
    {
        var counter = new GameObject("counter").AddComponent<Counter>();
        var rt = game.Runtime;
        game.Step();
        rt.Suspend();
        rt.Suspend();
        // One Resume against two Suspends leaves the game suspended, so the update count stays at
        // 1 over the next two frames.
        rt.Resume();
        game.Step(2);
        Assert.Equal(1, counter.updates);
        rt.Resume();
        game.Step();
        Assert.Equal(2, counter.updates);

        // Compared against a baseline, so earlier warnings do not matter.
        int warnings = Debug.warningCount;
        rt.Resume();
        Assert.Equal(warnings + 1, Debug.warningCount);
        Assert.False(rt.isSuspended);
        game.Step();
        Assert.Equal(3, counter.updates);
    }

    [Fact]
    public void SceneLoadsWaitUntilTheGameResumes()
    {
        bool built = false;
        SceneRegistry.Register("suspend-test-scene", _ => built = true);
        {
            // The load is requested during suspension, so five frames must neither run the builder
            // nor mark the operation done; one frame after Resume does both.
            game.Runtime.Suspend();
            var op = SceneManager.LoadScene("suspend-test-scene");
            game.Step(5);
            Assert.False(built);
            Assert.False(op.isDone);
            game.Runtime.Resume();
            game.Step();
            Assert.True(built);
            Assert.True(op.isDone);
        }
    }

    [Fact]
    public void ACoveredGameGetsNoActionCallbacksOrClicksButItsDevicesStayCurrent()
    {
        var input = HeadlessInputBackend.Install();
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        int jumps = 0;
        controls.Gameplay.Jump.performed += _ => jumps++;

        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var rect = (RectTransform)new GameObject("button", typeof(RectTransform), typeof(Image), typeof(Button)).transform;
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(200f, 100f);
        int clicks = 0;
        rect.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // The centre of the 1920 by 1080 screen, over the button. The frame that follows lets the
        // pointer and the UI settle before suspension.
        input.MoveMouse(960f, 540f);
        game.Step();

        game.Runtime.Suspend();
        // Press and release both fall inside the suspension, with a frame after each so that the
        // devices see both changes.
        input.Press(Key.Space);
        input.Press(MouseButton.Left);
        game.Step();
        Assert.True(Keyboard.current.spaceKey.isPressed, "the keyboard is still read");
        input.Release(Key.Space);
        input.Release(MouseButton.Left);
        game.Step();
        Assert.Equal((0, 0), (jumps, clicks));

        game.Runtime.Resume();
        // A frame with no new input shows that the covered press is not delivered late.
        game.Step();
        Assert.Equal((0, 0), (jumps, clicks));
        // The counterpart to the zeros above: the same inputs now give one jump and one click,
        // which proves the bindings and the button position were right all along.
        input.Press(Key.Space);
        input.Press(MouseButton.Left);
        game.Step();
        input.Release(MouseButton.Left);
        game.Step();
        Assert.Equal((1, 1), (jumps, clicks));
    }
}
