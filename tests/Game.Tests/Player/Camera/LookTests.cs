/*
 * Covers the path from a finger on the screen to the camera's position. The first test sends fake
 * touches through the look area and checks the static drag state and the virtual mouse axes. The
 * camera tests skip the touches and write that static delta themselves, or call the follow step
 * directly. The drag state belongs to the class and not to an instance, so a test that sets it has
 * to put it back to zero before it relies on a still camera.
 */
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Game.Tests.Player;

/// <summary>The look area's drag and the follow camera's turning and placing.</summary>
public class LookTests
{
    /// <summary>
    /// The area is parented to the canvas before the joystick is added, so the component already
    /// has its canvas when it starts.
    /// </summary>
    static RotationJoystick LookArea()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var area = new GameObject("Look", typeof(RectTransform));
        area.transform.SetParent(canvas.transform, false);
        return area.AddComponent<RotationJoystick>();
    }

    [Fact]
    public void OnlyAMovingTouchOnTheRightHalfLooksAndSlowOrTimelessMotionIsIgnored()
    {
        using var run = new GameFixture();
        var touches = HeadlessInputBackend.Install();
        var look = LookArea();
        run.Game.Step();
        // While a look area exists the desktop controls leave the look axes alone; the last
        // assertion checks that destroying it hands them back.
        Assert.False(DesktopControls.writeLookAxes);
        // The frame time is remembered because the test sets it to zero further on and must
        // restore it.
        float w = Screen.width, h = Screen.height, dt = run.Game.Delta;

        // A touch that moves on the left half belongs to the movement stick.
        touches.TouchDown(1, new Vector2(w * 0.25f, h * 0.5f));
        run.Game.Step();
        touches.MoveTouch(1, new Vector2(w * 0.3f, h * 0.5f));
        run.Game.Step();
        Assert.False(RotationJoystick.isPointerDown);
        touches.TouchUp(1);
        run.Game.Step(2);

        // One that starts on the right and rests starts nothing; once it moves it is tracked, with no delta yet.
        touches.TouchDown(2, new Vector2(w * 0.75f, h * 0.5f));
        run.Game.Step(2);
        Assert.False(RotationJoystick.isPointerDown);
        touches.MoveTouch(2, new Vector2(w * 0.75f + 10f, h * 0.5f));
        run.Game.Step();
        Assert.True(RotationJoystick.isPointerDown);
        Assert.Equal(Vector2.Zero, RotationJoystick.delta);

        touches.MoveTouch(2, new Vector2(w * 0.75f + 30f, h * 0.5f + 12f));
        run.Game.Step();
        // The delta is measured in screens per second. The finger went from 10 to 30 pixels along
        // x, so 20 are counted. At 1/60 s and a width of 1200, that is 20 * 60 / 1200 = 1, and the
        // horizontal axis reads 4.5.
        var expected = new Vector2(20f / dt / w, 12f / dt / h);
        Assert.Equal(expected.X, RotationJoystick.delta.X, 3);
        Assert.Equal(expected.Y, RotationJoystick.delta.Y, 3);
        Assert.Equal(expected.X * 4.5f, VirtualInput.GetAxis("VirtualMouseX"), 3);
        Assert.Equal(expected.Y * 1.25f, VirtualInput.GetAxis("VirtualMouseY"), 3);

        // Slower than 0.01 screen per second turns nothing; nor does a sample without a time change.
        touches.MoveTouch(2, new Vector2(w * 0.75f + 30.05f, h * 0.5f + 12f));
        run.Game.Step();
        Assert.Equal(Vector2.Zero, RotationJoystick.delta);
        // With no time passed the speed would be a division by zero, so the delta has to stay zero
        // instead of turning infinite.
        run.Game.Delta = 0f;
        touches.MoveTouch(2, new Vector2(w * 0.75f + 60f, h * 0.5f + 12f));
        run.Game.Step();
        Assert.Equal(Vector2.Zero, RotationJoystick.delta);
        run.Game.Delta = dt;

        // Lifting ends the drag; a cancelled one is held until reset.
        touches.TouchUp(2);
        run.Game.Step();
        Assert.False(RotationJoystick.isPointerDown);
        touches.TouchDown(3, new Vector2(w * 0.8f, h * 0.5f));
        run.Game.Step();
        touches.MoveTouch(3, new Vector2(w * 0.8f + 10f, h * 0.5f));
        run.Game.Step();
        touches.CancelTouch(3);
        run.Game.Step(2);
        Assert.True(RotationJoystick.isPointerDown);
        RotationJoystick.Reset();
        Assert.False(RotationJoystick.isPointerDown);

        // Destroyed immediately, because the next line checks the effect without another step.
        Object.DestroyImmediate(look.gameObject);
        Assert.True(DesktopControls.writeLookAxes);
    }

    /// <summary>
    /// The object is switched off while the component is added and given its target, then switched
    /// on. Enabling therefore sees both the target and the starting position, from which the
    /// slide-in offset is taken.
    /// </summary>
    static CameraController FollowCamera(Transform target, Vector3 at)
    {
        var go = new GameObject("Follow Camera");
        go.transform.position = at;
        go.SetActive(false);
        var follow = go.AddComponent<CameraController>();
        follow.target = target;
        go.SetActive(true);
        return follow;
    }

    [Fact]
    public void TheFollowCameraTurnsWithinItsPitchLimitsAndComesInFromWhereItWas()
    {
        using var run = new GameFixture();
        var target = new GameObject("Target").transform;
        var follow = FollowCamera(target, new Vector3(0f, 0f, -20f));
        Assert.NotEqual(Vector3.Zero, follow.enableOffset);
        follow.SetFollow(true);

        // A delta of 1000 overshoots by far in a single step, so the pitch lands exactly on its
        // limit of 70 degrees, and on -70 the other way.
        RotationJoystick.delta = new Vector2(0f, 1000f);
        run.Game.Step();
        Assert.Equal(70f, follow.rotationY);
        RotationJoystick.delta = new Vector2(0f, -1000f);
        run.Game.Step();
        Assert.Equal(-70f, follow.rotationY);

        // Locked, it keeps its rotation and only follows.
        RotationJoystick.delta = new Vector2(5f, 0f);
        follow.lockRotation = true;
        var rotation = follow.transform.rotation;
        target.position = new Vector3(3f, 0f, 0f);
        run.Game.Step();
        Assert.Equal(rotation, follow.transform.rotation);
        RotationJoystick.delta = Vector2.Zero;

        // The slide in from where it was enabled lasts one second.
        run.Game.StepSeconds(1.1f);
        Assert.Equal(Vector3.Zero, follow.enableOffset);
        var expected = target.position - follow.transform.forward * follow.cameraOffset;
        Assert.True(Vector3.Distance(expected, follow.transform.position) < 1e-3f);
    }

    /// <summary>
    /// The wall is 1 thick and centred at z = -2, so it spans -2.5 to -1.5. Only the camera's
    /// starting place differs between the two calls: from -6 it ends 4 units behind the target,
    /// while from -3 it is held at -1.5, the wall's face towards the target.
    /// </summary>
    [Fact]
    public void AWallBehindThePlayerHoldsTheCameraOnItWhenNearElseFourUnitsBehind()
    {
        using var run = new GameFixture();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, -2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        var target = new GameObject("Target").transform;
        var follow = FollowCamera(target, new Vector3(0f, 0f, -6f));
        // No step runs before the camera looks for the wall, so the moved collider has to be
        // handed to the physics by hand.
        Physics.SyncTransforms();

        follow.FollowTarget();
        Assert.Equal(new Vector3(0f, 0f, -4f), follow.transform.position);
        follow.transform.position = new Vector3(0f, 0f, -3f);
        follow.FollowTarget();
        Assert.Equal(-1.5f, follow.transform.position.Z, 3);
    }

    [Fact]
    public void FollowingWithoutATargetSaysSoAndEnablingWithoutOneStaysPut()
    {
        using var run = new GameFixture();
        var go = new GameObject("Follow Camera");
        go.transform.position = new Vector3(1f, 2f, 3f);
        // Added to an active object, the component is enabled at once, before a target could be
        // set; the offset therefore stays zero.
        var follow = go.AddComponent<CameraController>();
        Assert.Equal(Vector3.Zero, follow.enableOffset);
        // The call reports the missing target but still switches following on, so later steps must
        // cope with a null target and leave the camera where it is.
        follow.SetFollow(true);
        Assert.True(follow.isFollowing);
        Assert.True(run.Logged(LogLevel.Error, CameraController.NoTargetError));
        run.Game.Step(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
    }
}
