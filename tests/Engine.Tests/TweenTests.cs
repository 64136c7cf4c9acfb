/*
 * Checks the tween engine from its easing curves up to sequences, shakes, UI shortcuts and the
 * tween component. Tests create tweens through TweenManager or the DO shortcuts, advance a
 * headless game in 0.1 s frames, and compare values and callback counts with figures worked out by
 * hand. Linear easing is used where a value is read midway, so that the value is plain proportion.
 * Several tests also read TweenManager.activeCount or Debug.errorCount, which are shared engine
 * state, to show that finished tweens leave the manager and that misuse is logged.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Step(n) therefore advances n tenths of a second of real time, and the same amount of game
    /// time while the time scale is 1.
    /// </summary>
    readonly HeadlessGame game = new(delta: 0.1f);
    public void Dispose() => game.Dispose();

    /// <summary>
    /// The label goes into the failure message, since a test often makes several comparisons in a
    /// row.
    /// </summary>
    static void Near(float expected, float actual, string what, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    static Transform MakeTransform(string name = "thing") => new GameObject(name).transform;

    // ---------------------------------------------------------------- eases

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutBounce, 0.36363636f, 1f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void EasesHaveTheirTextbookValues(Ease ease, float t, float expected)
        => Near(expected, EaseFunctions.Evaluate(ease, t), ease.ToString());

    /// <summary>
    /// The ends are compared exactly because tweens are expected to land on their end value without
    /// rounding.
    /// </summary>
    [Fact]
    public void EveryEaseRunsFromZeroToOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
            float mid = EaseFunctions.Evaluate(ease, 0.5f);
            // The band is wider than 0 to 1 because some curves overshoot: InBack is about -0.088
            // at this point.
            Assert.True(float.IsFinite(mid) && mid > -0.5f && mid < 1.5f, $"{ease} at 0.5 gave {mid}");
        }
    }

    [Fact]
    public void QuinticEaseOutIsMostOfTheWayAtMidTime()
    {
        float value = 0f;
        TweenManager.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.OutQuint);
        game.Step(5);
        // At half time OutQuint has covered 1 - 0.5^5 = 0.96875 of the way, which gives 9.6875 out
        // of 10.
        Near(10f * (1f - MathF.Pow(0.5f, 5f)), value, "value at 0.5 s");
        game.Step(5);
        Assert.Equal(10f, value);
        // A tween is killed on completion by default, so none is left in the manager.
        Assert.Equal(0, TweenManager.activeCount);
    }

    // ---------------------------------------------------------------- time

    [Fact]
    public void UnscaledTweenCompletesAtTimeScaleZeroWhileAScaledOneWaits()
    {
        var scaled = MakeTransform("scaled");
        var unscaled = MakeTransform("unscaled");
        int scaledDone = 0, unscaledDone = 0;
        scaled.DOMove(new Vector3(1, 0, 0), 1f).OnComplete(() => scaledDone++);
        unscaled.DOMove(new Vector3(1, 0, 0), 1f).SetUpdate(true).OnComplete(() => unscaledDone++);
        // Set after both tweens exist: the scale is applied as frames run, not fixed when a tween
        // is created.
        Time.timeScale = 0f;

        game.Step(10);
        Assert.Equal(1, unscaledDone);
        Assert.Equal(new Vector3(1, 0, 0), unscaled.position);
        Assert.Equal(0, scaledDone);
        Assert.Equal(Vector3.Zero, scaled.position);

        Time.timeScale = 2f;
        // Five frames at double speed make 0.5 s x 2 = 1 s of game time, just enough for the
        // scaled tween, which had not moved until now.
        game.Step(5);
        Assert.Equal(1, scaledDone);
        Assert.Equal(new Vector3(1, 0, 0), scaled.position);
    }

    [Fact]
    public void DelayedTweenReadsItsStartWhenTheDelayEndsAndRelativeAddsToIt()
    {
        var t = MakeTransform();
        int started = 0;
        t.DOLocalMove(new Vector3(0, 2, 0), 1f).SetDelay(0.5f).SetRelative().SetEase(Ease.Linear).OnStart(() => started++);
        game.Step(2);
        t.localPosition = new Vector3(5, 0, 0); // moved during the delay
        // Four frames are 0.4 s, still inside the 0.5 s delay, so the tween has neither started
        // nor overwritten the new position.
        game.Step(2);
        Assert.Equal(0, started);
        Assert.Equal(new Vector3(5, 0, 0), t.localPosition);
        // At 1.0 s the tween itself has run for 0.5 s: half of the relative 2 is added to the
        // start (5, 0, 0) read when the delay ended.
        game.Step(6);
        Assert.Equal(1, started);
        Near(new Vector3(5, 1, 0), t.localPosition, "half way");
        // 1.6 s in total, past the 0.5 s delay plus the 1 s duration.
        game.Step(6);
        Near(new Vector3(5, 2, 0), t.localPosition, "end");
    }

    // ---------------------------------------------------------------- control

    [Fact]
    public void CompleteJumpsToTheEndAndFiresCompletionOnce()
    {
        float value = 0f;
        int completed = 0, killed = 0;
        // With auto-kill off the tween outlives its completion, so its state can still be
        // inspected and a second Complete can be tried.
        var kept = TweenManager.To(() => value, v => value = v, 4f, 2f).SetAutoKill(false).OnComplete(() => completed++);
        game.Step();
        kept.Complete();
        Assert.Equal(4f, value);
        Assert.Equal(1, completed);
        // Completing a finished tween does nothing, and the frames after it do not fire the
        // callback again.
        kept.Complete();
        game.Step(3);
        Assert.Equal(1, completed);
        Assert.True(kept.isActive && kept.isComplete && !kept.isPlaying);

        // With auto-kill the completed tween is killed at once.
        float other = 0f;
        int otherCompleted = 0;
        var t = TweenManager.To(() => other, v => other = v, 1f, 2f).OnComplete(() => otherCompleted++).OnKill(() => killed++);
        t.Complete();
        // By now the tween has been killed, so this call must not fire completion or kill a second
        // time.
        t.Complete();
        Assert.Equal(1f, other);
        Assert.Equal(1, otherCompleted);
        Assert.Equal(1, killed);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Follows one kept tween through its whole control surface. The callback counts run on across
    /// the steps, so the order of the calls matters to the final figures.
    /// </summary>
    [Fact]
    public void ReusableTweenPlaysBothWaysAndRestartsFromItsFirstStart()
    {
        var t = MakeTransform();
        int completed = 0, rewound = 0;
        var tween = t.DOLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => completed++).OnRewind(() => rewound++);
        game.Step(10);
        Assert.Equal(1, completed);
        Near(new Vector3(1, 0, 0), t.localPosition, "end");

        tween.PlayBackwards();
        // Four frames back from the end at 1 leave 1 - 0.4 = 0.6.
        game.Step(4);
        Near(new Vector3(0.6f, 0, 0), t.localPosition, "backwards");
        tween.Pause();
        game.Step(3);
        Near(new Vector3(0.6f, 0, 0), t.localPosition, "paused");
        // Play resumes in the direction the tween had before the pause, here backwards, so six
        // frames bring it from 0.6 to the start.
        tween.Play();
        game.Step(6);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(1, rewound);
        Assert.False(tween.isPlaying);

        // Restart goes back to the start value read the first time, not the current position.
        t.localPosition = new Vector3(0, 9, 0);
        tween.Restart();
        // Half way from the stored start of 0, with the height of 9 overwritten. Had the start
        // been read again, y would be 4.5.
        game.Step(5);
        Near(new Vector3(0.5f, 0, 0), t.localPosition, "restarted");
        // Goto takes a time in seconds and leaves the tween paused there.
        tween.Goto(0.25f);
        Near(new Vector3(0.25f, 0, 0), t.localPosition, "goto");
        Assert.False(tween.isPlaying);
        tween.Rewind();
        Assert.Equal(Vector3.Zero, t.localPosition);
        // Arriving at the start by playing backwards counted once and Rewind counts again.
        // Completion stays at 1, as the restarted run never reached its end.
        Assert.Equal(2, rewound);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The figures are for x at 1.2 s and at 2 s. In the second loop 0.2 s is worth 0.4 units: Yoyo
    /// comes down from 2 to 1.6, while Restart climbs from 0 to 0.4.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 1.6f, 0f)]
    [InlineData(LoopType.Restart, 0.4f, 2f)]
    public void LoopsRepeatAndYoyoReturnsToTheStart(LoopType loopType, float xInSecondLoop, float xAtEnd)
    {
        var t = MakeTransform();
        int completed = 0;
        t.DOLocalMove(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2, loopType).OnComplete(() => completed++);
        game.Step(9);
        Near(new Vector3(1.8f, 0, 0), t.localPosition, "late in the first loop");
        game.Step(3);
        // The end of the first loop is not a completion; the callback waits for the last one.
        Assert.Equal(0, completed);
        Near(new Vector3(xInSecondLoop, 0, 0), t.localPosition, "0.2 s into the second loop");
        game.Step(8);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(xAtEnd, 0, 0), t.localPosition);
    }

    [Fact]
    public void EndlessYoyoKeepsSwinging()
    {
        float value = 0f;
        // A loop count of -1 means no end, so the tween stays active until it is killed.
        TweenManager.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Five frames cover the first 0.5 s loop, which leaves the value at its upper turning
        // point.
        game.Step(5); // one and a half loops down
        Near(1f, value, "top", 1e-2f);
        // Ten seconds are twenty more loops: the value must stay within its range and the tween
        // must stay alive.
        game.Step(100);
        Assert.Equal(1, TweenManager.activeCount);
        Assert.InRange(value, 0f, 1f);
    }

    [Fact]
    public void KillingATargetsTweensStopsThemWithoutCompletion()
    {
        var a = MakeTransform("a");
        var b = MakeTransform("b");
        int completed = 0, killed = 0;
        a.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // A second tween on the same transform, so that one Kill call has two to find.
        a.DOScale(3f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        b.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        game.Step(3);
        var stoppedAt = a.position;

        // Kill returns how many tweens it stopped. Those fire OnKill but not OnComplete, and b's
        // tween runs on to its end.
        Assert.Equal(2, TweenManager.Kill(a));
        Assert.Equal(2, killed);
        game.Step(10);
        Assert.Equal(stoppedAt, a.position);
        Assert.Equal(1, completed); // only b's
        Assert.Equal(new Vector3(10, 0, 0), b.position);
        Assert.False(TweenManager.IsTweening(a));

        // By id, and through the shortcut.
        float v = 0f;
        TweenManager.To(() => v, x => v = x, 1f, 1f).SetId("fade");
        Assert.True(TweenManager.IsTweening("fade"));
        Assert.Equal(1, TweenManager.Kill("fade"));
        // The shortcut on the transform also returns the number killed.
        b.DOLocalMove(Vector3.One, 1f);
        Assert.Equal(1, b.DOKill());
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsSilently()
    {
        var t = MakeTransform();
        int callbacks = 0;
        t.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() => { });
        game.Step(2);
        // Destroyed 0.2 s into a 1 s tween. The later frames go past the planned end, so a
        // surviving tween would have fired a callback or logged an error by then.
        Object.Destroy(t.gameObject);
        game.Step(12);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, TweenManager.activeCount);
        Assert.Equal(0, Debug.errorCount);
    }

    // ---------------------------------------------------------------- sequences

    [Fact]
    public void SequenceOfTwoMovesAndACallbackRunsInOrder()
    {
        var t = MakeTransform();
        var log = new List<string>();
        var seq = TweenManager.Sequence()
            .Append(t.DOMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("first")))
            .Append(t.DOMove(new Vector3(1, 1, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("second")))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        // The two moves add 1 s each and the callback takes no time.
        Assert.Equal(2f, seq.duration);

        game.Step(5);
        Near(new Vector3(0.5f, 0, 0), t.position, "first half");
        Assert.Empty(log);
        // At 1.5 s the second move is half done. Its x is already 1 because its start was read
        // when its turn came; a start read while building would give 0.5.
        game.Step(10);
        Near(new Vector3(1, 0.5f, 0), t.position, "second half"); // the second move starts where the first ended
        Assert.Equal(new[] { "first" }, log);
        game.Step(5);
        Near(new Vector3(1, 1, 0), t.position, "end");
        // A child's completion comes before the steps after it, and the sequence reports its own
        // completion last.
        Assert.Equal(new[] { "first", "second", "callback", "sequence" }, log);
        Assert.Equal(0, TweenManager.activeCount);
    }

    [Fact]
    public void SequenceJoinInsertIntervalAndLoops()
    {
        var a = MakeTransform("a");
        var b = MakeTransform("b");
        int calls = 0;
        var seq = TweenManager.Sequence()
            .Append(a.DOLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(b.DOLocalMove(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .InsertCallback(1.2f, () => calls++)
            .SetLoops(2, LoopType.Restart);
        // The joined move runs alongside the appended one and is shorter, so the length is 1 +
        // 0.5. The callback inserted at 1.2 s falls within the interval and adds nothing.
        Assert.Equal(1.5f, seq.duration);

        game.Step(5);
        Near(new Vector3(0.5f, 0, 0), a.localPosition, "a at 0.5");
        Near(new Vector3(0, 2, 0), b.localPosition, "b joined and done");
        game.Step(8); // 1.3 s
        Assert.Equal(1, calls);
        game.Step(4); // 1.7 s: the second loop started again from the start values
        // The second loop is 0.2 s old: a has covered 0.2 of 1, and b has covered 0.2 / 0.5 of 2,
        // which is 0.8.
        Near(new Vector3(0.2f, 0, 0), a.localPosition, "a in the second loop");
        Near(new Vector3(0, 0.8f, 0), b.localPosition, "b in the second loop");
        // 3.7 s in total, past the two loops of 1.5 s. The inserted callback has then run once in
        // each loop.
        game.Step(20);
        Assert.Equal(2, calls);
        Near(new Vector3(1, 0, 0), a.localPosition, "a end");
        Assert.False(seq.isActive);
    }

    [Fact]
    public void SequenceRejectsStartedTweensAndNestedOnesAreControlledThroughIt()
    {
        float v = 0f;
        var started = TweenManager.To(() => v, x => v = x, 1f, 1f);
        game.Step();
        // A tween that has already run a frame cannot be taken over: it is refused with a logged
        // error and the sequence stays empty.
        var seq = TweenManager.Sequence().Append(started);
        Assert.Equal(1, Debug.errorCount);
        Assert.Equal(0f, seq.duration);

        var nested = TweenManager.To(() => v, x => v = x, 1f, 1f);
        seq.Append(nested);
        // Once nested, a tween belongs to its sequence and ignores a Kill of its own. Killing the
        // sequence ends it too.
        nested.Kill();
        Assert.True(nested.isActive);
        seq.Kill();
        game.Step();
        Assert.False(nested.isActive);
    }

    // ---------------------------------------------------------------- shakes

    [Fact]
    public void ShakeIsRepeatableFromTheSeedAndEndsWhereItBegan()
    {
        // Records the path of one shake for a seed. The generator is seeded just before the shake
        // is created, so equal seeds must give equal paths.
        List<Vector3> Run(int seed)
        {
            Engine.Core.Random.InitState(seed);
            var t = MakeTransform();
            t.localPosition = new Vector3(3, 1, 0);
            t.DOShakePosition(1f, 0.5f, vibrato: 10, randomness: 90f);
            var path = new List<Vector3>();
            // Eleven frames for a 1 s shake, so the last sample is taken after it has ended.
            for (int i = 0; i < 11; i++)
            {
                game.Step();
                path.Add(t.localPosition);
            }
            // Removed at once, so that nothing of this run is left when the next one starts.
            Object.DestroyImmediate(t.gameObject);
            return path;
        }
        var first = Run(7);
        var again = Run(7);
        var other = Run(8);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // The end must equal the start exactly; a small remainder would add up as drift over
        // repeated shakes.
        Assert.Equal(new Vector3(3, 1, 0), first[^1]);
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(3, 1, 0)) > 0.1f);
        // A strength of 0.5 on each of three axes allows a diagonal offset of 0.5 x sqrt(3), about
        // 0.866.
        Assert.All(first, p => Assert.True(Vector3.Distance(p, new Vector3(3, 1, 0)) <= 0.5f * MathF.Sqrt(3f) + 1e-4f));
    }

    [Fact]
    public void RotationShakeReturnsToTheStartRotation()
    {
        var t = MakeTransform();
        var start = Quaternion.Euler(0, 40, 0);
        t.localRotation = start;
        t.DOShakeRotation(1f, 30f, 10, 20f);
        // At 0.4 s the shake is still under way; seven more frames make 1.1 s and pass its end.
        game.Step(4);
        Assert.True(Quaternion.Angle(start, t.localRotation) > 0.5f);
        game.Step(7);
        Assert.True(Quaternion.Angle(start, t.localRotation) < 0.01f);
    }

    // ---------------------------------------------------------------- values and shortcuts

    [Fact]
    public void ValueKindsTweenAsExpected()
    {
        int count = 0;
        var t = MakeTransform();
        var color = Color.black;
        var rotation = Quaternion.Identity;
        TweenManager.To(() => count, v => count = v, 10, 1f).SetEase(Ease.Linear);
        TweenManager.To(() => color, v => color = v, Color.white, 1f).SetEase(Ease.Linear);
        TweenManager.To(() => rotation, v => rotation = v, Quaternion.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        // With snapping the written position is rounded to whole units, so x stays 0 at 0.48 and
        // becomes 1 at 0.96.
        t.DOMove(new Vector3(1.6f, 0, 0), 1f, snapping: true).SetEase(Ease.Linear);
        // FastBeyond360 keeps full turns: 0.3 of 720 degrees is 216. Along the shortest path there
        // would be no motion, as 720 degrees is the same pose as 0.
        t.DOLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        game.Step(3);
        Assert.Equal(3, count);
        Near(0.3f, color.g, "colour");
        // The angle is checked instead of the components: 0.3 of 90 degrees is 27.
        Near(27f, Quaternion.Angle(Quaternion.Identity, rotation), "rotation", 0.05f);
        Assert.Equal(0f, t.position.X); // 0.48 snaps to 0
        Near(216f, t.localEulerAngles.Y, "spin", 0.05f);
        game.Step(3);
        Assert.Equal(1f, t.position.X); // 0.96 snaps to 1
    }

    [Fact]
    public void UIShortcutsTweenTheirProperties()
    {
        var go = new GameObject("panel", typeof(RectTransform), typeof(CanvasGroup));
        var group = go.GetComponent<CanvasGroup>()!;
        var rect = (RectTransform)go.transform;
        var image = new GameObject("bar", typeof(RectTransform)).AddComponent<Image>();
        var label = new GameObject("count", typeof(RectTransform)).AddComponent<Text>();
        // Set explicitly, as the fill tween reads its start from the image.
        image.fillAmount = 0f;

        group.DOFade(0f, 1f).SetEase(Ease.Linear);
        rect.DOAnchorPos(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        image.DOFillAmount(0.9f, 1f).SetEase(Ease.OutQuint);
        image.DOColor(new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        label.DOCounter(0, 100, 1f).SetEase(Ease.Linear);
        var dim = new GameObject("icon", typeof(RectTransform)).AddComponent<Image>();
        dim.DOFade(0.5f, 1f).SetEase(Ease.Linear);

        game.Step(5);
        Near(0.5f, group.alpha, "alpha");
        Near(50f, rect.anchoredPosition.X, "anchored x");
        // OutQuint at half time is 0.96875, applied here to the target of 0.9.
        Near(0.9f * 0.96875f, image.fillAmount, "fill");
        Near(0.5f, image.color.g, "green fading");
        Assert.Equal("50", label.text);
        // Fading from 1 to 0.5 is at 0.75 half way. The fade touches alpha alone, so red must stay
        // at 1.
        Near(0.75f, dim.color.a, "graphic alpha");
        Assert.Equal(1f, dim.color.r);
        game.Step(5);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Vector2(100, 50), rect.anchoredPosition);
        Assert.Equal("100", label.text);
    }

    // ---------------------------------------------------------------- tween component

    sealed class Panel : Behaviour
    {
        public TweenComponent? anim;
        public int rewinds;

        protected override void Start()
        {
            // Runs in the first frame, and its settings must take effect before the component on
            // the same object starts to play by itself.
            anim = GetComponent<TweenComponent>();
            anim!.autoKill = false;
            anim.autoPlay = false;
            anim.onRewind.AddListener(() => rewinds++);
        }
    }

    [Fact]
    public void TweenComponentPlaysFromEditorDataAndIsReusable()
    {
        var go = new GameObject("banner", typeof(RectTransform));
        var anim = go.AddComponent<TweenComponent>();
        anim.property = TweenProperty.AnchorPos;
        anim.from = new Vector2(0, -100);
        anim.to = new Vector2(0, 0);
        anim.duration = 0.5f;
        anim.ease = Ease.Linear;
        var panel = go.AddComponent<Panel>();
        int completes = 0;
        anim.onComplete.AddListener(() => completes++);
        var rect = (RectTransform)go.transform;

        // The panel's first frame turns automatic play off before the tween moves.
        game.Step(3);
        // Zero is the rect's own position. Had the tween applied its start value, y would have
        // been -100 or on its way up from there.
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.Equal(0, completes);

        anim.DORestart();
        // 0.2 s of 0.5 s is 40 percent of the way from -100 to 0.
        game.Step(2);
        Near(-60f, rect.anchoredPosition.Y, "opening");
        game.Step(3);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.Equal(1, completes);

        // Playing back to the start fires onRewind and not onComplete, so the completion count is
        // left alone.
        anim.DOPlayBackwards();
        game.Step(5);
        Assert.Equal(new Vector2(0, -100), rect.anchoredPosition);
        Assert.Equal(1, panel.rewinds);

        // Restarting the kept tween allocates nothing.
        anim.DORestart();
        // Six frames for a tween of five, so the run is complete before the next restart. These
        // two runs also get first-use allocations out of the way before measuring.
        game.Step(6);
        anim.DORestart();
        game.Step(6);
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                anim.DORestart();
                game.Step(6);
            }
        }));
        // One completion from the opening, two from the warm-up and five for each of two passes of
        // the measured block: 1 + 2 + 10 = 13. Changing how often Quieter runs its block changes
        // this figure.
        Assert.Equal(13, completes);
    }

    [Fact]
    public void TweenComponentAutoPlaysAndKillsAndReportsAMissingTarget()
    {
        var go = new GameObject("fader", typeof(RectTransform));
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<TweenComponent>();
        anim.property = TweenProperty.Fade;
        anim.from = 1f;
        anim.to = 0f;
        anim.duration = 0.3f;
        anim.delay = 0.2f;
        // Needed because the time scale is zero below; on game time neither the delay nor the fade
        // would advance.
        anim.ignoreTimeScale = true;
        Time.timeScale = 0f;
        game.Step(2);
        Assert.Equal(1f, go.GetComponent<CanvasGroup>()!.alpha);
        // 0.6 s in total, past the 0.2 s delay plus the 0.3 s fade.
        game.Step(4);
        Assert.Equal(0f, go.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(0, TweenManager.activeCount); // auto-killed

        // The object has nothing with a fill amount to drive. After both a frame and an explicit
        // restart, exactly one error is expected.
        var lost = new GameObject("lost").AddComponent<TweenComponent>();
        lost.property = TweenProperty.FillAmount;
        game.Step();
        lost.DORestart();
        Assert.Equal(1, Debug.errorCount);
    }

    [Fact]
    public void CopiedTweenComponentKeepsItsSettingsButNotTheListeners()
    {
        GameObject template;
        // The component is configured inside the template scope, and copies are made after the
        // scope has closed.
        using (game.Runtime.BeginTemplateBuild())
        {
            template = new GameObject("pulse");
            var anim = template.AddComponent<TweenComponent>();
            anim.property = TweenProperty.Scale;
            anim.to = Vector3.One * 2f;
            anim.autoKill = false;
        }
        int heard = 0;
        // Added to the template after it was built. The copy must have an event of its own, or its
        // completion would raise this count.
        template.GetComponent<TweenComponent>()!.onComplete.AddListener(() => heard++);
        var copy = Object.Instantiate(template).GetComponent<TweenComponent>()!;
        Assert.False(copy.autoKill);
        Assert.NotSame(template.GetComponent<TweenComponent>()!.onComplete, copy.onComplete);
        // 1.5 s is enough for the copy to play by itself to the end with its default duration.
        game.Step(15);
        Assert.Equal(Vector3.One * 2f, copy.transform.localScale);
        Assert.Equal(0, heard);
    }

    // ---------------------------------------------------------------- allocation

    [Fact]
    public void SteadyStateTweeningDoesNotAllocate()
    {
        var things = new Transform[8];
        for (int i = 0; i < things.Length; i++) things[i] = MakeTransform("t" + i);
        // One round of mixed work. The longest tween is the scale at 2 x 0.2 s, so the five frames
        // at the end finish them all and each round starts with an idle manager.
        void Round()
        {
            for (int i = 0; i < things.Length; i++)
            {
                things[i].DOLocalMove(new Vector3(i, 1, 0), 0.3f);
                things[i].DOScale(2f, 0.2f).SetLoops(2, LoopType.Yoyo);
            }
            var seq = TweenManager.Sequence();
            seq.Append(things[0].DOLocalRotate(new Vector3(0, 90, 0), 0.2f)).AppendInterval(0.1f);
            game.Step(5);
        }
        // Warm-up: allocations made on first use happen here, outside the measurement.
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 10; i++) Round();
        }));
        // Nothing may pile up between rounds, or later rounds would need ever more tweens.
        Assert.Equal(0, TweenManager.activeCount);
    }
}
