/*
 * Checks the two scene pools, SimpleObjectPool for poolable objects and SimpleParticleManager for
 * effects, through a full round of taking, returning and reusing. Both keep stacks of put-away
 * copies keyed by identifier, and the tests look into those stacks directly. Templates are built
 * through the fixture: PoolProbe records where and how often it woke, and a small particle effect
 * has a known lifetime. Each pool is reached through Instance and belongs to the current scene, so
 * a test takes it after creating its fixture. Later tests cover the kit's own pool access, effects
 * that return by themselves, and allocation once the stacks are warm.
 */
using Content.Shooter;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

/// <summary>A pooled object that notes where it was when it woke up and when it was enabled.</summary>
public class PoolProbe : PoolableBehaviour
{
    /// <summary>
    /// Positions seen during the callbacks themselves. They show whether a copy was moved before or
    /// after it woke, which its final position cannot tell.
    /// </summary>
    [NonSerialized] public Vector3 wokenAt, enabledAt;
    /// <summary>
    /// Lets a test prove that filling a stack does not wake the copies: one that was prewarmed and
    /// then taken once must show 1.
    /// </summary>
    [NonSerialized] public int wakeUps;

    public override void WakeUp()
    {
        // Read before the base call, so the value is the position the pool had already given the
        // object.
        wokenAt = transform.position;
        wakeUps++;
        base.WakeUp();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        enabledAt = transform.position;
    }
}

