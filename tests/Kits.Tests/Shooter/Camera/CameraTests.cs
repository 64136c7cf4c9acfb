/*
 * Drives the third person camera in a small physics scene and checks where it stands, where it
 * looks and how it frames the character. A test usually spawns a character, lets the scene settle,
 * gives the camera a command and steps time before reading the result, since most changes are
 * spread over frames. The aim angles live in mouseX and mouseY, the blended framing in lerpState
 * and the kick in recoilOffset, so tests can tell the aim from the view that is drawn. Tests that
 * set the camera directly spawn the character without input, while the look axis test needs it.
 */
using Engine.Physics;
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a state, angle or wall set
    /// in one case does not reach the next; Dispose then ends the scene.
    /// </summary>
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    ThirdPersonCamera Cam => scene.tpCamera;

    float DistanceToPivot(Transform target)
    {
        // Uses the blended state, not the target one, so the measure holds during a blend too. The
        // pivot is raised by height and shifted along the camera's right by sideOffset, which
        // leaves only the distance the camera stands back.
        var s = Cam.lerpState;
        var pivot = target.position + new Vector3(0f, s.height, 0f);
        var right = Cam.transform.right;
        return Vector3.Distance(Cam.transform.position, pivot + right * s.sideOffset);
    }

    [Fact]
    public void Changing_state_blends_distance_and_field_of_view_over_the_state_smooth_time()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        var def = Cam.FindState(ThirdPersonCamera.DefaultState)!;
        var aim = Cam.FindState(ThirdPersonCamera.AimingState)!;
        Assert.Equal(def.distance, DistanceToPivot(p.cc.transform), 2);
        Assert.Equal(def.fov, scene.camera.fieldOfView, 2);

        Cam.ChangeState(ThirdPersonCamera.AimingState, true);
        // Half the smooth time lands inside the blend, and the 0.6 stepped further down brings the
        // total to 1.1 times the smooth time, just past its end.
        scene.StepSeconds(aim.smooth * 0.5f);
        Assert.Equal(ThirdPersonCamera.AimingState, Cam.currentStateName);
        Assert.True(Cam.isBlending);
        float mid = Cam.lerpState.distance;
        // The margins at both ends prove a value truly between the two states, so neither a jump
        // to the aim nor a blend that has not begun can pass.
        Assert.InRange(mid, aim.distance + 0.2f, def.distance - 0.2f);
        Assert.InRange(scene.camera.fieldOfView, aim.fov + 1f, def.fov - 1f);

        scene.StepSeconds(aim.smooth * 0.6f);
        Assert.False(Cam.isBlending);
        Assert.Equal(aim.distance, Cam.lerpState.distance, 3);
        Assert.Equal(aim.fov, scene.camera.fieldOfView, 3);
        Assert.Equal(aim.distance, DistanceToPivot(p.cc.transform), 1);

        // Without blending the sniper framing is there at once; reset blends home.
        Cam.ChangeState(ThirdPersonCamera.SniperAimingState, false);
        var sniper = Cam.FindState(ThirdPersonCamera.SniperAimingState)!;
        Assert.Equal(sniper.fov, scene.camera.fieldOfView, 3);
        Cam.ResetState();
        // The state's name changes at once, while the distance needs the smooth time to follow.
        Assert.Equal(ThirdPersonCamera.DefaultState, Cam.currentStateName);
        scene.StepSeconds(def.smooth + 0.05f);
        Assert.Equal(def.distance, Cam.lerpState.distance, 3);
    }

    [Fact]
    public void An_unknown_state_is_reported_and_the_framing_kept()
    {
        scene.Step();
        // The counter keeps running, so only the difference from this reading tells whether the
        // call warned.
        int warnings = Debug.warningCount;
        Cam.ChangeState("Nope", true);
        Assert.True(Debug.warningCount > warnings);
        Assert.Equal(ThirdPersonCamera.DefaultState, Cam.currentStateName);
    }

    [Fact]
    public void A_wall_behind_the_character_pulls_the_camera_in_front_of_it()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        // The camera looks along +Z from behind; a wall 1.5 m behind the character.
        CharacterScene.Box("Building", new Vector3(0f, 3f, -2f), new Vector3(10f, 6f, 1f));
        scene.Settle(p);
        scene.Step(10);
        // The wall is 1 m deep and centred at z -2, so the side facing the character is at -1.5.
        Assert.True(Cam.transform.position.Z > -1.5f, $"the camera went into the wall at z {Cam.transform.position.Z}");
        Assert.True(Cam.currentDistance < 1.6f);

        // Turned sideways, nothing is in the way and the camera goes back out.
        Cam.mouseX = 90f;
        scene.StepSeconds(1.5f);
        Assert.Equal(Cam.FindState(ThirdPersonCamera.DefaultState)!.distance, Cam.currentDistance, 1);
    }

    [Theory]
    // what stands behind the character: a tree crown (scenery trigger), a plain trigger zone, a post;
    // the z of its side facing the character, which the camera keeps in front of
    [InlineData("crown", true, -1.5f)]
    [InlineData("zone", false, 0f)]
    [InlineData("post", true, -2.35f)]
    public void The_camera_keeps_out_of_props_but_not_of_trigger_zones(string kind, bool pullsIn, float face)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        var prop = new GameObject(kind);
        // From this centre the sphere of radius 1 reaches forward to z -1.5, and the post, 0.3
        // deep, to -2.35; these are the face values in the rows above.
        prop.transform.position = new Vector3(0.5f, 2f, -2.5f);
        if (kind == "post") prop.AddComponent<BoxCollider>().size = new Vector3(0.3f, 4f, 0.3f);
        else
        {
            var volume = prop.AddComponent<SphereCollider>();
            volume.radius = 1f;
            volume.isTrigger = true;
            // Crown and zone are the same trigger sphere; the layer alone decides whether the
            // camera gives way to it.
            if (kind == "crown") prop.layer = KitLayers.Scenery;
        }
        scene.Step(10);
        if (pullsIn) Assert.True(Cam.transform.position.Z > face, $"the camera sits at z {Cam.transform.position.Z:0.00}, inside or behind the {kind}");
        else Assert.Equal(Cam.FindState(ThirdPersonCamera.DefaultState)!.distance, Cam.currentDistance, 1);
    }

    [Fact]
    public void Look_axes_turn_the_camera_and_pitch_stays_within_the_state_limits()
    {
        var p = scene.Spawn(Vector3.Zero);
        scene.Settle(p);
        float yaw = Cam.mouseX;

        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 1f);
        scene.StepSeconds(0.5f);
        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 0f);
        // A full axis for half a second turns by half of xSensitivity, compared here to the whole
        // degree.
        Assert.Equal(yaw + Cam.xSensitivity * 0.5f, Cam.mouseX, 0);
        // The transform is given 30 more steps to reach the angle that mouseX already holds.
        scene.Step(30);
        Assert.Equal(Cam.mouseX, Cam.transform.eulerAngles.Y, 0);

        VirtualInput.SetAxis(ShooterMeleeInput.LookYAxis, -5f);
        // Long and strong enough to push the pitch against its limit, so the result is maxPitch
        // itself and not an angle that depends on the sensitivity.
        scene.StepSeconds(2f);
        VirtualInput.SetAxis(ShooterMeleeInput.LookYAxis, 0f);
        Assert.Equal(Cam.lerpState.maxPitch, Cam.mouseY, 3);

        // The input's camera lock stops the turning.
        p.input!.lockCameraInput = true;
        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 1f);
        // Read before the first step with the axis held, so even a single frame of turning would
        // break the exact comparison.
        float held = Cam.mouseX;
        scene.StepSeconds(0.3f);
        VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, 0f);
        Assert.Equal(held, Cam.mouseX);
    }

    /// <summary>The view's pitch, positive up, and yaw, from the camera's own forward.</summary>
    (float up, float yaw) View()
    {
        // Rounding can leave the Y of a unit vector slightly above 1, for which Asin returns NaN;
        // the clamp prevents that.
        var f = Cam.transform.forward;
        return (MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    [Theory]
    // shots, seconds between them, degrees up and sideways per shot
    [InlineData(1, 0.1f, 3f, 1f)]
    [InlineData(10, 0.1f, 2.5f, 0.5f)]
    [InlineData(30, 0.08f, 2f, -0.6f)]
    public void Recoil_kicks_the_view_and_it_comes_back_to_the_aim_after_the_burst(int shots, float interval, float up, float side)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        scene.Step(20);
        var aim = View();
        float aimX = Cam.mouseX, aimY = Cam.mouseY;

        float highest = aim.up;
        for (int i = 0; i < shots; i++)
        {
            Cam.Recoil(side, up);
            // Counts the interval in steps of 0.02 s, so 0.1 gives five and 0.08 gives four. The
            // small margin keeps float error in t from adding another step.
            for (float t = 0f; t < interval - 1e-4f; t += 0.02f)
            {
                scene.Step();
                // Sampled after every step because the view is already sinking back between shots,
                // and a reading after the burst could miss the peak.
                highest = MathF.Max(highest, View().up);
            }
        }
        // The kick shows in the view, spread over frames, and the aim itself stays put.
        Assert.True(highest > aim.up + up * 0.5f, $"the view rose only to {highest - aim.up:0.00} degrees");
        Assert.Equal(aimX, Cam.mouseX, 3);
        Assert.Equal(aimY, Cam.mouseY, 3);

        scene.StepSeconds(0.8f);
        var back = View();
        Assert.True(MathF.Abs(back.up - aim.up) < 1f, $"the view stays {back.up - aim.up:0.00} degrees off its aim");
        // DeltaAngle takes the short way round, so yaws of 179 and -179 count as 2 degrees apart
        // and not 358.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(aim.yaw, back.yaw)) < 1f, $"the view stays {Mathf.DeltaAngle(aim.yaw, back.yaw):0.00} degrees aside");
        // Compared with exact zero: the offset has to finish, not just become small.
        Assert.Equal(Vector2.Zero, Cam.recoilOffset);
    }

    [Fact]
    public void Looking_during_recoil_moves_the_aim_the_view_returns_to()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        float aimX = Cam.mouseX;
        Cam.Recoil(0f, 4f);
        scene.Step(3);
        // Arrives three steps after the kick, while the recoil is still under way, so returning to
        // the old aim would miss the expected yaw by the whole turn.
        Cam.RotateCameraRaw(10f, 0f);
        scene.StepSeconds(1f);
        Assert.Equal(aimX + 10f * Cam.mouseSensitivity, View().yaw, 0);
    }

    [Fact]
    public void Focus_turns_the_camera_toward_a_point()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Cam.FocusOn(new Vector3(20f, 1.6f, 0f));
        scene.StepSeconds(1f);
        // A dot product of 0.97 allows about 14 degrees between the view and +X.
        Assert.True(Vector3.Dot(Cam.transform.forward, Vector3.UnitX) > 0.97f);
    }
    [Theory]
    // state, farthest right the character's centre may sit (viewport x), head below the centre line
    [InlineData(ThirdPersonCamera.DefaultState, 0.5f, false)]
    [InlineData(ThirdPersonCamera.AimingState, 0.4f, true)]
    public void The_framing_keeps_the_character_left_of_a_clear_screen_centre(string state, float maxX, bool headBelowCentre)
    {
        // Viewport x depends on the aspect ratio, so it is fixed for the limits in the rows to
        // hold.
        scene.camera.aspect = 16f / 9f;
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Cam.ChangeState(state, false);
        scene.Step(30);

        var feet = p.position;
        var chest = scene.camera.WorldToViewportPoint(feet + new Vector3(0f, 1.3f, 0f));
        var headTop = scene.camera.WorldToViewportPoint(feet + new Vector3(0f, 1.8f, 0f));
        // Z is the depth ahead of the camera. It is checked first because the x and y of a point
        // behind the camera say nothing about the framing.
        Assert.True(chest.Z > 0f, "the character is behind the camera");
        Assert.InRange(chest.X, 0.05f, maxX);
        if (headBelowCentre) Assert.True(headTop.Y < 0.5f, $"the head reaches {headTop.Y:0.00} of the view's height");
        // Where shots go, the view is clear of the character.
        Assert.False(Physics.Raycast(Cam.CenterRay(), out _, 50f, 1 << KitLayers.Player, QueryTriggerInteraction.Ignore),
            "the screen centre looks through the character");
        // The default framing stands well back; the aim comes in over the shoulder, not into the back.
        float distance = Vector3.Distance(scene.camera.transform.position, feet + new Vector3(0f, 1.3f, 0f));
        Assert.InRange(distance, state == ThirdPersonCamera.DefaultState ? 3.5f : 2f, 5f);
    }

    [Fact]
    public void A_focus_turn_ends_on_the_point_and_leaves_the_camera_where_it_turned()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        Cam.FocusOn(new Vector3(20f, 1.6f, 0f));
        Assert.True(Cam.isFocusing);
        Assert.True(scene.game.RunUntil(() => !Cam.isFocusing, 100), "the focus turn never ended");
        scene.Step(10);
        // Taken once the turn has ended and ten more steps have passed, as the yaw that walking
        // must not change.
        float yaw = Cam.mouseX;
        Assert.True(Vector3.Dot(Cam.transform.forward, Vector3.UnitX) > 0.97f);
        // The shoulder camera's centre ray, where shots go, runs through the point itself.
        var ray = Cam.CenterRay();
        var toPoint = new Vector3(20f, 1.6f, 0f) - ray.origin;
        // The cross product of a unit direction and the vector to the point has the length of the
        // point's perpendicular distance from the ray, so the limit is in metres however far away
        // the point lies.
        float miss = Vector3.Cross(Vector3.Normalize(ray.direction), toPoint).Length();
        Assert.True(miss < 0.1f, $"the centre ray passes {miss:0.00} m beside the point");

        // Stepping sideways afterwards does not drag the view round to the point.
        p.cc.input = Vector3.UnitX;
        scene.StepSeconds(1.5f);
        p.cc.input = Vector3.Zero;
        Assert.True(MathF.Abs(p.position.Z) > 2f, "the character did not walk");
        Assert.Equal(yaw, Cam.mouseX, 2);
    }
}
