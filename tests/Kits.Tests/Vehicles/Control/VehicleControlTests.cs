using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

/// <summary>The vehicle camera, the drive control, keyboard driving and the speed and gear panel, on real cars.</summary>
public class VehicleControlTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    static VehicleCamera NewCamera()
    {
        var go = new GameObject("Vehicle Camera");
        go.AddComponent<Camera>();
        return go.AddComponent<VehicleCamera>();
    }

    [Fact]
    public void The_follow_view_sits_behind_and_above_the_target_and_swings_round_after_it_turns()
    {
        var car = rig.Car(new Vector3(10f, 0.05f, 20f), yaw: 0f);
        var cam = NewCamera();
        cam.SetSettings(null, distance: 6f, height: 2f, angle: 15f);
        cam.SetTarget(car.transform);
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
        Assert.True(c.forward.Z > 0.5f, "the view should lag behind a sudden turn");
        rig.Seconds(3f);
        var q = car.transform.position;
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
        Assert.Equal(2, cam.cameraViews.Count);

        var positions = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            cam.NextView();
            positions.Add(cam.currentView);
            rig.game.Step(1);
            if (cam.currentView >= 0)
                Assert.Equal(cam.cameraViews[cam.currentView].position, cam.transform.position);
        }
        Assert.Equal(new[] { 0, 1, -1 }, positions);
        Assert.True(cam.transform.position.Z < car.transform.position.Z - 3f, "back in the follow view");
    }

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
        cam.gameObject.SetActive(false);
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        control.characterControl = roots.characterControl;
        control.vehicleControl = roots.vehicleControl;
        control.characterCamera = roots.characterCamera;
        control.vehicleCamera = cam;
        var switches = new List<VehicleController?>();
        control.ControlSwitched += switches.Add;

        // Its first frame releases whatever was left pressed.
        DriveInputs.accelForward = 1f;
        DriveInputs.jump = true;
        rig.game.Step(1);
        Assert.Equal(0f, DriveInputs.accelForward);
        Assert.False(DriveInputs.jump);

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

        control.ExitVehicle(VehicleStatus.EmptyOn);
        Assert.Equal(VehicleStatus.EmptyOn, car.status);
        Assert.False(control.inVehicle);
        Assert.True(roots.characterControl.activeSelf);
        Assert.False(roots.vehicleControl.activeSelf);
        Assert.True(roots.characterCamera.activeSelf);
        Assert.False(cam.gameObject.activeSelf);
        Assert.False(DriveInputs.driving);
        Assert.Equal(new VehicleController?[] { car, null }, switches);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f, false, false)]
    [InlineData(Key.UpArrow, 1f, 0f, 0f, false, false)]
    [InlineData(Key.S, 0f, 1f, 0f, false, false)]
    [InlineData(Key.DownArrow, 0f, 1f, 0f, false, false)]
    [InlineData(Key.A, 0f, 0f, -1f, false, false)]
    [InlineData(Key.LeftArrow, 0f, 0f, -1f, false, false)]
    [InlineData(Key.D, 0f, 0f, 1f, false, false)]
    [InlineData(Key.RightArrow, 0f, 0f, 1f, false, false)]
    [InlineData(Key.Space, 0f, 0f, 0f, true, false)]
    [InlineData(Key.LeftShift, 0f, 0f, 0f, false, true)]
    [InlineData(Key.RightShift, 0f, 0f, 0f, false, true)]
    public void Each_driving_key_sets_its_input_while_held(Key key, float forward, float back, float steer, bool handbrake, bool nitro)
    {
        var input = HeadlessInputBackend.Install();
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        input.Press(key);
        rig.game.Step(1);
        Assert.Equal((forward, back, steer, handbrake, nitro), (DriveInputs.accelForward, DriveInputs.accelBack, DriveInputs.steer, DriveInputs.brake, DriveInputs.shift));
        input.Release(key);
        rig.game.Step(1);
        Assert.Equal((0f, 0f, 0f, false, false), (DriveInputs.accelForward, DriveInputs.accelBack, DriveInputs.steer, DriveInputs.brake, DriveInputs.shift));
    }

    [Fact]
    public void Keys_drive_the_entered_car_and_leave_other_writers_alone_while_unchanged()
    {
        var input = HeadlessInputBackend.Install();
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var parked = rig.Car(new Vector3(-15f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var control = new GameObject("Drive Control").AddComponent<VehicleDriveControl>();
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>();
        rig.game.Step(1);
        control.EnterVehicle(car);

        input.Press(Key.W);
        input.Press(Key.D);
        rig.Seconds(3f);
        Assert.True(car.forwardSpeed > 30f);
        Assert.True(VehicleRig.Heading(car.transform) > 20f);
        Assert.True(Vector3.Distance(parked.transform.position, new Vector3(-15f, 0f, 0f)) < 0.1f, "the parked car moved");

        // An on-screen pedal writing the same inputs is not overwritten while no key changes.
        input.ReleaseAll();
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
        input.ReleaseAll();
        rig.game.Step(1);
        keyboard.enabled = true;
        rig.game.Step(1);
        Assert.Equal((0f, false), (DriveInputs.accelForward, DriveInputs.brake));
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
        var buffer = new char[8];
        Assert.Equal(label, new string(buffer, 0, VehiclePanel.WriteGear(gear, buffer)));
    }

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
        Assert.Equal(((int)MathF.Round(car.vehicleSpeed)).ToString(System.Globalization.CultureInfo.InvariantCulture), speed.text);
        Assert.Equal(car.currentGear.ToString(System.Globalization.CultureInfo.InvariantCulture), gear.text);
        Assert.True(car.currentGear >= 1);

        DriveInputs.accelForward = 0f;
        DriveInputs.accelBack = 1f;
        Assert.True(rig.game.RunUntil(() => car.reversing, 500));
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
        new GameObject("Keyboard").AddComponent<KeyboardDriveInput>().vehicleCamera = cam;
        rig.game.Step(1);
        control.EnterVehicle(player);
        input.Press(Key.W);
        input.Press(Key.A);
        rig.Seconds(4f);
        input.Press(Key.Space);
        rig.Seconds(1f);

        long allocated = TestSupport.Allocations.Quieter(() => rig.Seconds(2f));

        Assert.True(player.engineSound!.isPlaying, "engine silent");
        Assert.True(player.vehicleSpeed > 10f, $"at {player.vehicleSpeed:F1} km/h");
        Assert.Equal(0, allocated);
    }
}
