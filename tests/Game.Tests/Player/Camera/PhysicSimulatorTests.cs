/*
 * Checks that an object becomes a child of the ground it stands on, and loses both parent and
 * ground once it has moved off.
 */
using Engine.Core;
using Engine.Physics;
using Korvel;

namespace Game.Tests.Player;

public class PhysicSimulatorTests
{
    [Fact]
    public void AnObjectRidesTheGroundUnderItAndLetsGoWhenItIsGone()
    {
        using var run = new GameFixture();
        var platform = new GameObject("Platform");
        platform.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, so its top is at y = 0, where the crate stands;
        // it reaches only to x = 2.
        platform.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        var crate = new GameObject("Crate");
        var sim = crate.AddComponent<ExtraPhysicSimulator>();
        sim.groundLayer = 1;
        Physics.SyncTransforms();
        run.Game.Step();
        Assert.Same(platform.transform, crate.transform.parent);

        crate.transform.position = new Vector3(10f, 0f, 0f);
        run.Game.Step();
        Assert.Null(crate.transform.parent);
        Assert.Null(sim.groundCollider);
    }
}
