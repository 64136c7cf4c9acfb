/*
 * Checks particle systems, trails and sprites by counting and measuring what is alive after a
 * known stretch of game time. Most particle tests build their system through System, often with
 * OneBurst for an exact count, then step a HeadlessGame and read the particles back. A frame lasts
 * a sixtieth of a second, so the times are chosen to fall clearly before or after an event, not on
 * it. Settings have to be made inside the callback given to System, because the system may start
 * playing as soon as its object is switched on.
 */
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>A system on a new object, configured while the object is inactive so play on awake sees the settings.</summary>
    static ParticleSystem System(Action<ParticleSystem> configure, Transform? parent = null)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        // Switches off the steady stream so that a test gets just the particles it asks for. It
        // comes before the callback, which can set its own rate.
        ps.emission.rateOverTime = 0f;
        configure(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Emits the given number at time 0 and, unless looping, stops emitting after 0.1 s. The
    /// particles live on for their own lifetime, so tests can tell a system that has stopped
    /// emitting from one that is finished.
    /// </summary>
    static void OneBurst(ParticleSystem ps, int count, float lifetime, bool loop = false)
    {
        ps.main.loop = loop;
        ps.main.duration = 0.1f;
        ps.main.startLifetime = lifetime;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
    }

    /// <summary>
    /// The first step brings the time to about 0.02 s, and the waits take it to about 0.47, 0.57
    /// and 1.57 s. The second burst falls between the first two waits. The third fires at 1.0, 1.2
    /// and 1.4 s and adds 15, so 42 becomes 57. The particles must outlive the whole test, which
    /// rests on the default lifetime.
    /// </summary>
    [Fact]
    public void BurstsEmitTheirCountAtTheirTime()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            p.main.duration = 2f;
            p.main.loop = false;
            p.emission.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 12), new ParticleBurst(1f, 5, cycleCount: 3, repeatInterval: 0.2f));
        });

        game.Step();
        Assert.Equal(30, ps.particleCount);
        game.StepSeconds(0.45f);
        Assert.Equal(30, ps.particleCount);
        game.StepSeconds(0.1f);
        Assert.Equal(42, ps.particleCount);
        game.StepSeconds(1f);
        Assert.Equal(57, ps.particleCount);
    }

    /// <summary>
    /// Follows a one-off system to its natural end. It stops emitting after 0.1 s but counts as
    /// playing until the last particle dies at about 1 s, and only then as stopped.
    /// </summary>
    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndTheSystemStops()
    {
        using var game = new HeadlessGame();
        var ps = System(p => OneBurst(p, 10, 1f));
        game.Step();
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);

        game.StepSeconds(0.9f);
        Assert.Equal(10, ps.particleCount);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Assert.True(ps.isPlaying); // playing out

        game.StepSeconds(0.15f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// The lifetimes of 0.2, 1 and 2 s make the levels die one after the other. At about 0.5, 1.5
    /// and 2.5 s the parent, the child and the grandchild have gone in turn, and the parent counts
    /// as alive until the last of them has.
    /// </summary>
    [Fact]
    public void IsAliveWithChildrenLooksDownTheHierarchy()
    {
        using var game = new HeadlessGame();
        var parent = System(p => OneBurst(p, 1, 0.2f));
        var child = System(p => OneBurst(p, 3, 1f), parent.transform);
        var grandchild = System(p => OneBurst(p, 3, 2f), child.transform);
        game.Step();

        game.StepSeconds(0.5f);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());

        game.StepSeconds(1f);
        Assert.False(child.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());

        game.StepSeconds(1f);
        Assert.False(parent.IsAlive());

        // Play with children restarts the whole effect; without, only the parent.
        parent.Play(withChildren: false);
        game.Step();
        Assert.Equal(0, grandchild.particleCount);
        parent.Play();
        game.Step();
        Assert.Equal(3, grandchild.particleCount);
        Assert.Equal(3, child.particleCount);
    }

    /// <summary>
    /// At 40 a second and 0.5 s of life about 20 particles are alive at a time. Stop ends the
    /// emission but lets those play out, so the system is for a while neither playing nor stopped.
    /// </summary>
    [Fact]
    public void StoppedSystemStaysAliveUntilItsParticlesDie()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 40f;
        });
        game.StepSeconds(1f);
        int before = ps.particleCount;
        Assert.InRange(before, 15, 25);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.False(ps.isPlaying);
        Assert.False(ps.isStopped);
        Assert.True(ps.IsAlive());
        game.StepSeconds(0.25f);
        // Half a lifetime after the stop the older half has died, and nothing has replaced it.
        Assert.InRange(ps.particleCount, 1, before - 1);

        game.StepSeconds(0.3f);
        Assert.False(ps.IsAlive());
        Assert.True(ps.isStopped);

        ps.Play();
        game.StepSeconds(0.2f);
        Assert.True(ps.particleCount > 0);
        // Unlike the plain stop above, this removes the particles at once, so the count is zero
        // without a step.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// At 3.7 s the looping system is in its fourth round. The one-off stopped emitting at 1 s, and
    /// its last particles were gone by about 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoopingKeepsEmittingAndAOneOffStopsAtItsDuration(bool loop)
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            p.main.duration = 1f;
            p.main.loop = loop;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 20f;
            p.emission.SetBursts(new ParticleBurst(0f, 5));
        });

        game.StepSeconds(3.7f);

        Assert.Equal(loop, ps.isEmitting);
        Assert.Equal(loop, ps.IsAlive());
        if (loop) Assert.InRange(ps.particleCount, 9, 11); // the steady 20/s over 0.5 s; the burst at 3.0 s has died
        else Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// A cone without angle or radius sends the particle from the origin straight along +Z, so each
    /// value can be worked out. The check comes after 1 s of a 2 s life, when changes over the
    /// lifetime are halfway.
    /// </summary>
    [Fact]
    public void ParticlesFlyFallAndChangeOverTheirLifetime()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            OneBurst(p, 1, 2f);
            p.shape.shapeType = ParticleSystemShapeType.Cone;
            p.shape.angle = 0f;
            p.shape.radius = 0f;
            p.main.startSpeed = 4f;
            p.main.startSize = 2f;
            p.main.gravityModifier = 1f;
            p.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.startMultiplier = 1f;
            p.sizeOverLifetime.endMultiplier = 0f;
        });
        game.Step(); // emitted at the end of this frame's simulation
        game.StepSeconds(1f);

        var particle = ps.liveParticles[0];
        Assert.Equal(4f, particle.position.Z, 2);
        Assert.Equal(-9.81f, particle.velocity.Y, 2);
        // Moving in steps of a sixtieth of a second puts the result about 0.08 off the exact
        // -4.905, above or below it depending on whether speed or position is updated first. The
        // range allows for both.
        Assert.InRange(particle.position.Y, -5.1f, -4.7f); // about -g t^2 / 2
        Assert.Equal(0.5f, particle.color.a, 2);
        // The green value stays at the start colour's 0.5 although the end colour has 1, so the
        // colour over lifetime multiplies the start colour and does not replace it. The size works
        // the same way: 2 times 0.5 gives 1.
        Assert.Equal(0.5f, particle.color.g, 2);
        Assert.Equal(1f, particle.size, 2);
    }

    /// <summary>
    /// With no speed and no shape the particle sits exactly where it was emitted, so the centre of
    /// the bounds gives its position. Both systems emit before they are moved. The local particle
    /// follows its system to x = 5, and the world one stays at the origin.
    /// </summary>
    [Fact]
    public void WorldSpaceParticlesStayPutWhenTheSystemMoves()
    {
        using var game = new HeadlessGame();
        ParticleSystem Make(ParticleSystemSimulationSpace space) => System(p =>
        {
            OneBurst(p, 1, 5f);
            p.main.startSpeed = 0f;
            p.shape.enabled = false;
            p.main.simulationSpace = space;
        });
        var local = Make(ParticleSystemSimulationSpace.Local);
        var world = Make(ParticleSystemSimulationSpace.World);
        game.Step();

        local.transform.position = new Vector3(5f, 0f, 0f);
        world.transform.position = new Vector3(5f, 0f, 0f);
        game.Step();

        Assert.Equal(new Vector3(5f, 0f, 0f), local.bounds.center);
        Assert.Equal(Vector3.Zero, world.bounds.center);
    }

    /// <summary>
    /// Checks where each shape places its particles and, for some, which way it sends them. A speed
    /// of 1 is set because the direction is read from the velocity, which can't be normalised when
    /// it is zero.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Circle)]
    public void ShapesEmitFromWithinThemselves(ParticleSystemShapeType type)
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            OneBurst(p, 200, 5f);
            p.main.startSpeed = 1f;
            p.shape.shapeType = type;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.scale = new Vector3(1f, 2f, 3f);
        });
        // A tiny fast-forward emits the burst; particles do not move in the step that makes them.
        ps.Simulate(0.0001f);

        foreach (var p in ps.liveParticles)
        {
            var dir = Vector3.Normalize(p.velocity);
            var at = p.position;
            switch (type)
            {
                case ParticleSystemShapeType.Sphere:
                    Assert.True(at.Length() <= 2.001f);
                    break;
                case ParticleSystemShapeType.Hemisphere:
                    Assert.True(at.Length() <= 2.001f && dir.Z >= 0f);
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.True(MathF.Abs(at.Z) < 1e-3f && new Vector2(at.X, at.Y).Length() <= 2.001f);
                    // The direction may lean at most 30 degrees from +Z, so its z part is at least
                    // cos 30, about 0.866.
                    Assert.True(dir.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-3f);
                    break;
                case ParticleSystemShapeType.Box:
                    // The scale of (1, 2, 3) is the full size of the box, so the limits are its
                    // halves plus a little for rounding.
                    Assert.True(MathF.Abs(at.X) <= 0.501f && MathF.Abs(at.Y) <= 1.001f && MathF.Abs(at.Z) <= 1.501f);
                    break;
                default:
                    // This is the circle: positions and directions both lie flat in the plane z =
                    // 0.
                    Assert.True(MathF.Abs(at.Z) < 1e-3f && new Vector2(at.X, at.Y).Length() <= 2.001f && MathF.Abs(dir.Z) < 1e-3f);
                    break;
            }
        }
        // Without this count, a system that had emitted nothing would pass, as the loop above
        // would have nothing to check.
        Assert.Equal(200, ps.particleCount);
    }

    /// <summary>
    /// Each run has a game of its own with the same seed. The speed range and the sphere shape both
    /// depend on random numbers, so equal positions mean that the same numbers came in the same
    /// order.
    /// </summary>
    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        Vector3[] Run()
        {
            using var game = new HeadlessGame(seed: 7);
            var ps = System(p =>
            {
                OneBurst(p, 20, 5f);
                p.main.startSpeed = new ParticleRange(1f, 5f);
                p.shape.shapeType = ParticleSystemShapeType.Sphere;
            });
            game.Step(10);
            var result = new Vector3[ps.particleCount];
            var all = new Particle[ps.particleCount];
            // Copies the particles into an array sized by the current count. The positions are
            // taken out before the game is disposed at the end of the run.
            ps.GetParticles(all);
            for (int i = 0; i < all.Length; i++) result[i] = all[i].position;
            return result;
        }

        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The burst of 100 is cut to 25, and a lifetime of 5 s means that no particle dies to make
    /// room. Neither the steady rate nor a direct Emit may then go past the cap.
    /// </summary>
    [Fact]
    public void MaxParticlesCapsEmission()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            OneBurst(p, 100, 5f);
            p.main.maxParticles = 25;
            p.emission.rateOverTime = 100f;
        });
        game.StepSeconds(0.5f);
        Assert.Equal(25, ps.particleCount);

        ps.Emit(10);
        Assert.Equal(25, ps.particleCount);
    }

    /// <summary>
    /// The pause of 2 s is longer than the 0.5 s the particle has left, so it survives only if its
    /// age stands still. Playing on for 0.6 s brings it to about 1.1 s and past its end. Had Play
    /// started over, a new burst would leave a particle alive.
    /// </summary>
    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            OneBurst(p, 1, 1f);
            p.main.startSpeed = 1f;
        });
        game.StepSeconds(0.5f);
        ps.Pause();
        var held = ps.liveParticles[0].position;
        Assert.True(ps.isPaused);
        Assert.True(ps.IsAlive());

        game.StepSeconds(2f);
        Assert.Equal(held, ps.liveParticles[0].position);

        ps.Play();
        game.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PlayOnAwakeAndStartDelay()
    {
        using var game = new HeadlessGame();
        var idle = System(p =>
        {
            OneBurst(p, 4, 1f);
            p.main.playOnAwake = false;
        });
        var delayed = System(p =>
        {
            OneBurst(p, 4, 1f);
            p.main.startDelay = 0.5f;
        });
        game.StepSeconds(0.4f);
        Assert.False(idle.isPlaying);
        Assert.Equal(0, idle.particleCount);
        // A system waiting out its start delay already counts as emitting, though it has made
        // nothing yet.
        Assert.True(delayed.isEmitting);
        Assert.Equal(0, delayed.particleCount);

        game.StepSeconds(0.2f);
        Assert.Equal(4, delayed.particleCount);

        // Turning the object off clears it; turning it on plays it again.
        delayed.gameObject.SetActive(false);
        Assert.Equal(0, delayed.particleCount);
        delayed.gameObject.SetActive(true);
        // Long enough for the delay of 0.5 s to run again after the restart, and short enough that
        // the particles, which live 1 s, are still there.
        game.StepSeconds(0.6f);
        Assert.Equal(4, delayed.particleCount);
    }

    /// <summary>
    /// Play on awake is off, so the particles can come only from Simulate. Two seconds at 10 a
    /// second make 20, or 19 if rounding leaves the last one just short. The pause then keeps the
    /// count unchanged while the game runs on.
    /// </summary>
    [Fact]
    public void SimulateFastForwardsAndLeavesTheSystemPaused()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 10f;
            p.main.playOnAwake = false;
        });

        ps.Simulate(2f);

        int made = ps.particleCount;
        Assert.InRange(made, 19, 20);
        Assert.True(ps.isPaused);
        game.StepSeconds(1f);
        Assert.Equal(made, ps.particleCount);
    }

    /// <summary>
    /// Covers the life of a trail: points laid by distance, dropped by age, and none added while
    /// emitting is off.
    /// </summary>
    [Fact]
    public void TrailsDropPointsOlderThanTheirTime()
    {
        using var game = new HeadlessGame();
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;

        for (int i = 0; i < 30; i++)
        {
            go.transform.position = new Vector3(i * 0.2f, 0f, 0f);
            game.Step();
        }
        // Moving 0.2 per frame with points 0.5 apart: about one every 3 frames, each kept 30 frames.
        Assert.InRange(trail.positionCount, 9, 11);
        // Point 0 is the oldest. As the object moves along +X, positions must rise and ages must
        // fall along the list.
        for (int i = 1; i < trail.positionCount; i++)
        {
            Assert.True(trail.GetPosition(i).X > trail.GetPosition(i - 1).X);
            Assert.True(trail.GetAge(i) <= trail.GetAge(i - 1));
        }
        Assert.True(trail.GetAge(0) < 0.5f);

        game.StepSeconds(0.55f);
        Assert.Equal(0, trail.positionCount);

        // The object jumps to x = 20 while the trail is off. Switching it on again must start a
        // fresh trail there, not draw a line from where the old one ended.
        trail.emitting = false;
        go.transform.position = new Vector3(20f, 0f, 0f);
        game.Step(5);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        game.Step();
        // The object has not moved since emitting came back, so there is nothing to draw yet. The
        // move of 1 m that follows gives two points, the first at the place where emitting
        // resumed.
        Assert.Equal(0, trail.positionCount);
        go.transform.position = new Vector3(21f, 0f, 0f);
        game.Step();
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(new Vector3(20f, 0f, 0f), trail.GetPosition(0));
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    /// <summary>
    /// The pivot is given as a fraction of the region but read back in pixels: 0.5 of 32 is 16. In
    /// texture coordinates the region starts at 16 / 64 = 0.25 and is 32 / 64 = 0.5 wide. At 16
    /// pixels per unit it measures 2 by 1, and the pivot on its bottom edge puts the centre at y =
    /// 0.5.
    /// </summary>
    [Fact]
    public void SpritesDescribeATextureRegion()
    {
        using var game = new HeadlessGame();
        var texture = new Texture2D(64, 32);
        var sprite = Sprite.Create(texture, new Rect(16f, 0f, 32f, 16f), new Vector2(0.5f, 0f), 16f);

        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Vector2(16f, 0f), sprite.pivot);
        Assert.Equal(0.25f, sprite.uvRect.x);
        Assert.Equal(0.5f, sprite.uvRect.width);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), sprite.bounds.center);
        Assert.Equal(new Vector3(2f, 1f, 0f), sprite.bounds.size);

        int errors = Debug.errorCount;
        // This region would reach to x = 80 and y = 48 in a texture of 64 by 32. It is cut to the
        // 16 by 16 pixels that exist and one error is logged, but a usable sprite still comes
        // back.
        var clipped = Sprite.Create(texture, new Rect(48f, 16f, 32f, 32f), Vector2.Zero);
        Assert.Equal(errors + 1, Debug.errorCount);
        Assert.Equal(16f, clipped.rect.width);
        Assert.Equal(16f, clipped.rect.height);
        Assert.Equal(100f, clipped.pixelsPerUnit);
    }

    /// <summary>
    /// The 120 frames before measuring are 2 s, twice the particle lifetime, so the number of
    /// particles has levelled off near 200 and storage no longer needs to grow.
    /// </summary>
    [Fact]
    public void BusyEffectsAllocateNothingPerFrameOnceWarm()
    {
        using var game = new HeadlessGame();
        var ps = System(p =>
        {
            p.main.startLifetime = 1f;
            p.main.gravityModifier = 0.5f;
            p.emission.rateOverTime = 200f;
            p.emission.SetBursts(new ParticleBurst(0f, 50));
            p.colorOverLifetime.enabled = true;
            p.sizeOverLifetime.enabled = true;
        });
        var trail = ps.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        for (int i = 0; i < 120; i++)
        {
            ps.transform.position = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0f, 0f);
            game.Step();
        }

        // Carries on from the warm-up, so the swaying movement continues without a jump that would
        // disturb the trail.
        int frame = 120;
        long allocated = Allocations.Quieter(() =>
        {
            for (int i = 0; i < 60; i++, frame++)
            {
                ps.transform.position = new Vector3(MathF.Sin(frame * 0.1f) * 3f, 0f, 0f);
                game.Step();
                _ = ps.IsAlive();
            }
        });

        Assert.Equal(0, allocated);
        // These two checks show that the effect was really busy while it was measured, since an
        // idle one would also allocate nothing.
        Assert.True(ps.particleCount > 100);
        Assert.True(trail.positionCount > 5);
    }
}
