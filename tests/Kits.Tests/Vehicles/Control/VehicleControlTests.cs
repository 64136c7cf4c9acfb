/*
 * Runs the vehicle controls on cars spawned by VehicleRig and steps the game frame by frame to
 * read the results. Keys pressed on HeadlessInputBackend reach KeyboardDriveInput, which writes
 * the static DriveInputs that the car with Player status drives by.
 * VehicleDriveControl.EnterVehicle gives a car that status and points the VehicleCamera at it, and
 * VehiclePanel takes its speed and gear from the camera's target. DriveInputs is shared by
 * keyboard, drive control and the tests themselves, so the order of writes and steps matters: a
 * value set before a step may be released or replaced during it.
 */
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

/// <summary>The vehicle camera, the drive control, keyboard driving and the speed and gear panel, on real cars.</summary>
public class VehicleControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no two cases share a rig,
    /// and Dispose ends it after the case.
    /// </summary>
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    static VehicleCamera NewCamera()
    {
        // The Camera is added first, so it is already on the object when VehicleCamera joins it.
        // The object starts active; tests that need the camera off switch it off themselves.
        var go = new GameObject("Vehicle Camera");
        go.AddComponent<Camera>();
        return go.AddComponent<VehicleCamera>();
    }

    [Theory]
    // a solid lamp post, or a tree crown (a trigger on the scenery layer), between the car and its view
    [InlineData(false)]
    [InlineData(true)]
    public void The_follow_view_keeps_in_front_of_props_behind_the_car_but_not_of_the_car_itself(bool crown)
    {
        // At yaw 0 the car faces +Z, so the view 6 m behind it belongs at z 14.
        var car = rig.Car(new Vector3(10f, 0.05f, 20f), yaw: 0f);
        var cam = NewCamera();
        cam.SetSettings(null, distance: 6f, height: 2f, angle: 15f);
        // The two masks cover the two cases: the lamp post is a solid collider found through
        // obstacleLayers, the crown a trigger found through sceneryLayers.
        cam.obstacleLayers = Kits.Shooter.KitLayers.CameraObstacleMask;
        cam.sceneryLayers = Kits.Shooter.KitLayers.SceneryMask;
        cam.SetTarget(car.transform);
        rig.game.Step(2);
        // Nothing in the way: the car's own body does not pull the view in.
        Assert.Equal(20f - 6f, cam.transform.position.Z, 0.1f);

        var prop = new GameObject(crown ? "Crown" : "Lamp Post");
        // z 16.5 lies between the view at 14 and the car at 20, on the same x as both.
        prop.transform.position = new Vector3(10f, 1.8f, 16.5f);
        if (crown)
        {
            prop.layer = Kits.Shooter.KitLayers.Scenery;
            var leaves = prop.AddComponent<SphereCollider>();
            leaves.radius = 1f;
            leaves.isTrigger = true;
        }
        else prop.AddComponent<BoxCollider>().size = new Vector3(0.2f, 3.6f, 0.2f);
        rig.game.Step(2);
        // The face of the prop nearest the car: 16.5 plus the crown's radius of 1 gives 17.5, and
        // 16.5 plus half the post's 0.2 depth gives 16.6. The view has to end up on the car's side
        // of it.
        float edge = crown ? 17.5f : 16.6f;
        Assert.True(cam.transform.position.Z > edge, $"the view sits at z {cam.transform.position.Z:0.00}, behind the {prop.name} at {edge}");

        Object.Destroy(prop);
        // With the prop gone the view gets three seconds to move back out to its full distance,
        // and the tolerance is wider than for the first placement.
        rig.Seconds(3f);
        Assert.Equal(20f - 6f, cam.transform.position.Z, 0.2f);
    }

    [Fact]
    public void The_follow_view_sits_behind_and_above_the_target_and_swings_round_after_it_turns()
    {
        var car = rig.Car(new Vector3(10f, 0.05f, 20f), yaw: 0f);
        var cam = NewCamera();
        cam.SetSettings(null, distance: 6f, height: 2f, angle: 15f);
        cam.SetTarget(car.transform);
        // A single frame is enough here, since a newly set target is expected to put the camera in
        // place at once rather than ease it there.
        rig.game.Step(1);

        var c = cam.transform;
        var p = car.transform.position;
        Assert.Equal(p.X, c.position.X, 0.05f);
        Assert.Equal(p.Z - 6f, c.position.Z, 0.05f);
        Assert.Equal(p.Y + 2f, c.position.Y, 0.05f);
        Assert.Equal(15f, c.eulerAngles.X, 0.5f);
        Assert.True(c.forward.Z > 0.9f, "the camera does not look along the car");

        // Turn the car to face +X: a few seconds later the camera is behind it again (at -X).
        car.rbody!.rotation = Quaternion.Euler(0f, 90f, 0f);
        rig.game.Step(1);
        // With the 15° pitch, forward.Z is cos 15° times the cosine of the yaw, so a value above
        // 0.5 means the view has swung less than about 59° of the 90° turn.
        Assert.True(c.forward.Z > 0.5f, "the view should lag behind a sudden turn");
        rig.Seconds(3f);
        var q = car.transform.position;
        // The car now faces +X, so 6 m behind it is a smaller X at the same Z.
        Assert.Equal(q.X - 6f, c.position.X, 0.3f);
        Assert.Equal(q.Z, c.position.Z, 0.3f);
        Assert.True(c.forward.X > 0.9f);
    }

    [Fact]
    public void Next_view_steps_through_the_vehicles_fixed_views_then_back_to_following()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        var cam = NewCamera();
        cam.SetSettings(car.cameraSettings);
        cam.SetTarget(car.transform);
        // The car's settings bring two fixed views, which the sequence checked below depends on.
        Assert.Equal(2, cam.cameraViews.Count);

        var positions = new List<int>();
        // Three presses go once round the cycle: two fixed views, then following again.
        for (int i = 0; i < 3; i++)
        {
            cam.NextView();
            positions.Add(cam.currentView);
            // The camera takes up the new view in its own update, so the position is read only
            // after a frame has run.
            rig.game.Step(1);
            // currentView is -1 while following, which is no valid index into cameraViews, so just
            // the fixed views are compared by position.
            if (cam.currentView >= 0)
                Assert.Equal(cam.cameraViews[cam.currentView].position, cam.transform.position);
        }
        Assert.Equal(new[] { 0, 1, -1 }, positions);
        Assert.True(cam.transform.position.Z < car.transform.position.Z - 3f, "back in the follow view");
    }

    /// <summary>
    /// Bare objects for VehicleDriveControl to switch on and off. Their active flags are all the
    /// test reads, so they need no components.
    /// </summary>
    sealed class Roots
    {
        public readonly GameObject characterControl = new("Character Controls");
        public readonly GameObject vehicleControl = new("Vehicle Controls");
        public readonly GameObject characterCamera = new("Character Camera");
    }

    [Fact]
    public void Entering_and_leaving_switch_controls_cameras_status_and_inputs()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var roots = new Roots();
        var cam = NewCamera();
        // The vehicle camera starts switched off, so finding it active later proves that entering
        // the car turned it on.
        cam.gameObject.SetActive(false);
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        control.characterControl = roots.characterControl;
        control.vehicleControl = roots.vehicleControl;
        control.characterCamera = roots.characterCamera;
        control.vehicleCamera = cam;
        var switches = new List<VehicleController?>();
        // Collects the event's arguments in order, to compare the whole sequence at the end.
        control.ControlSwitched += switches.Add;

        // Its first frame releases whatever was left pressed.
        DriveInputs.accelForward = 1f;
        DriveInputs.jump = true;
        rig.game.Step(1);
        Assert.Equal(0f, DriveInputs.accelForward);
        Assert.False(DriveInputs.jump);

        // Set after the first frame's release, so the zero found after EnterVehicle can only come
        // from entering.
        DriveInputs.steer = 1f;
        control.EnterVehicle(car);
        Assert.Equal(VehicleStatus.Player, car.status);
        Assert.Same(car, control.currentVehicle);
        Assert.False(roots.characterControl.activeSelf);
        Assert.True(roots.vehicleControl.activeSelf);
        Assert.False(roots.characterCamera.activeSelf);
        Assert.True(cam.gameObject.activeSelf);
        Assert.Same(car.transform, cam.target);
        Assert.Equal(car.cameraSettings.distance, cam.distance);
        Assert.Equal(0f, DriveInputs.steer);
        Assert.True(DriveInputs.driving);

        // The status passed in is the one the car is left with, here a car that is empty but not
        // switched off.
        control.ExitVehicle(VehicleStatus.EmptyOn);
        Assert.Equal(VehicleStatus.EmptyOn, car.status);
        Assert.False(control.inVehicle);
        Assert.True(roots.characterControl.activeSelf);
        Assert.False(roots.vehicleControl.activeSelf);
        Assert.True(roots.characterCamera.activeSelf);
        Assert.False(cam.gameObject.activeSelf);
        Assert.False(DriveInputs.driving);
        // The event fires once for each switch, with the car on entering and null on leaving. A
        // repeated call would lengthen the list and fail here.
        Assert.Equal(new VehicleController?[] { car, null }, switches);
    }

    /// <summary>
    /// The columns after the key are forward, back, handbrake and nitro. Steering is expected to
    /// stay at 0 in these cases.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 1f, 0f, false, false)]
    [InlineData(Key.UpArrow, 1f, 0f, false, false)]
    [InlineData(Key.S, 0f, 1f, false, false)]
    [InlineData(Key.DownArrow, 0f, 1f, false, false)]
    [InlineData(Key.Space, 0f, 0f, true, false)]
    [InlineData(Key.LeftShift, 0f, 0f, false, true)]
    [InlineData(Key.RightShift, 0f, 0f, false, true)]
    public void Each_pedal_and_button_key_sets_its_input_while_held(Key key, float forward, float back, bool handbrake, bool nitro)
    {
        // The fake input is installed before the keyboard component exists, so the component's
        // first frame already reads from it.
        var input = HeadlessInputBackend.Install();
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        input.Press(key);
        rig.game.Step(1);
        // Comparing one tuple checks all five inputs together, so a key that also moved another
        // input would fail. Pedals reach their full value in a single frame, unlike steering.
        Assert.Equal((forward, back, 0f, handbrake, nitro), (DriveInputs.accelForward, DriveInputs.accelBack, DriveInputs.steer, DriveInputs.brake, DriveInputs.shift));
        input.Release(key);
        rig.game.Step(1);
        Assert.Equal((0f, 0f, 0f, false, false), (DriveInputs.accelForward, DriveInputs.accelBack, DriveInputs.steer, DriveInputs.brake, DriveInputs.shift));
    }

    [Theory]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.LeftArrow, -1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.RightArrow, 1f)]
    public void A_steering_key_builds_up_slowly_to_full_lock_over_its_ramp_time_and_re_centres_faster_when_let_go(Key key, float side)
    {
        var input = HeadlessInputBackend.Install();
        var keyboard = new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        float ramp = keyboard.steerRampTime, back = keyboard.steerReturnTime;
        input.Press(key);
        rig.game.Step(1);
        // The ramp is linear underneath and the steer is its square. With a ramp of 0.4 s, one
        // 0.02 s frame builds 0.05 and asks for 0.0025 of the lock, which keeps short taps gentle.
        float built = 0.02f / ramp;
        Assert.Equal(side * built * built, DriveInputs.steer, 4);
        rig.Seconds(ramp * 0.5f);
        // Half the ramp plus the first frame builds about 0.55 for a ramp of 0.4 s, and squared
        // that is about 0.30. A steer without the squaring would fall outside the range.
        Assert.InRange(DriveInputs.steer * side, 0.22f, 0.36f);
        rig.Seconds(ramp);
        // More than a full ramp has passed by now, so the value has to stop at exactly one lock.
        Assert.Equal(side, DriveInputs.steer);

        input.Release(key);
        rig.game.Step(1);
        // Letting go takes the underlying value down at the return pace and squares it again. With
        // a return of 0.15 s, one frame leaves 0.867, which gives a steer of 0.75.
        built = 1f - 0.02f / back;
        Assert.Equal(side * built * built, DriveInputs.steer, 4);
        rig.Seconds(back);
        Assert.Equal(0f, DriveInputs.steer);

        // A tap of two frames asks for a hundredth of the lock, and is gone again the frame after.
        input.Press(key);
        rig.game.Step(2);
        input.Release(key);
        Assert.InRange(DriveInputs.steer * side, 0.005f, 0.02f);
        rig.game.Step(1);
        // One return frame takes off more than two ramp frames built, for example 0.133 against
        // 0.1 with times of 0.15 s and 0.4 s. The value stops at zero and does not swing to the
        // other side.
        Assert.Equal(0f, DriveInputs.steer);
    }

    [Fact]
    public void Swapping_steering_keys_swings_back_through_the_centre_at_the_return_pace()
    {
        float s = 0.8f;
        // 0.8 of a lock back to the centre at one lock per 0.15 s takes 0.12 s; the last 0.02 s ramp out.
        for (int i = 0; i < 7; i++) s = KeyboardDriveInput.ShapeSteer(s, -1f, 0.02f, 0.4f, 0.15f);
        // Six frames use up the 0.12 s to the centre and the seventh ramps to -0.05. ShapeSteer
        // works on the linear value, so no square appears here.
        Assert.Equal(-0.02f / 0.4f, s, 3);
        // A frame of zero length leaves the value unchanged.
        Assert.Equal(0.5f, KeyboardDriveInput.ShapeSteer(0.5f, 1f, 0f, 0.35f, 0.15f));
        // Ramp and return times of zero jump straight to the target.
        Assert.Equal(1f, KeyboardDriveInput.ShapeSteer(0f, 1f, 0.02f, 0f, 0f));
    }

    [Fact]
    public void A_held_steering_key_asks_for_less_lock_the_faster_the_car_goes()
    {
        var input = HeadlessInputBackend.Install();
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        var keyboard = new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        keyboard.vehicle = car;
        rig.Seconds(0.5f);
        input.Press(Key.D);
        rig.Seconds(0.5f);
        // At a standstill the speed factor is 1, so the key still reaches full lock.
        Assert.Equal(1f, DriveInputs.steer, 3);
        input.Release(Key.D);
        rig.Seconds(0.5f);

        rig.DriveUpTo(car, 60f);
        // The throttle is written directly, not by a key. It survives the keyboard's updates
        // because no pedal key changes.
        DriveInputs.accelForward = 1f;
        input.Press(Key.D);
        rig.Seconds(0.5f);
        float expected = keyboard.SpeedFactor(car.vehicleSpeed);
        Assert.InRange(expected, 0.5f, 0.75f);
        // The key has had time to ramp fully, so what remains of the steer is the speed factor
        // alone. The car keeps changing speed, hence two decimals.
        Assert.Equal(expected, DriveInputs.steer, 2);

        Assert.Equal(1f, keyboard.SpeedFactor(0f));
        Assert.Equal(keyboard.steerAtSpeed, keyboard.SpeedFactor(keyboard.fullFalloffSpeed), 4);
        // Direction does not count and the factor stops falling at steerAtSpeed, so even -400 km/h
        // gives the same floor.
        Assert.Equal(keyboard.steerAtSpeed, keyboard.SpeedFactor(-400f), 4);

        // Without a vehicle of its own it reads the one the vehicle camera follows.
        var cam = new GameObject("Cam").AddComponent<VehicleCamera>();
        cam.SetTarget(car.transform);
        // Clearing vehicle is what brings the camera's target into use. D is still held, so the
        // steer stays at the factor for the car's speed.
        keyboard.vehicle = null;
        keyboard.vehicleCamera = cam;
        rig.game.Step(1);
        Assert.Equal(keyboard.SpeedFactor(car.vehicleSpeed), DriveInputs.steer, 2);
    }

    [Fact]
    public void Keys_drive_the_entered_car_and_leave_other_writers_alone_while_unchanged()
    {
        var input = HeadlessInputBackend.Install();
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        // Both cars start empty and see the same static inputs, so this one shows that just the
        // entered car responds.
        var parked = rig.Car(new Vector3(-15f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        // The drive control releases the inputs on its first frame, so that frame is run before
        // entering and pressing keys.
        rig.game.Step(1);
        control.EnterVehicle(car);

        input.Press(Key.W);
        input.Press(Key.D);
        rig.Seconds(3f);
        Assert.True(car.forwardSpeed > 30f);
        Assert.True(VehicleRig.Heading(car.transform) > 20f);
        // The car was placed at a height of 0.05 and the comparison uses 0, so the 0.1 limit
        // leaves room for it to settle.
        Assert.True(Vector3.Distance(parked.transform.position, new Vector3(-15f, 0f, 0f)) < 0.1f, "the parked car moved");

        // An on-screen pedal writing the same inputs is not overwritten while no key changes.
        input.ReleaseAll();
        // This frame lets the keyboard write its zeros for the released keys. Setting accelBack
        // before it would mix that write with the one under test.
        rig.game.Step(1);
        DriveInputs.accelBack = 0.5f;
        rig.game.Step(5);
        Assert.Equal(0.5f, DriveInputs.accelBack);
    }

    [Fact]
    public void Keys_held_when_the_keyboard_is_switched_off_are_let_go_and_other_writers_are_left_alone()
    {
        var input = HeadlessInputBackend.Install();
        var keyboard = new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        input.Press(Key.W);
        input.Press(Key.Space);
        rig.game.Step(1);
        DriveInputs.accelBack = 0.5f;

        keyboard.enabled = false;
        // The keys come up while the component is disabled, so it never sees them change. Without
        // a release of its own, throttle and handbrake would stay on.
        input.ReleaseAll();
        rig.game.Step(1);
        keyboard.enabled = true;
        rig.game.Step(1);
        Assert.Equal((0f, false), (DriveInputs.accelForward, DriveInputs.brake));
        // S was never held, so the brake pedal's value belongs to another writer and has to
        // survive both switches.
        Assert.Equal(0.5f, DriveInputs.accelBack);
    }

    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(5, "5")]
    [InlineData(12, "12")]
    public void Gear_labels(int gear, string label)
    {
        // WriteGear fills the caller's buffer and returns how many characters it wrote, so just
        // that prefix is compared. Gear 12 covers a label of two characters.
        var buffer = new char[8];
        Assert.Equal(label, new string(buffer, 0, VehiclePanel.WriteGear(gear, buffer)));
    }

    /// <summary>
    /// Builds the smallest HUD the panel needs. VehiclePanel sits on the HUD root and not on the
    /// child it shows and hides, so hiding the child leaves the component's own object active.
    /// </summary>
    static VehiclePanel NewPanel(VehicleCamera cam)
    {
        var hud = new GameObject("HUD", typeof(RectTransform));
        hud.AddComponent<Canvas>();
        var panelGo = new GameObject("Vehicle Panel", typeof(RectTransform));
        panelGo.transform.SetParent(hud.transform, false);
        var speed = new GameObject("Speed", typeof(RectTransform)).AddComponent<Text>();
        speed.transform.SetParent(panelGo.transform, false);
        var gear = new GameObject("Gear", typeof(RectTransform)).AddComponent<Text>();
        gear.transform.SetParent(panelGo.transform, false);
        var panel = hud.AddComponent<VehiclePanel>();
        panel.vehicleCamera = cam;
        panel.panel = panelGo;
        panel.speedText = speed;
        panel.gearText = gear;
        return panel;
    }

    [Fact]
    public void The_panel_shows_with_the_vehicle_camera_and_reads_speed_and_gear_from_its_target()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var cam = NewCamera();
        // With the camera off the panel has to hide itself, although it was built active.
        cam.gameObject.SetActive(false);
        var panel = NewPanel(cam);
        var panelGo = panel.panel!;
        var speed = panel.speedText!;
        var gear = panel.gearText!;
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        control.vehicleCamera = cam;

        rig.game.Step(1);
        Assert.False(panelGo.activeSelf);

        control.EnterVehicle(car);
        rig.Seconds(0.5f);
        Assert.True(panelGo.activeSelf);
        Assert.Equal("0", speed.text);
        Assert.Equal("N", gear.text);

        DriveInputs.accelForward = 1f;
        rig.Seconds(2f);
        // The text is the rounded speed in invariant digits, compared with the car's speed after
        // the same last frame.
        Assert.Equal(((int)MathF.Round(car.vehicleSpeed)).ToString(System.Globalization.CultureInfo.InvariantCulture), speed.text);
        Assert.Equal(car.currentGear.ToString(System.Globalization.CultureInfo.InvariantCulture), gear.text);
        Assert.True(car.currentGear >= 1);

        DriveInputs.accelForward = 0f;
        DriveInputs.accelBack = 1f;
        // The car is still rolling forward, so the pedal brakes first and reverse engages later.
        // 500 frames of 0.02 s allow 10 s for both.
        Assert.True(rig.game.RunUntil(() => car.reversing, 500));
        // One more frame lets the panel catch up with a gear that may have changed after its last
        // update.
        rig.game.Step(1);
        Assert.Equal("R", gear.text);

        control.ExitVehicle();
        rig.game.Step(1);
        Assert.False(panelGo.activeSelf);
    }

    [Fact]
    public void Driving_with_camera_panel_sounds_and_traffic_allocates_nothing_per_frame()
    {
        var input = HeadlessInputBackend.Install();
        var far = new Vector3(600f, 0.05f, -500f);
        var player = rig.Car(far, status: VehicleStatus.EmptyOff);
        var traffic = new List<VehicleController>();
        // The six cars stand 40 m apart, from 40 m to 240 m along X from the player's car, and
        // circle under constant throttle and steer.
        for (int i = 0; i < 6; i++)
        {
            var ai = rig.Car(far + new Vector3(40f + 40f * i, 0f, 0f), status: VehicleStatus.AI);
            ai.aiAccel = 0.8f;
            ai.aiSteer = 0.25f;
            traffic.Add(ai);
        }
        var bike = rig.Bike(far + new Vector3(-60f, 0f, 0f), status: VehicleStatus.AI);
        bike.aiAccel = 1f;
        bike.aiSteer = -0.3f;
        var cam = NewCamera();
        NewPanel(cam);
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        control.vehicleCamera = cam;
        // The keyboard gets no vehicle of its own, so the lookup through the camera's target is
        // part of the measured work.
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>().vehicleCamera = cam;
        rig.game.Step(1);
        control.EnterVehicle(player);
        input.Press(Key.W);
        input.Press(Key.A);
        // These four seconds and the handbrake second after them come before the measurement, so
        // work done once on first use is not counted. W, A and Space stay held while measuring.
        rig.Seconds(4f);
        input.Press(Key.Space);
        rig.Seconds(1f);

        long allocated = TestSupport.Allocations.Quieter(() => rig.Seconds(2f));

        // Without the sound and speed checks, a silent or stopped scene could pass with zero
        // allocations.
        Assert.True(player.engineSound!.isPlaying, "engine silent");
        Assert.True(player.vehicleSpeed > 10f, $"at {player.vehicleSpeed:F1} km/h");
        Assert.Equal(0, allocated);
    }
}
