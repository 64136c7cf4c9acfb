/*
 * Runs a long automatic fight against one target and compares the memory it allocates with that of
 * the same number of idle frames. Each fighting frame pulls the trigger and then steps the scene,
 * so shots, refused pulls, hits, sparks and reloads mix as in play.
 */
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>Steady fighting must not make garbage: pooled rounds, hits, effects and reloads reuse what they have.</summary>
public class CombatAllocationTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Automatic_fire_with_hits_effects_and_reloads_allocates_nothing_once_warm()
    {
        var fxGo = new GameObject("Sparks");
        fxGo.SetActive(false);
        var fx = fxGo.AddComponent<ImpactEffect>();
        fx.lifeTime = 0.2f;
        var template = CombatScene.ProjectileTemplate("Bullet");
        template.impactEffect = fx;
        // The reserve and the target's health are both far larger than the fight can use up, so
        // neither running dry nor a death interrupts the pattern.
        var (manager, w, ammo) = CombatScene.Shooter(template, Vector3.Zero, spare: 1_000_000);
        w.shootFrequency = 0.05f;
        w.clipSize = 10;
        w.reloadTime = 0.3f;
        var target = CombatScene.Target("Target", new Vector3(0f, 1.5f, 12f), health: 1_000_000);
        var aim = target.transform.position;

        void Fight(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                manager.Shoot(aim);
                scene.Step();
            }
        }

        // Fills the pools and grows the buffers before anything is measured.
        Fight(200);
        long fighting = TestSupport.Allocations.Quieter(() => Fight(200));
        // Stepping the scene may allocate by itself, so the idle cost is subtracted from the
        // fighting cost.
        long idle = TestSupport.Allocations.Quieter(() => scene.Step(200));

        // Guards against an empty pass: the fight must really have hit the target and drawn on the
        // reserve.
        Assert.True(target.currentHealth < 1_000_000f);
        Assert.True(ammo.GetAmmo(7) < 1_000_000);
        Assert.True(fighting - idle <= 0, $"fighting allocated {fighting} bytes over 200 frames, idle {idle}");
    }
}
