using Engine.Core;

namespace Kits.Vehicles;

/// <summary>
/// Switches the player between walking and driving: shows the character's or the vehicle's control
/// root, turns the vehicle camera's object on or off (and the on-foot camera the other way), points the
/// vehicle camera at the vehicle with that vehicle's settings, and hands the vehicle to the player.
/// It resets the shared drive inputs on its first frame and on every switch.
/// </summary>
public sealed class VehicleDriveControl : Behaviour
{
    /// <summary>Root of the on-foot controls.</summary>
    public GameObject? characterControl;
    /// <summary>Root of the driving controls.</summary>
    public GameObject? vehicleControl;
    /// <summary>The "get in" button, hidden by the game when entry is no longer possible; may be absent.</summary>
    public GameObject? getInControl;
    public VehicleCamera? vehicleCamera;
    /// <summary>The on-foot camera's object, switched off while driving; may be absent.</summary>
    public GameObject? characterCamera;

    /// <summary>The vehicle the player drives, or null on foot.</summary>
    public VehicleController? currentVehicle { get; private set; }
    public bool inVehicle => currentVehicle != null;

    /// <summary>Raised after every switch with the vehicle now driven (null on foot).</summary>
    public event Action<VehicleController?>? ControlSwitched;

    protected override void Start() => ResetInputs();

    /// <summary>Releases every shared drive input.</summary>
    public void ResetInputs() => DriveInputs.Reset();

    /// <summary>Shows the character's control root for 0 and the vehicle's otherwise.</summary>
    public void SwitchControl(int controlMode)
    {
        bool driving = controlMode != 0;
        if (characterControl != null) characterControl.SetActive(!driving);
        if (vehicleControl != null) vehicleControl.SetActive(driving);
    }

    /// <summary>Puts the player at the wheel of <paramref name="vehicle"/>: controls, cameras and status Player.</summary>
    public void EnterVehicle(VehicleController vehicle)
    {
        if (vehicle == null)
        {
            Debug.LogWarning("VehicleDriveControl.EnterVehicle: no vehicle given; nothing changes.");
            return;
        }
        if (currentVehicle != null && currentVehicle != vehicle) currentVehicle.status = VehicleStatus.EmptyOff;
        currentVehicle = vehicle;
        ResetInputs();
        SwitchControl(1);
        if (characterCamera != null) characterCamera.SetActive(false);
        if (vehicleCamera != null)
        {
            vehicleCamera.SetSettings(vehicle.cameraSettings);
            vehicleCamera.SetTarget(vehicle.transform);
            vehicleCamera.gameObject.SetActive(true);
            vehicleCamera.enabled = true;
        }
        vehicle.status = VehicleStatus.Player;
        DriveInputs.driving = true;
        ControlSwitched?.Invoke(vehicle);
    }

    /// <summary>Takes the player out: the vehicle is left with <paramref name="leaveAs"/>, the on-foot controls and camera come back.</summary>
    public void ExitVehicle(VehicleStatus leaveAs = VehicleStatus.EmptyOff)
    {
        var vehicle = currentVehicle;
        currentVehicle = null;
        ResetInputs();
        if (vehicle != null) vehicle.status = leaveAs;
        SwitchControl(0);
        if (vehicleCamera != null) vehicleCamera.gameObject.SetActive(false);
        if (characterCamera != null) characterCamera.SetActive(true);
        ControlSwitched?.Invoke(null);
    }
}
