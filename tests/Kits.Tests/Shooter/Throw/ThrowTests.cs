/*
 * Checks throwing in two layers: the ballistic calculation of the launch velocity as a plain
 * function, and the manager that uses it through preparing, aiming, throwing and cancelling. A
 * throw has to be prepared first, then aimed, and the object leaves after a delay, so the tests
 * step the scene between Throw and the release. Thrower supplies a manager with a given stock and
 * an inactive grenade as its template.
 */
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class ThrowTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    // target relative to the start, speed
    [InlineData(10f, 0f, 0f, 15f)]
    [InlineData(6f, 2f, 3f, 12f)]
    [InlineData(0f, -1f, 8f, 20f)]
    public void The_launch_velocity_carries_the_throw_through_the_target(float x, float y, float z, float speed)
    {
        var start = new Vector3(1f, 1.5f, -2f);
        var target = start + new Vector3(x, y, z);
        var v = ThrowManager.LaunchVelocity(start, target, speed, -9.81f);
        Assert.Equal(speed, v.Length(), 3);
        // Follow the flight until it reaches the target's horizontal distance.
        Vector3 flat = new(x, 0f, z);
        float vFlat = new Vector3(v.X, 0f, v.Z).Length();
        // Gravity leaves horizontal speed unchanged, so horizontal distance over horizontal speed
        // gives the arrival time. Height is then checked at that moment, which accepts a flat or a
        // high arc alike.
        float t = flat.Length() / vFlat;
        var p = start + v * t + 0.5f * new Vector3(0f, -9.81f, 0f) * t * t;
        Assert.Equal(target.X, p.X, 2);
        Assert.Equal(target.Y, p.Y, 2);
        Assert.Equal(target.Z, p.Z, 2);
    }

    [Fact]
    public void An_unreachable_target_is_thrown_at_forty_five_degrees()
    {
        // At speed 10 the longest level throw is 10 * 10 / 9.81, about 10.2 units, far short of
        // 200. Equal Y and Z parts mean the throw falls back to 45 degrees, the angle of greatest
        // range on level ground.
        var v = ThrowManager.LaunchVelocity(Vector3.Zero, new Vector3(0f, 0f, 200f), 10f, -9.81f);
        Assert.Equal(v.Y, v.Z, 3);
    }

    (ThrowManager manager, Rigidbody template) Thrower(int stock)
    {
        var grenade = new GameObject("Grenade");
        grenade.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = grenade.AddComponent<Rigidbody>();
        var ex = grenade.AddComponent<Explosive>();
        ex.activation = Explosive.Activation.Timer;
        // Longer than any test here steps the scene, so no grenade explodes before its state is
        // read.
        ex.fuseTime = 10f;
        // The template stays inactive; the manager launches copies of it.
        grenade.SetActive(false);

        var go = new GameObject("Thrower");
        go.SetActive(false);
        var tm = go.AddComponent<ThrowManager>();
        tm.throwObject = rb;
        tm.currentThrowObjects = stock;
        tm.throwDelay = 0.1f;
        tm.lineRenderer = go.AddComponent<Engine.Rendering.LineRenderer>();
        go.SetActive(true);
        return (tm, rb);
    }

    [Fact]
    public void A_throw_aims_with_an_arc_then_launches_a_pooled_copy_after_the_swing()
    {
        var (tm, template) = Thrower(2);
        var order = new List<string>();
        ThrowManager.prepareThrowHook = _ => order.Add("hook");
        tm.onAim += () => order.Add("aim");
        Rigidbody? thrown = null;
        tm.onThrow += rb => thrown = rb;
        scene.Step();

        Assert.True(tm.PrepareThrow());
        Assert.Equal(new[] { "hook", "aim" }, order);
        // A second prepare is refused while the first aim is still open.
        Assert.False(tm.PrepareThrow());
        tm.SetAimPoint(new Vector3(0f, 0f, 10f));
        Assert.True(tm.lineRenderer!.enabled);
        Assert.True(tm.lineRenderer.positionCount > 2);

        Assert.True(tm.Throw());
        Assert.False(tm.lineRenderer.enabled);
        // Throw has accepted the request and hidden the arc, but the object is released after the
        // 0.1 s delay. The step of 0.12 s passes that point.
        Assert.Null(thrown);
        scene.StepSeconds(0.12f);
        Assert.NotNull(thrown);
        Assert.NotSame(template, thrown);
        Assert.Equal(1, tm.currentThrowObjects);
        Assert.True(thrown!.velocity.Z > 0f);
        Assert.Same(tm.transform, thrown.GetComponent<Explosive>()!.damage.sender);
        Assert.Equal(thrown.velocity.Length(), tm.throwSpeed, 1);
    }

    [Fact]
    public void No_throw_without_stock_or_off_the_ground()
    {
        var (tm, _) = Thrower(0);
        scene.Step();
        Assert.False(tm.PrepareThrow());

        tm.AddThrowObjects(1);
        bool grounded = false;
        // The delegate reads the local variable on every call, so changing the variable below
        // changes the answer without assigning the check again.
        tm.groundedCheck = () => grounded;
        Assert.False(tm.PrepareThrow());
        grounded = true;
        Assert.True(tm.PrepareThrow());
        tm.CancelThrow();
        Assert.False(tm.isAiming);
        // Cancelling closes the aim, so a throw without a new prepare is refused and the stock
        // stays at 1.
        Assert.False(tm.Throw());
        Assert.Equal(1, tm.currentThrowObjects);
    }
}
