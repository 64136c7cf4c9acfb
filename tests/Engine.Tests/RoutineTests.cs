/*
 * Tests when coroutines and delayed calls run, and what ends them. Each test starts routines on a
 * Host and advances a HeadlessGame by frames of 0.1 seconds, then compares a log or counter with
 * the expected order. StartCoroutine runs the body at once up to its first yield, so counters are
 * already one ahead before the first Step.
 */
using System.Collections;
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly HeadlessGame game = new(delta: 0.1f);
    public void Dispose() => game.Dispose();

    sealed class Host : Behaviour { }

    /// <summary>
    /// One instance serves several tests, so a wait must not depend on anything an earlier routine
    /// left behind in it.
    /// </summary>
    static readonly WaitForSeconds scaledHalf = new(0.5f);

    /// <summary>
    /// Logs the name only when the wait is over, so the log shows the order of resumption; a null
    /// wait means the next frame.
    /// </summary>
    static IEnumerator Mark(List<string> log, string name, object wait)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsOnly()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        Time.timeScale = 0f;
        host.StartCoroutine(Mark(log, "scaled", scaledHalf));
        host.StartCoroutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        host.StartCoroutine(Mark(log, "end", new WaitForEndOfFrame()));
        host.StartCoroutine(Mark(log, "next", null!));
        host.StartCoroutine(Mark(log, "fixed", new WaitForFixedUpdate()));

        game.Step();
        // "end" was started before "next" but resumes after it, because the end of the frame comes
        // after the ordinary resume step.
        Assert.Equal(new[] { "next", "end" }, log);
        // Seven frames make 0.7 seconds of real time, enough for the real wait, while scaled time
        // stands still and no fixed update runs.
        game.Step(6);
        Assert.Equal(new[] { "next", "end", "real" }, log);
        Assert.Equal(0f, Time.time);

        Time.timeScale = 1f;
        // Six frames now add 0.6 seconds of scaled time, so the half-second wait can finish; the
        // fixed one resumes before it.
        game.Step(6);
        Assert.Equal(new[] { "next", "end", "real", "fixed", "scaled" }, log);
    }

    sealed class StartsInAwake : Behaviour
    {
        public readonly List<string> log = new();
        protected override void Awake() => StartCoroutine(Steps());

        IEnumerator Steps()
        {
            log.Add("first");
            yield return null;
            log.Add("second");
        }
    }

    [Fact]
    public void ARoutineStartedInAwakeRunsButNotOnAnInactiveObject()
    {
        var host = new GameObject("host").AddComponent<StartsInAwake>();
        // The first entry is there without a Step, because Awake runs inside AddComponent on an
        // active object.
        Assert.Equal(new[] { "first" }, host.log);
        game.Step();
        Assert.Equal(new[] { "first", "second" }, host.log);

        // A behaviour on an inactive object wakes only on activation, and starts its routine then.
        var parked = new GameObject("parked");
        parked.SetActive(false);
        var late = parked.AddComponent<StartsInAwake>();
        Assert.Empty(late.log);
        parked.SetActive(true);
        Assert.Equal(new[] { "first" }, late.log);
    }

    [Fact]
    public void ScaledWaitFinishesOnTheFrameItsTimeIsReached()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        host.StartCoroutine(Mark(log, "done", scaledHalf));
        // Only 0.4 seconds have passed, so the wait must still be pending.
        game.Step(4);
        Assert.Empty(log);
        game.Step();
        Assert.Single(log); // 0.5 s after five frames of 0.1 s
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void RoutinesStopWithTheirOwner(string how)
    {
        var host = new GameObject("host").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var handle = host.StartCoroutine(Count());
        game.Step(2);
        // One tick came from StartCoroutine itself and two from the steps.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "disable": host.enabled = false; break;
            case "deactivate": host.gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(host.gameObject); break;
            case "stop": host.StopCoroutine(handle); break;
        }
        game.Step(3);
        // Destroy takes effect at the end of the frame, so the routine still runs in that frame.
        Assert.Equal(how == "destroy" ? 4 : 3, ticks);
        Assert.True(handle.isDone);
        // Destroyed and explicitly stopped routines are left out. Both switches are set, so
        // whichever one was turned off is on again.
        if (how is "disable" or "deactivate")
        {
            // Re-enabling does not resume the stopped routine.
            host.enabled = true;
            host.gameObject.SetActive(true);
            game.Step(2);
            Assert.Equal(3, ticks);
        }
    }

    [Fact]
    public void NestedRoutinesAndHandlesResumeTheirParent()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Child(string n) { log.Add(n + " start"); yield return null; log.Add(n + " end"); }
        IEnumerator Parent()
        {
            yield return Child("inline");
            log.Add("after inline");
            yield return host.StartCoroutine(Child("handle"));
            log.Add("after handle");
        }
        host.StartCoroutine(Parent());
        Assert.Equal(new[] { "inline start" }, log);
        game.Step();
        // A finished child resumes its parent in the same frame, so a single step runs from the
        // end of the inline child to the start of the next one.
        Assert.Equal(new[] { "inline start", "inline end", "after inline", "handle start" }, log);
        game.Step();
        Assert.Equal("after handle", log[^1]);
    }

    [Fact]
    public void WaitUntilTasksAndOperationsArePolledEachFrame()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        host.StartCoroutine(Mark(log, "until", new WaitUntil(() => flag)));
        host.StartCoroutine(Mark(log, "task", tcs.Task));
        game.Step(3);
        Assert.Empty(log);
        // Both conditions become true between frames, and the next step must notice each of them.
        flag = true;
        tcs.SetResult();
        game.Step();
        Assert.Equal(new[] { "until", "task" }, log);
    }

    [Fact]
    public void InvokeRunsOnceAfterItsDelayAndCanBeCancelled()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int once = 0, repeated = 0, cancelled = 0;
        host.Invoke(() => once++, 0.25f);
        // Kept in a variable because CancelInvoke has to be given the same delegate; a second,
        // identical lambda would be a different one.
        Action never = () => cancelled++;
        host.Invoke(never, 0.1f);
        host.CancelInvoke(never);
        host.InvokeRepeating(() => repeated++, 0.1f, 0.2f);
        game.Step(10); // one second
        Assert.Equal(1, once);
        Assert.Equal(0, cancelled);
        // The calls fall due at 0.1, 0.3, 0.5, 0.7 and 0.9 seconds, which makes five within the
        // first second.
        Assert.Equal(5, repeated);
        // Without an argument it cancels everything pending; the next repeat, due at 1.1 seconds,
        // would otherwise raise the count.
        host.CancelInvoke();
        Assert.False(host.IsInvoking());
        game.Step(5);
        Assert.Equal(5, repeated);
    }

    [Fact]
    public void StartingOnAnInactiveBehaviourWarnsAndDoesNothing()
    {
        var go = new GameObject("off");
        var host = go.AddComponent<Host>();
        go.SetActive(false);
        int ran = 0;
        IEnumerator Body() { ran++; yield break; }
        var handle = host.StartCoroutine(Body());
        // The caller still gets a handle, already done, so code that waits on it is not left
        // hanging.
        Assert.True(handle.isDone);
        Assert.Equal(0, ran);
        Assert.Equal(1, Debug.warningCount);
    }

    [Fact]
    public void AnExceptionEndsOnlyItsOwnRoutine()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        // The failing routine is started first, so its exception in the first step must not keep
        // the one after it from running. Good ticks once at the start and once in each of three
        // steps, giving 4.
        host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        game.Step(3);
        Assert.Equal(4, good);
        Assert.Equal(1, Debug.errorCount);
    }
}
