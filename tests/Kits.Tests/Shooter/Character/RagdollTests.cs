/*
 * Checks how damage turns into a knock-down and how the character comes back from it. A hit goes
 * in through TakeDamage, the frames are stepped, and the tests read the ragdoll's state, the
 * controller's flags and the tilt of the body's up axis. A dot product with world up near 1 means
 * upright.
 */
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class RagdollTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_ragdoll_hit_knocks_down_for_its_stun_time_then_the_character_gets_up()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        int getUps = 0;
        p.ragdoll.onGetUp += () => getUps++;

        p.cc.TakeDamage(new Damage(10f) { activeRagdoll = true, senselessTime = 2f, force = new Vector3(0f, 1f, 4f) });
        Assert.True(p.ragdoll.isActive);
        Assert.True(p.cc.ragdolled);

        p.cc.input = Vector3.UnitZ;
        // Stops 0.1 s short of the 2 s stun, with forward input held, so the character must still
        // be down. A dot below 0.5 means it has tipped more than 60 degrees.
        scene.StepSeconds(1.9f);
        Assert.True(p.cc.ragdolled);
        Assert.True(Vector3.Dot(p.cc.transform.up, Vector3.UnitY) < 0.5f, "the body did not topple");

        Assert.True(scene.game.RunUntil(() => !p.cc.ragdolled, 300));
        Assert.Equal(1, getUps);
        Assert.True(Vector3.Dot(p.cc.transform.up, Vector3.UnitY) > 0.999f, "not upright after getting up");
        Assert.True(p.cc.lockAnimMovement, "the get-up does not hold the character");
    }

    [Fact]
    public void A_dead_character_stays_down_until_reset()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        p.cc.TakeDamage(new Damage(500f) { activeRagdoll = true });
        Assert.True(p.cc.isDead);
        // Four seconds is twice the stun used in the test above, so a get-up timer of that length
        // would have run out. Death has to be what keeps the body down.
        scene.StepSeconds(4f);
        Assert.True(p.cc.ragdolled);

        // The ragdoll is reset before the health, and the checks below run with no frame between,
        // so the reset must stand the body up at once.
        p.ragdoll.ResetRagdoll();
        p.cc.ResetHealth();
        Assert.False(p.cc.ragdolled);
        Assert.False(p.ragdoll.isActive);
        Assert.True(Vector3.Dot(p.cc.transform.up, Vector3.UnitY) > 0.999f);
        scene.Step(5);
        Assert.False(p.cc.isDead);
    }

    [Fact]
    public void A_hit_without_ragdoll_leaves_the_character_standing()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        p.cc.TakeDamage(new Damage(10f) { force = new Vector3(0f, 0f, 5f) });
        Assert.False(p.cc.ragdolled);
        scene.Step(20);
        Assert.True(Vector3.Dot(p.cc.transform.up, Vector3.UnitY) > 0.999f);
    }
}