public class PoolTests
{
    /// <summary>
    /// The template stands at height 7, so a copy taken without a placement can be recognised by
    /// that position. Its name becomes the identifier under which the pool stacks the copies.
    /// </summary>
    static PoolProbe ProbeTemplate(GameFixture g, string name = "Crate") => g.Template(() =>
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 7f, 0f);
        go.AddComponent<PoolProbe>();
        return go;
    }).GetComponent<PoolProbe>()!;

    /// <summary>An effect of three still particles living 0.1 s.</summary>
    static ParticleElement EffectTemplate(GameFixture g, float extraWait) => g.Template(() =>
    {
        // This name is the key of the effect's stack in cachedParticle, which the tests look up as
        // a literal.
        var go = new GameObject("TestFX");
        go.AddComponent<ParticleElement>().extraWaitTime = extraWait;
        var child = new GameObject("Emitter");
        child.transform.SetParent(go.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        // With play on awake off, an effect seen playing must have been started by being taken
        // from the pool.
        ps.main.playOnAwake = false;
        ps.main.duration = 0.05f;
        ps.main.startLifetime = 0.1f;
        ps.main.startSpeed = 0f;
        // No continuous emission, just one burst of three at time zero, so the particles are all
        // gone about 0.1 s after the start.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 3));
        return go;
    }).GetComponent<ParticleElement>()!;

    [Fact]
    public void CopiesAreMadeOnlyForEmptyStacksAndReusedLastInFirstOut()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var template = ProbeTemplate(g);

        // The stack is still empty for both calls, so each must make its own copy.
        var a = pool.Get(template);
        var b = pool.Get(template);
        Assert.NotSame(a, b);
        Assert.All(new[] { a, b }, c => Assert.Equal("Crate", c.name));
        Assert.All(new[] { a, b }, c => Assert.Equal("Crate", c.Identifier));
        // No placement was given, so a new copy stands where the template stands.
        Assert.Equal(new Vector3(0f, 7f, 0f), a.transform.position);

        pool.Return(a);
        pool.Return(b);
        // b was returned last and so comes out first, then a. The third Get finds the stack empty
        // and has to make c.
        Assert.Same(b, pool.Get(template));
        Assert.Same(a, pool.Get(template));
        var c = pool.Get(template);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // Counts inactive objects too. Three are a, b and c, so neither a surplus copy nor the
        // template is among them.
        Assert.Equal(3, Object.FindObjectsOfType<PoolProbe>(true).Length);
    }

    [Fact]
    public void PrewarmingFillsAStackToItsStockInBatchesAndLaterGetsMakeNoCopies()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var template = ProbeTemplate(g);

        // The return value is the number of copies made. With a stock of 10, a limit of 4 makes 4,
        // the next call adds the missing 6, and a third finds nothing to do.
        Assert.Equal(4, pool.Prewarm(template, 10, most: 4));
        Assert.Equal(6, pool.Prewarm(template, 10));
        Assert.Equal(0, pool.Prewarm(template, 10));
        var copies = Object.FindObjectsOfType<PoolProbe>(true);
        Assert.Equal(10, copies.Length);
        Assert.All(copies, c => Assert.True(c.cached && !c.gameObject.activeSelf && c.Identifier == "Crate"));

        var taken = new List<PoolProbe>();
        // Takes exactly the stock, so a single extra copy would raise the count checked next above
        // 10.
        for (int i = 0; i < 10; i++) taken.Add(pool.Get(template, new Vector3(i, 0f, 0f), Quaternion.Identity));
        Assert.Equal(10, Object.FindObjectsOfType<PoolProbe>(true).Length);
        Assert.All(taken, c => Assert.True(c.gameObject.activeSelf && !c.cached && c.wakeUps == 1));
        // A null template makes no copies and returns 0 instead of throwing.
        Assert.Equal(0, pool.Prewarm(null!, 3));
    }

    [Fact]
    public void AStageStocksItsPoolWithTheShotsAndEffectsOfItsFightsWithinItsFirstFrames()
    {
        using var flow = new GameFixture();
        var op = SceneManager.LoadSceneAsync("Level_1_01");
        // The wait is bounded, so a load that never finishes fails the test instead of hanging it.
        Assert.True(flow.Game.RunUntil(() => op.isDone, 60));
        var prewarm = Object.FindObjectOfType<Content.Foundation.PoolPrewarm>()!;
        Assert.True(flow.Game.RunUntil(() => prewarm.done, 60));
        var pool = SimpleObjectPool.Instance;
        // The expected stock comes from the same table the prewarm exposes, so an entry added
        // there is checked here without further work.
        foreach (var (key, count) in Content.Foundation.PoolPrewarm.StageStock)
        {
            var template = WeaponTemplates.Load<PoolableBehaviour>(key)!;
            Assert.True(pool.cachedObjects[template.Identifier].Count >= count, key);
        }
        // Once done, the component must have disabled itself.
        Assert.False(prewarm.enabled);
        Assert.Equal(0, flow.Errors());
    }

    [Fact]
    public void AReturnedObjectIsPutAwayAndWakesUpAlreadyInItsNewPlace()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var template = ProbeTemplate(g);
        var there = new Vector3(3f, 1f, -2f);
        var turned = Quaternion.Euler(0f, 90f, 0f);

        var copy = pool.Get(template, there, turned);
        // Even a newly made copy has to be placed before it is enabled, or this would show the
        // template's position.
        Assert.Equal(there, copy.enabledAt);
        Assert.True(copy.gameObject.activeSelf);
        Assert.False(copy.cached);

        pool.Return(copy);
        Assert.False(copy.gameObject.activeSelf);
        Assert.True(copy.cached);
        Assert.Same(copy, pool.cachedObjects["Crate"].Peek());

        // Differs from the first place on each axis, so a copy that woke before being moved would
        // report the old position.
        var elsewhere = new Vector3(-5f, 0f, 9f);
        Assert.Same(copy, pool.Get(template, elsewhere, Quaternion.Identity));
        Assert.Equal(elsewhere, copy.wokenAt);
        Assert.Equal(elsewhere, copy.enabledAt);
        Assert.True(copy.gameObject.activeSelf);
        Assert.False(copy.cached);

        // Without a placement a reused copy stays where it was put away.
        pool.Return(copy);
        Assert.Same(copy, pool.Get(template));
        Assert.Equal(elsewhere, copy.transform.position);
    }

    [Fact]
    public void ReturningTwiceIsHarmlessInBothPools()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var template = ProbeTemplate(g);
        var copy = pool.Get(template);
        pool.Return(copy);
        pool.Return(copy);
        // If the second return pushed the copy again, two later takers would share one object. The
        // stack must hold it once, and the two Gets that follow must give different objects.
        Assert.Single(pool.cachedObjects["Crate"]);
        Assert.Same(copy, pool.Get(template));
        Assert.NotSame(copy, pool.Get(template));

        var particles = SimpleParticleManager.Instance;
        var fxTemplate = EffectTemplate(g, 5f);
        // No frame is stepped from here on, so the effect cannot return by itself and only the two
        // explicit calls count.
        var fx = particles.Get(fxTemplate)!;
        particles.Return(fx);
        particles.Return(fx);
        Assert.Single(particles.cachedParticle["TestFX"]);
        Assert.Same(fx, particles.Get(fxTemplate));
        Assert.NotSame(fx, particles.Get(fxTemplate));
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void MissingArgumentsAreLoggedAndChangeNothing()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var particles = SimpleParticleManager.Instance;

        Assert.Null(pool.Get(null!, Vector3.Zero, Quaternion.Identity));
        // The cast gives the null a type, which the compiler needs to infer the generic argument.
        Assert.Null(pool.Get((PoolableBehaviour)null!));
        pool.Return(null!);
        Assert.Null(particles.Get(null));
        particles.Return(null!);

        // The two Returns are reported as warnings naming the method, and the error count for all
        // five calls together is two.
        Assert.Equal(2, g.Errors());
        Assert.Contains(g.Log, l => l.level == LogLevel.Warning && l.text.Contains("SimpleObjectPool.Return", StringComparison.Ordinal));
        Assert.Contains(g.Log, l => l.level == LogLevel.Warning && l.text.Contains("SimpleParticleManager.Return", StringComparison.Ordinal));
        // A missing template must not leave an empty stack behind either.
        Assert.Empty(pool.cachedObjects);
        Assert.Empty(particles.cachedParticle);
    }

    [Fact]
    public void EachSceneGetsItsOwnPoolsAndTheKitFollowsThem()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        Assert.IsType<KitObjectPool>(KitServices.Pool);
        // Asked before Instance is read, because reading Instance creates the pool.
        Assert.False(SimpleObjectPool.HaveInstance);
        var pool = SimpleObjectPool.Instance;
        var particles = SimpleParticleManager.Instance;
        // Kept in locals so they can still be checked once the scene change has destroyed the
        // pools that hold them.
        var handles = new AssetHandle[] { pool.op!, particles.op! };
        Assert.All(handles, h => Assert.True(h.IsValid()));
        // Creating the scene pool also redirects the kit: its service no longer answers with the
        // default KitObjectPool.
        Assert.IsNotType<KitObjectPool>(KitServices.Pool);
        var copy = pool.Get(ProbeTemplate(g));

        g.LoadEmptyScene("SystemsTests_PoolNext");
        // Equality with null is how destroyed objects show here; the variables themselves still
        // hold references.
        Assert.True(pool == null && particles == null && copy == null, "the old scene's pools or objects survived");
        Assert.False(SimpleObjectPool.HaveInstance);
        Assert.False(SimpleParticleManager.HaveInstance);
        // The pools must release their loaded assets when they go, or the handles would remain
        // valid.
        Assert.All(handles, h => Assert.False(h.IsValid()));
        // With the scene pool gone the kit falls back to its default pool, until the next read of
        // Instance redirects it again.
        Assert.IsType<KitObjectPool>(KitServices.Pool);

        var next = SimpleObjectPool.Instance;
        // The old pool is destroyed and would compare equal to null, so identity is compared by
        // reference to prove that a new object was made.
        Assert.True(next != null && !ReferenceEquals(next, pool));
        Assert.Empty(next!.cachedObjects);
        Assert.IsNotType<KitObjectPool>(KitServices.Pool);
        Assert.True(SimpleParticleManager.Instance != null);
    }

    [Fact]
    public void TheKitsProjectilesAndImpactEffectsComeBackToTheScenePool()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 6f);
        // One unit deep and centred on z = 6, so the near face is at z = 5.5, straight ahead of a
        // shot fired from z = 0.
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 1f);
        var bullet = WeaponTemplates.Load<Projectile>(WeaponTemplates.BulletKey)!;
        g.Step();

        // Taken through the kit's service and not through the scene pool, because the point is
        // that both lead to the same stacks.
        var shot = (Projectile)KitServices.Pool.Get(bullet, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        shot.SetDamage(10f, 1, null);
        shot.Prepare(null, null, new ShotData(new Vector3(0f, 1f, 6f), Vector3.UnitZ, 60f));
        shot.Launch();
        Assert.True(g.Game.RunUntil(() => shot.cached, 100), "the projectile never came back");
        Assert.Contains(shot, pool.cachedObjects[bullet.Identifier]);
        Assert.False(shot.gameObject.activeSelf);

        var impactId = bullet.impactEffect!.Identifier;
        // The effect's stack may not exist until the effect first comes back, hence TryGetValue
        // instead of the indexer.
        Assert.True(g.Game.RunUntil(() => pool.cachedObjects.TryGetValue(impactId, out var s) && s.Count == 1, 200), "the impact effect never came back");

        // The next shot reuses the same projectile.
        Assert.Same(shot, KitServices.Pool.Get(bullet, Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AnEffectIsBackInItsPoolWithinATenthOfASecondAfterItsExtraWait(float extraWait)
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var particles = SimpleParticleManager.Instance;
        var fx = particles.Get(EffectTemplate(g, extraWait))!;
        Assert.True(fx.particle!.isPlaying);

        float stoppedAt = -1f, backAt = -1f;
        // Ends when the effect is back or after 200 steps; the times stay at -1 if the event never
        // came, which the check after the loop catches.
        for (int i = 0; i < 200 && backAt < 0f; i++)
        {
            g.Step();
            // Keeps the first moment only. It is read before the cached flag, so an effect that
            // stops and returns within one step gets both times and a difference of zero.
            if (stoppedAt < 0f && !fx.particle.isPlaying) stoppedAt = Time.time;
            if (fx.cached) backAt = Time.time;
        }
        Assert.True(stoppedAt > 0f && backAt > 0f, "the effect never stopped or never came back");
        // The allowed 0.1 s is one polling interval on top of the extra wait. For an extra wait of
        // 0.25 the span may run from 0.249 s to 0.351 s plus two physics steps.
        float after = backAt - stoppedAt;
        // Each of the two waits may end up to one frame late, on the first frame past it.
        Assert.InRange(after, extraWait - 1e-3f, extraWait + 0.1f + 2 * GameFixture.PhysicsDelta + 1e-3f);
        Assert.False(fx.gameObject.activeSelf);
        Assert.Same(fx, particles.cachedParticle["TestFX"].Peek());

        // Taken again it plays again and comes back again.
        Assert.Same(fx, particles.Get(fx));
        // The copy itself was passed as the template just before this. That works because stacks
        // are found by identifier, which a copy shares with its template.
        Assert.True(fx.particle.isPlaying);
        Assert.True(g.Game.RunUntil(() => fx.cached, 100));
    }

    [Fact]
    public void AnEffectWithNothingToWaitForIsHandedOutOnceAndBackTheFrameAfter()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var particles = SimpleParticleManager.Instance;
        var template = g.Template(() =>
        {
            var go = new GameObject("BareFX");
            // There is no particle system and no extra wait, so nothing delays the return.
            go.AddComponent<ParticleElement>();
            return go;
        }).GetComponent<ParticleElement>()!;

        // Fresh copies and a reused one alike are out when handed over, and two takes are two effects.
        for (int round = 0; round < 2; round++)
        {
            var first = particles.Get(template)!;
            // Had the first effect been put away while it was being handed over, this call would
            // receive the same object again.
            var second = particles.Get(template)!;
            Assert.NotSame(first, second);
            Assert.True(!first.cached && !second.cached && first.gameObject.activeSelf && second.gameObject.activeSelf, $"round {round}: an effect was handed out already put away");
            g.Step();
            Assert.True(first.cached && second.cached, $"round {round}: the effects did not come back the frame after");
            // Still two after the second round, which shows that the round reused the first pair
            // and made no third copy.
            Assert.Equal(2, particles.cachedParticle["BareFX"].Count);
        }
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void InAStageAnEffectPollsWithTheStagesSharedWait()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        // Created before the effect is taken, so the effect can find the stage's wait when it
        // starts.
        var stage = new GameObject("Stage").AddComponent<ExtraStageManager>();
        // Stretched so its use shows: the effect's particles are gone after 0.1 s.
        stage.waitPointOneSecond.seconds = 0.5f;
        var particles = SimpleParticleManager.Instance;
        float takenAt = Time.time;
        var fx = particles.Get(EffectTemplate(g, 0f))!;

        Assert.True(g.Game.RunUntil(() => fx.cached, 100), "the effect never came back");
        // The first poll comes after 0.5 s and already finds the particles gone. An effect using a
        // 0.1 s wait of its own would return too early for the lower bound.
        Assert.InRange(Time.time - takenAt, 0.5f - 1e-3f, 0.5f + 2 * GameFixture.PhysicsDelta + 1e-3f);
    }

    /// <summary>
    /// Names of fields on SimpleParticleManager, looked up by reflection. Renaming one there does
    /// not break the build, only the test.
    /// </summary>
    public static TheoryData<string> EffectFields() => new() { "bloodFX", "healFX", "sparkFX", "pickupFX", "dustFX", "explosionFX" };

    [Theory]
    [MemberData(nameof(EffectFields))]
    public void TheSharedEffectsPlayAndReturnOnTheirOwn(string field)
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var particles = SimpleParticleManager.Instance;
        // GetField without binding flags finds public fields only, so a field made private would
        // make this throw.
        var template = (ParticleElement?)typeof(SimpleParticleManager).GetField(field)!.GetValue(particles);
        Assert.True(template != null, $"{field} is missing");

        var fx = particles.Get(template)!;
        // Gives the burst a few frames to emit before particles are counted.
        g.Step(3);
        Assert.True(fx.particle != null && fx.particle.particleCount > 0, $"{field} shows no particles");
        Assert.True(g.Game.RunUntil(() => fx.cached, 250), $"{field} never came back");
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void TakingAndReturningWarmCopiesAllocatesNothing()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var pool = SimpleObjectPool.Instance;
        var template = ProbeTemplate(g);
        var copies = new PoolableBehaviour[4];
        // Covers Get with and without a placement, each followed by returning all four copies. The
        // array is created once outside, so the cycle itself has nothing to allocate.
        void Cycle()
        {
            for (int i = 0; i < copies.Length; i++) copies[i] = pool.Get(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
            for (int i = 0; i < copies.Length; i++) pool.Return(copies[i]);
            for (int i = 0; i < copies.Length; i++) copies[i] = pool.Get(template);
            for (int i = 0; i < copies.Length; i++) pool.Return(copies[i]);
        }
        // The first cycles make the copies and the stacks; the rest must reuse them.
        for (int n = 0; n < 10; n++)
        {
            Cycle();
            g.Step();
        }
        long allocated = TestSupport.Allocations.Quieter(() =>
        {
            long sum = 0;
            for (int n = 0; n < 25; n++)
            {
                // Only the cycle is measured. The step runs outside the measurement, so whatever a
                // frame allocates does not enter the sum.
                sum += TestSupport.Allocations.Measure(Cycle);
                g.Step();
            }
            return sum;
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WarmEffectsAndPickUpToastsPlayWaitAndComeBackWithoutAllocating()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var particles = SimpleParticleManager.Instance;
        var pool = SimpleObjectPool.Instance;
        var effect = EffectTemplate(g, 0.25f);
        var toastTemplate = AssetStore.LoadAssetAsync<GameObject>(Content.Foundation.CollectKeys.CollectNotification).WaitForCompletion()!
            .GetComponent<ItemCollectNotification>()!;
        var effects = new ParticleElement[3];
        var toasts = new ItemCollectNotification[3];
        void Cycle()
        {
            // Three of each are out at once, so warming up has to make three copies per stack.
            for (int i = 0; i < effects.Length; i++) effects[i] = particles.Get(effect)!;
            for (int i = 0; i < toasts.Length; i++)
            {
                toasts[i] = pool.Get(toastTemplate);
                toasts[i].Show(null, 7);
            }
            // Both come back on their own: the effect after its particles and extra wait, the toast after a second.
            for (int frame = 0; frame < 200 && !(effects[^1].cached && toasts[^1].cached); frame++) g.Step();
        }
        for (int n = 0; n < 3; n++) Cycle();
        // The loop in Cycle also ends after 200 frames, so this makes sure it ended because
        // everything had come back.
        Assert.True(effects[^1].cached && toasts[^1].cached, "the effects or toasts did not come back");

        // Here the frames run inside the measured code, so the waiting and the return count as
        // well as the taking.
        Assert.Equal(0, TestSupport.Allocations.Quieter(() => { for (int n = 0; n < 3; n++) Cycle(); }));
        // Confirms that the measured cycles ran to completion; a cycle cut off at 200 frames would
        // prove little.
        Assert.True(effects[^1].cached && toasts[^1].cached);
    }
}
