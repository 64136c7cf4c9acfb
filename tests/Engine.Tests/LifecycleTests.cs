/*
 * Steps a headless game frame by frame and checks when behaviour callbacks, scene loads and
 * destruction take effect. A test builds objects, calls game.Step and compares what was logged.
 * Recorder writes to one static log, while the private helper behaviours hold their own lists and
 * flags. xUnit creates a new LifecycleTests per test, so the constructor clears the shared log
 * beforehand and Dispose ends the game afterwards. Expected strings are built from
 * Time.frameCount, so the point at which a test reads that counter, before or after a step, is
 * part of the check.
 */
using System.Collections;
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

/// <summary>Records every callback into a shared log, tagged with its frame.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static so that several recorders interleave in one list in true call order. It outlives a
    /// test, which is why the LifecycleTests constructor has to empty it.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Read at the moment of each write, so a label assigned after AddComponent shows up in the
    /// Awake line only if Awake was held back until then.
    /// </summary>
    public string label = "r";

    /// <summary>
    /// An entry looks like "7:root.Awake": frame number, label, callback. Tests match the whole
    /// string or just its ending.
    /// </summary>
    void Write(string what) => Log.Add($"{Time.frameCount}:{label}.{what}");

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void FixedUpdate() => Write("FixedUpdate");
    protected override void Update() => Write("Update");
    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// At 0.02 s per step the expected lists hold one FixedUpdate per frame, and a 0.1 s delay
    /// lasts about five steps. Changing delta would break both.
    /// </summary>
    readonly HeadlessGame game = new(delta: 0.02f);

    public LifecycleTests() => Recorder.Log.Clear();
    public void Dispose() => game.Dispose();

    /// <summary>
    /// Logs its callbacks and a looping coroutine into its own list, so the engine hooks added by
    /// the test can write to the same sequence. The loop waits for the next frame, then a fixed
    /// step, then the end of that frame, so one round spreads over two frames.
    /// </summary>
    sealed class FrameProbe : Behaviour
    {
        public readonly List<string> log = new();
        public bool destroyNext;
        protected override void Start() => StartCoroutine(Body());
        protected override void FixedUpdate() => log.Add("FixedUpdate");
        protected override void Update()
        {
            log.Add("Update");
            // Destruction is deferred: the expected list still has LateUpdate and render after
            // this call, with OnDestroy as the last entry of the frame.
            if (destroyNext) Destroy(gameObject);
        }
        protected override void LateUpdate() => log.Add("LateUpdate");
        protected override void OnDestroy() => log.Add("OnDestroy");
        IEnumerator Body()
        {
            var fixedWait = new WaitForFixedUpdate();
            var end = new WaitForEndOfFrame();
            while (true)
            {
                yield return null;
                log.Add("routine");
                yield return fixedWait;
                log.Add("fixed routine");
                yield return end;
                log.Add("end of frame");
            }
        }
    }

    [Fact]
    public void FrameRunsItsStepsInOrder()
    {
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        var rt = game.Runtime;
        // A posted action runs once, unlike the hooks below, which fire in each frame. This one
        // goes into the first frame and is wiped by the Clear, so another is posted for the frame
        // that is checked.
        MainThreadDispatcher.Post(() => probe.log.Add("posted"));
        rt.InputStep += () => probe.log.Add("input");
        rt.PhysicsStep += () => probe.log.Add("physics");
        rt.PhysicsCallbacks += () => probe.log.Add("contacts");
        rt.AnimationStep += () => probe.log.Add("animators");
        rt.TweenStep += () => probe.log.Add("tweens");
        rt.Render += () => probe.log.Add("render");

        game.Step(); // Start runs here and the routine waits a frame
        probe.log.Clear();
        MainThreadDispatcher.Post(() => probe.log.Add("posted"));
        game.Step(); // resumes after Update: "routine", then waits for a fixed step
        game.Step(); // fixed routine in the fixed step, end of frame after drawing
        // Set between steps so that the Update of the fourth frame destroys the object and that
        // frame shows where OnDestroy falls.
        probe.destroyNext = true;
        game.Step();

        // One row per step after the Clear. The coroutine alternates: "routine" in the first row,
        // "fixed routine" and "end of frame" in the second, "routine" again in the third.
        Assert.Equal(new[]
        {
            "posted", "input", "FixedUpdate", "physics", "contacts", "Update", "routine", "animators", "tweens", "LateUpdate", "render",
            "input", "FixedUpdate", "fixed routine", "physics", "contacts", "Update", "animators", "tweens", "LateUpdate", "render", "end of frame",
            "input", "FixedUpdate", "physics", "contacts", "Update", "routine", "animators", "tweens", "LateUpdate", "render", "OnDestroy",
        }, probe.log);
    }

    [Fact]
    public void AddComponentOnActiveObjectAwakesAtOnceAndStartsNextFrame()
    {
        game.Step();
        // Read after the step, so objects made between steps are stamped with the frame just
        // finished, and their Start carries frame + 1.
        int frame = Time.frameCount;
        new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { $"{frame}:r.Awake", $"{frame}:r.OnEnable" }, Recorder.Log);
        game.Step();
        Assert.Equal($"{frame + 1}:r.Start", Recorder.Log[2]);
        Assert.Contains($"{frame + 1}:r.Update", Recorder.Log);
    }

    sealed class Spawner : Behaviour
    {
        public Recorder? template;
        public Recorder? spawned;
        protected override void Update()
        {
            // The null test limits this to one clone, even though Update runs again in the second
            // step.
            if (spawned == null && template != null) spawned = Instantiate(template);
        }
    }

    [Fact]
    public void InstantiateDuringUpdateAwakesInsideTheCallAndStartsNextFrame()
    {
        Recorder template;
        // The using has no braces and covers just the assignment below it. The spawner is created
        // after the scope ends, so it wakes normally.
        using (game.Runtime.BeginTemplateBuild())
            template = new GameObject("template").AddComponent<Recorder>();
        Assert.Empty(Recorder.Log); // templates never wake

        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.template = template;
        game.Step(); // the spawner starts and its first Update instantiates
        int f = Time.frameCount;
        Assert.Equal(new[] { $"{f}:r.Awake", $"{f}:r.OnEnable" }, Recorder.Log);
        game.Step();
        // The full list also proves that the clone got no Start, Update or LateUpdate in frame f,
        // although it was made in the middle of that frame.
        Assert.Equal(new[] { $"{f}:r.Awake", $"{f}:r.OnEnable", $"{f + 1}:r.Start", $"{f + 1}:r.FixedUpdate", $"{f + 1}:r.Update", $"{f + 1}:r.LateUpdate" }, Recorder.Log);
        Assert.Equal("template(Clone)", spawner.spawned!.name);
    }

    [Fact]
    public void SetActiveWakesTheWholeHierarchyParentFirstAndOnlyOnce()
    {
        var root = new GameObject("root");
        // Deactivated before anything is attached, so both recorders stay asleep while their
        // labels are set. The child is inactive through its parent, not by its own flag.
        root.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        root.AddComponent<Recorder>().label = "root";
        child.AddComponent<Recorder>().label = "child";
        Assert.Empty(Recorder.Log);
        Assert.False(child.activeInHierarchy);

        root.SetActive(true);
        // No step runs in this test, so f stays valid for the second comparison too.
        int f = Time.frameCount;
        Assert.Equal(new[] { $"{f}:root.Awake", $"{f}:root.OnEnable", $"{f}:child.Awake", $"{f}:child.OnEnable" }, Recorder.Log);

        Recorder.Log.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { $"{f}:root.OnDisable", $"{f}:child.OnDisable", $"{f}:root.OnEnable", $"{f}:child.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void StartWaitsUntilADisabledBehaviourIsEnabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Disabled while the object is still inactive. Otherwise OnEnable would be logged on
        // activation and the single-entry check below would fail.
        r.enabled = false;
        go.SetActive(true);
        game.Step(2);
        // Awake depends on the object being active, not on the behaviour being enabled, so it is
        // the sole entry after two frames.
        Assert.Single(Recorder.Log);
        Assert.EndsWith("r.Awake", Recorder.Log[0]);
        r.enabled = true;
        game.Step();
        Assert.Contains(Recorder.Log, l => l.EndsWith("r.Start"));
        Assert.Single(Recorder.Log, l => l.EndsWith("r.Awake"));
    }

    [Fact]
    public void SceneObjectsWakeAfterTheBuilderAndStartInTheLoadFrame()
    {
        SceneRegistry.Register("LifecycleScene", _ =>
        {
            var go = new GameObject("placed");
            var r = go.AddComponent<Recorder>();
            r.label = "placed"; // set after AddComponent: Awake must not have run yet
            Assert.Empty(Recorder.Log);
        });
        var op = SceneManager.LoadScene("LifecycleScene");
        Assert.False(op.isDone);
        game.Step();
        int f = Time.frameCount;
        Assert.True(op.isDone);
        // The log continues with the frame's other callbacks, so just the first three entries are
        // compared. Start shares the load frame f, unlike that of an object added between steps.
        Assert.Equal(new[] { $"{f}:placed.Awake", $"{f}:placed.OnEnable", $"{f}:placed.Start" }, Recorder.Log.Take(3));
        Assert.Contains($"{f}:placed.Update", Recorder.Log);
    }

    [Fact]
    public void DestroyedObjectsReadAsNullAfterTheEndOfTheFrame()
    {
        var go = new GameObject("doomed");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        Object.Destroy(go);
        Assert.True(go != null); // still alive until the frame ends
        game.Step();
        Assert.True(go == null);
        // Destroying the parent takes its components and children along. The references themselves
        // are not null: the overloaded == reports them so.
        Assert.True(r == null);
        Assert.True(child == null);
        Assert.False(go);
        Assert.True(go!.Equals(null));
        // Still distinct keys once destroyed, though == calls them both null.
        var keys = new Dictionary<Object, int> { [go!] = 1, [child!] = 2 };
        Assert.True(go == child);
        Assert.Equal(2, keys[child!]);
        Assert.Contains(Recorder.Log, l => l.EndsWith("r.OnDestroy"));
        Assert.Null(Object.FindObjectOfType<Recorder>());

        var other = new GameObject("now");
        var rec = other.AddComponent<Recorder>();
        // Takes effect without a step and removes just the component, so its GameObject survives.
        Object.DestroyImmediate(rec);
        Assert.True(rec == null);
        Assert.Null(other.GetComponent<Recorder>());
        Assert.True(other != null);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        var go = new GameObject("later");
        Object.Destroy(go, 0.1f);
        // Four steps make 0.08 s, short of 0.1. Twenty steps at time scale 0 add nothing, and two
        // more reach 0.12, which leaves a margin for rounding around 0.1.
        game.Step(4);
        Assert.True(go != null);
        Time.timeScale = 0f;
        game.Step(20);
        Assert.True(go != null);
        Time.timeScale = 1f;
        game.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void SingleLoadDestroysAllButPersistentObjects()
    {
        SceneRegistry.Register("Empty", _ => new GameObject("fresh"));
        var keep = new GameObject("keep");
        var keepChild = new GameObject("keepChild");
        keepChild.transform.SetParent(keep.transform);
        Object.DontDestroyOnLoad(keep);
        var lose = new GameObject("lose");
        lose.AddComponent<Recorder>();

        var scene = game.LoadScene("Empty");
        Assert.True(lose == null);
        // The child was not marked itself. It survives because its parent was.
        Assert.True(keep != null && keepChild != null);
        Assert.True(keep.scene!.isPersistent);
        Assert.Same(scene, SceneManager.GetActiveScene());
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Contains(Recorder.Log, l => l.EndsWith("r.OnDestroy"));

        game.LoadScene("Empty");
        Assert.True(keep != null);
        // A second "fresh" was built by the second load, so finding exactly one proves that the
        // first was destroyed.
        Assert.Single(Object.FindObjectsOfType<Transform>(), t => t.name == "fresh");
    }

    [Fact]
    public void UnknownSceneFailsCleanlyAndKeepsTheCurrentOne()
    {
        var here = new GameObject("here");
        var op = SceneManager.LoadScene("NoSuchScene");
        // A failed load completes at once, with error set and no step needed. The two steps below
        // check that nothing is unloaded later and that the error is logged once.
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        game.Step(2);
        Assert.True(here != null);
        Assert.Equal(1, Debug.errorCount);
    }

    [Fact]
    public void AsyncLoadHeldBackStopsAtNinetyPercent()
    {
        SceneRegistry.Register("Held", _ => new GameObject("held"));
        var op = SceneManager.LoadSceneAsync("Held");
        // Must be set before the first step, or the load could finish before it is held. Progress
        // then stays at 0.9 until activation is allowed.
        op.allowSceneActivation = false;
        game.Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        game.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheFrameGoesOn()
    {
        var go = new GameObject("faulty");
        go.AddComponent<Thrower>();
        go.AddComponent<Recorder>();
        game.Step(2);
        // Two frames must give at least two errors, which shows that a behaviour that threw is
        // still called in the next frame.
        Assert.True(Debug.errorCount >= 2);
        Assert.Contains(Recorder.Log, l => l.EndsWith("r.Update"));
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void SendMessageReachesBehavioursWithAndWithoutArgument()
    {
        var go = new GameObject("m");
        var r = go.AddComponent<MessageTarget>();
        go.SendMessage("Hit", 5);
        go.SendMessage("Ping");
        // This option lets an unknown name pass without an error. The same call without it, below,
        // logs exactly one.
        go.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new[] { "Hit 5", "Ping" }, r.calls);
        Assert.Equal(0, Debug.errorCount);
        go.SendMessage("Missing");
        Assert.Equal(1, Debug.errorCount);
    }

    sealed class MessageTarget : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Reached by name through SendMessage, so renaming this or Ping breaks the test without a
        /// compile error.
        /// </summary>
        void Hit(int amount) => calls.Add("Hit " + amount);
        void Ping() => calls.Add("Ping");
    }
}
