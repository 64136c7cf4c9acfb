/*
 * Checks which walls a character can climb and how a climb starts, moves and ends. Wall builds the
 * obstacle before the player is spawned at the origin facing it, then tests enter through
 * EnterClimb or the input's JumpInput and steer with p.cc.input. During a climb, z input means up
 * or down and x means sideways. A climb can end over the top, at the ground, through ExitClimb or
 * by a second jump press.
 */
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class ClimbTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A 4 m high, 6 m wide wall whose near face is at z = 1, in front of a player at the origin.</summary>
    static GameObject Wall(string kind, float nearZ = 1f)
    {
        int layer = kind == "layer" ? KitLayers.FreeClimb : 0;
        string? tag = kind == "tag" ? KitLayers.FreeClimbTag : null;
        // Registers the kit's tags before Box puts one on the wall.
        if (tag != null) KitLayers.RegisterTags();
        // The centre sits half the 1 m depth behind nearZ, so the near face lands on nearZ itself,
        // and a centre at y = 2 spans 0 to 4 m.
        return CharacterScene.Box("Wall", new Vector3(0f, 2f, nearZ + 0.5f), new Vector3(6f, 4f, 1f), layer, tag);
    }

    [Theory]
    [InlineData("layer", true)]
    [InlineData("tag", true)]
    [InlineData("plain", false)]
    public void Only_a_climbable_wall_can_be_climbed(string kind, bool climbable)
    {
        Wall(kind);
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        int enters = 0;
        p.climb.onEnterClimb += () => enters++;

        Assert.Equal(climbable, p.climb.CanClimb());
        Assert.Equal(climbable, p.climb.EnterClimb());
        Assert.Equal(climbable, p.climb.isClimbing);
        Assert.Equal(climbable ? 1 : 0, enters);
        // A climb holds the character as a custom action, the same flag that makes Jump refuse.
        Assert.Equal(climbable, p.cc.customAction);
    }

    [Fact]
    public void A_plain_wall_in_front_of_a_climbable_one_blocks_it_and_nothing_in_reach_is_nothing()
    {
        Wall("layer", nearZ: 1.2f);
        // The fence fills z from 0.7 to 0.9, so it stands between the player and the wall face at
        // 1.2.
        CharacterScene.Box("Fence", new Vector3(0f, 1f, 0.8f), new Vector3(6f, 2f, 0.2f));
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Assert.False(p.climb.CanClimb());

        // The wall spans x from -3 to 3, so at x = 20 there is nothing to find.
        var q = scene.Spawn(new Vector3(20f, 0f, 0f), withInput: false);
        scene.Settle(q);
        Assert.False(q.climb.CanClimb());
    }

    [Fact]
    public void Climbing_up_holds_the_wall_without_gravity_then_pulls_over_the_top()
    {
        Wall("layer");
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Assert.True(p.climb.EnterClimb());
        int exits = 0;
        p.climb.onExitClimb += () => exits++;

        // Holding still: no sliding down.
        float y0 = p.position.Y;
        scene.StepSeconds(1f);
        Assert.True(p.climb.isClimbing);
        Assert.Equal(y0, p.position.Y, 1);
        // The body hangs wallOffset in front of the face at z = 1, with 10 cm of tolerance.
        Assert.InRange(p.position.Z, 1f - p.climb.wallOffset - 0.1f, 1f - p.climb.wallOffset + 0.1f);

        // Sideways along the wall.
        p.cc.input = new Vector3(1f, 0f, 0f);
        scene.StepSeconds(0.5f);
        Assert.True(p.position.X > 0.5f, "sideways input did not move along the wall");

        // Up and over the 4 m wall onto its top.
        p.cc.input = new Vector3(0f, 0f, 1f);
        Assert.True(scene.game.RunUntil(() => !p.climb.isClimbing, 400), "never reached the top");
        Assert.Equal(1, exits);
        p.cc.input = Vector3.Zero;
        scene.Step(20);
        // The wall's top is at y = 4, so standing there must leave the feet close to that height.
        Assert.InRange(p.position.Y, 3.9f, 4.3f);
        Assert.True(p.position.Z > 1f, "ended on the near side of the wall");
        Assert.True(p.cc.isGrounded);
        Assert.False(p.cc.customAction);
    }

    [Fact]
    public void A_quick_exit_pushes_off_the_wall_and_climbing_down_lets_go_at_the_ground()
    {
        Wall("layer");
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Assert.True(p.climb.EnterClimb());
        p.cc.input = new Vector3(0f, 0f, 1f);
        scene.StepSeconds(0.8f);
        float high = p.position.Y;
        Assert.True(high > 1f);

        p.climb.ExitClimb(0.5f);
        Assert.False(p.climb.isClimbing);
        var v = p.cc._rigidbody!.velocity;
        // The wall is on the +Z side, so a push away from it is a negative Z speed, read before
        // any step can change it.
        Assert.True(v.Z < -1f, "a quick exit did not push away from the wall");
        p.cc.input = Vector3.Zero;
        Assert.True(scene.game.RunUntil(() => p.cc.isGrounded, 200));
        Assert.True(p.position.Z < 0.3f);

        // Back on, then down to the floor: it lets go by itself.
        p.cc.input = new Vector3(0f, 0f, 1f);
        // The push left the player away from the wall, so it runs forward again until the wall is
        // back in reach.
        scene.StepSeconds(0.5f);
        Assert.True(p.climb.EnterClimb(), $"at {p.position} facing {p.cc.transform.forward} grounded {p.cc.isGrounded}");
        scene.StepSeconds(0.5f);
        p.cc.input = new Vector3(0f, 0f, -1f);
        // ExitClimb is not called this time; reaching the ground has to end the climb.
        Assert.True(scene.game.RunUntil(() => !p.climb.isClimbing, 300), "never let go at the bottom");
        Assert.True(p.position.Y < 0.5f);
    }

    [Fact]
    public void The_jump_button_grabs_a_climbable_wall_and_jumps_off_it()
    {
        Wall("layer");
        var p = scene.Spawn(Vector3.Zero);
        scene.Settle(p);
        p.input!.JumpInput();
        Assert.True(p.climb.isClimbing);
        Assert.False(p.cc.isJumping);
        // The same press that grabbed the wall now lets go, because a climb is under way.
        p.input.JumpInput();
        Assert.False(p.climb.isClimbing);

        // Away from the wall the button falls through to an ordinary jump.
        var open = scene.Spawn(new Vector3(20f, 0f, 0f));
        scene.Settle(open);
        open.input!.JumpInput();
        Assert.False(open.climb.isClimbing);
        Assert.True(open.cc.isJumping);
    }
}
