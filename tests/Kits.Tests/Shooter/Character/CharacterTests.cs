/*
 * Checks how the character controller moves: heading, pace, stamina, jumping, falling and
 * crouching. Most tests spawn the player without the input component and write p.cc.input
 * themselves, so no key polling competes with the value; the last one goes through real key
 * presses instead. The usual path is to spawn, let the character settle, record a starting value
 * or subscribe to events, then set input, step the scene and compare. Settling comes before the
 * recording so that the initial drop onto the ground is not measured.
 */
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class CharacterTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each row pairs a yaw with its ground direction (sin yaw, cos yaw): 90 degrees gives (1, 0),
    /// which is +X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Forward_input_moves_along_the_camera_heading_and_turns_the_character(float cameraYaw, float dirX, float dirZ)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.tpCamera.mouseX = cameraYaw;
        scene.Settle(p);
        var start = p.position;

        p.cc.input = new Vector3(0f, 0f, 1f);
        scene.StepSeconds(1f);

        var moved = p.position - start;
        moved.Y = 0f;
        var expected = new Vector3(dirX, 0f, dirZ);
        // Checking the distance first also rules out a zero vector, which Normalize below would
        // turn into NaN.
        Assert.True(moved.Length() > 2.5f, $"moved only {moved.Length()} m in a second of running");
        // A dot product of unit vectors above 0.98 means the directions differ by less than about
        // 11.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.98f, $"moved along {moved}, the camera looks along {expected}");
        Assert.True(Vector3.Dot(p.cc.transform.forward, expected) > 0.98f, "the character does not face where it runs");
        Assert.True(p.cc.isGrounded);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Strafing_or_turning_with_the_camera_keeps_facing_the_view_while_moving_sideways(bool strafe, bool turnWithCamera)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.tpCamera.mouseX = 30f;
        scene.Settle(p);
        p.cc.isStrafing = strafe;
        p.cc.rotateWithCamera = turnWithCamera;
        var start = p.position;

        p.cc.input = new Vector3(1f, 0f, 0f);
        scene.StepSeconds(1f);

        var view = new Vector3(MathF.Sin(30f * MathF.PI / 180f), 0f, MathF.Cos(30f * MathF.PI / 180f));
        // Turns the view a quarter to the right on the ground: at 30 degrees the view is (0.5, 0,
        // 0.87) and its right is (0.87, 0, -0.5).
        var viewRight = new Vector3(view.Z, 0f, -view.X);
        var moved = p.position - start;
        moved.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), viewRight) > 0.98f, $"moved along {moved}");
        Assert.True(Vector3.Dot(p.cc.transform.forward, view) > 0.98f, $"faces {p.cc.transform.forward}, the view is {view}");
        p.cc.Sprint(true);
        // Both modes face the view, but sprint is refused only when strafing; turning with the
        // camera still allows it.
        Assert.Equal(!strafe, p.cc.isSprinting);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)] // half the walking pace
    [InlineData(0.5f, 0.5f)]   // the walk
    [InlineData(0.75f, 0.75f)] // between walk and run
    [InlineData(1f, 1f)]       // the run
    public void An_analog_stick_walks_below_half_and_runs_at_full(float stick, float unitsPerMultiplier)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        p.cc.input = new Vector3(0f, 0f, stick);
        scene.StepSeconds(0.6f);
        // The expected speed is proportional to the stick: with a multiplier of 4, a stick at 0.25
        // would give 1 m/s.
        float expected = unitsPerMultiplier * p.cc.speedMultiplier;
        Assert.InRange(Horizontal(p.cc._rigidbody!.velocity), expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Running_speed_follows_the_multiplier_and_sprint_is_faster_and_costs_stamina()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        var changes = new List<float>();
        p.cc.onStaminaChange += changes.Add;

        p.cc.input = Vector3.UnitZ;
        scene.StepSeconds(0.5f);
        float run = p.cc.runningSpeed * p.cc.speedMultiplier;
        Assert.InRange(Horizontal(p.cc._rigidbody!.velocity), run * 0.97f, run * 1.03f);

        p.cc.Sprint(true);
        scene.StepSeconds(0.5f);
        float sprint = p.cc.sprintSpeed * p.cc.speedMultiplier;
        Assert.InRange(Horizontal(p.cc._rigidbody.velocity), sprint * 0.97f, sprint * 1.03f);
        // More than 10 points must go in half a second, so the drain is above 20 per second.
        Assert.True(p.cc.currentStamina < p.cc.maxStamina - 10f);
        Assert.NotEmpty(changes);
        // The last value reported has to be the current one, so a listener such as a stamina bar
        // does not lag behind.
        Assert.Equal(p.cc.currentStamina, changes[^1]);

        p.cc.input = Vector3.Zero;
        scene.StepSeconds(0.3f);
        // Sprint(false) is not called here; losing the movement input is what ends the sprint.
        Assert.False(p.cc.isSprinting, "sprint outlived the movement");
        Assert.True(Horizontal(p.cc._rigidbody.velocity) < 0.05f, "the character slides after letting go");
    }

    [Fact]
    public void Jump_rises_to_its_height_spends_stamina_and_lands()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        int jumps = 0, lands = 0;
        p.cc.onJump += () => jumps++;
        p.cc.onLand += () => lands++;
        float before = p.cc.currentStamina;
        float startY = p.position.Y;

        p.cc.Jump();
        Assert.True(p.cc.isJumping);
        Assert.Equal(1, jumps);
        Assert.Equal(before - p.cc.jumpStamina, p.cc.currentStamina, 3);

        // A second jump in the air must be ignored, so the event count stays at one.
        p.cc.Jump();
        Assert.Equal(1, jumps);

        float top = startY;
        bool wasAirborne = false;
        // Waiting for isGrounded alone could stop before takeoff is noticed, so the loop first
        // needs an airborne step; 150 steps bound it if the character does not land.
        for (int i = 0; i < 150 && !(wasAirborne && p.cc.isGrounded); i++)
        {
            scene.Step();
            top = MathF.Max(top, p.position.Y);
            if (!p.cc.isGrounded) wasAirborne = true;
        }
        Assert.True(wasAirborne);
        Assert.InRange(top - startY, p.cc.jumpHeight * 0.8f, p.cc.jumpHeight * 1.15f);
        Assert.True(p.cc.isGrounded);
        Assert.False(p.cc.isJumping);
        Assert.Equal(1, lands);
    }

    [Theory]
    [InlineData(true, false, true)]   // grounded with stamina: jumps
    [InlineData(false, false, false)] // not enough stamina
    [InlineData(true, true, false)]   // a custom action holds the body
    public void Jump_needs_ground_stamina_and_a_free_body(bool enoughStamina, bool customAction, bool takesOff)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        // One point below the cost is the nearest whole amount that must refuse the jump.
        if (!enoughStamina) p.cc.currentStamina = p.cc.jumpStamina - 1f;
        p.cc.customAction = customAction;
        p.cc.Jump();
        Assert.Equal(takesOff, p.cc.isJumping);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_below()
    {
        // The box is 3 m high and centred at 1.5, so its top is at y = 3 and its edge at z = 1.5;
        // the player starts 0.1 m above it.
        CharacterScene.Box("Ledge", new Vector3(0f, 1.5f, 0f), new Vector3(3f, 3f, 3f));
        var p = scene.Spawn(new Vector3(0f, 3.1f, 0f), withInput: false);
        scene.Settle(p);
        int lands = 0;
        // Subscribed after settling, so the short drop onto the ledge is not counted as a landing.
        p.cc.onLand += () => lands++;

        p.cc.input = Vector3.UnitZ;
        Assert.True(scene.game.RunUntil(() => p.cc.isFalling, 100), "never fell off the ledge");
        Assert.False(p.cc.isJumping);
        p.cc.input = Vector3.Zero;
        Assert.True(scene.game.RunUntil(() => p.cc.isGrounded, 150));
        // The extra steps let the body come to rest and would expose a second landing event.
        scene.Step(10);
        Assert.InRange(p.position.Y, -0.05f, 0.1f);
        Assert.Equal(1, lands);
        Assert.True(p.cc.heightReached < 0.3f, "the reached height was not reset on landing");
    }

    [Fact]
    public void Crouch_shrinks_the_capsule_and_a_ceiling_keeps_it_down()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        var capsule = p.cc._capsuleCollider!;
        var events = new List<string>();
        p.cc.onCrouch += () => events.Add("crouch");
        p.cc.onStandUp += () => events.Add("stand");

        p.cc.Crouch();
        Assert.True(p.cc.isCrouching);
        // Height and centre shrink by the same factor, which keeps the capsule's foot at 0: a
        // reduction of 1.5 gives height 1.2 and centre 0.6, and 0.6 - 1.2 / 2 = 0.
        Assert.Equal(1.8f / p.cc.crouchHeightReduction, capsule.height, 3);
        Assert.Equal(0.9f / p.cc.crouchHeightReduction, capsule.center.Y, 3);

        // A low ceiling over the crouching character.
        CharacterScene.Box("Ceiling", new Vector3(0f, 1.5f, 0f), new Vector3(3f, 0.2f, 3f));
        scene.Step(2);
        Assert.False(p.cc.StandUp());
        Assert.True(p.cc.isCrouching);

        // Out from under it at the crouched pace.
        p.cc.input = Vector3.UnitZ;
        scene.StepSeconds(2.5f);
        p.cc.input = Vector3.Zero;
        float crouch = p.cc.crouchSpeed * p.cc.speedMultiplier;
        // The player started at z = 0, so its position is the distance covered; the lower bound
        // leaves room for getting up to speed.
        Assert.InRange(p.position.Z, crouch * 2.5f * 0.85f, crouch * 2.5f * 1.02f);
        Assert.True(p.cc.StandUp());
        Assert.Equal(1.8f, capsule.height, 3);
        // The refused StandUp under the ceiling must not have raised an event, so only one "stand"
        // is listed.
        Assert.Equal(new[] { "crouch", "stand" }, events);
    }

    [Fact]
    public void Keys_through_the_input_component_move_the_character_and_jump()
    {
        var p = scene.Spawn(Vector3.Zero);
        scene.Settle(p);
        var start = p.position;

        scene.input.Press(Key.W);
        scene.StepSeconds(0.5f);
        Assert.True(p.position.Z - start.Z > 1f, "W did not move the character forward");
        Assert.Equal(Vector3.UnitZ, p.input!.GetMoveInput());

        scene.input.Press(Key.Space);
        scene.Step();
        scene.input.Release(Key.Space);
        Assert.True(p.cc.isJumping);

        scene.input.Release(Key.W);
        scene.Step(2);
        Assert.Equal(Vector3.Zero, p.input.GetMoveInput());
    }

    /// <summary>
    /// Leaves out the vertical part, so falling or ground correction does not count as running
    /// speed.
    /// </summary>
    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
