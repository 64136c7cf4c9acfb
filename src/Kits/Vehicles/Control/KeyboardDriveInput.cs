using Engine.Core;
using Engine.Input;

namespace Kits.Vehicles;

/// <summary>
/// Keyboard driving: W or Up accelerates, S or Down brakes and reverses, A/D or Left/Right steer, Space
/// is the handbrake, Shift the nitro, C changes the camera view. It writes <see cref="DriveInputs"/>
/// only when a key changes, so on-screen controls can write them too.
/// </summary>
public sealed class KeyboardDriveInput : Behaviour
{
    /// <summary>The camera whose view C steps through; may be absent.</summary>
    public VehicleCamera? vehicleCamera;

    float lastForward, lastBack, lastSteer;
    bool lastHandbrake, lastNitro;

    protected override void OnEnable()
    {
        lastForward = lastBack = lastSteer = 0f;
        lastHandbrake = lastNitro = false;
    }

    /// <summary>Lets go of what the keys were holding, since a key released while switched off is never seen.</summary>
    protected override void OnDisable()
    {
        if (lastForward != 0f) DriveInputs.accelForward = 0f;
        if (lastBack != 0f) DriveInputs.accelBack = 0f;
        if (lastSteer != 0f) DriveInputs.steer = 0f;
        if (lastHandbrake) DriveInputs.brake = false;
        if (lastNitro) DriveInputs.shift = false;
        lastForward = lastBack = lastSteer = 0f;
        lastHandbrake = lastNitro = false;
    }

    protected override void Update()
    {
        var k = Keyboard.current;
        float forward = k[Key.W].isPressed || k[Key.UpArrow].isPressed ? 1f : 0f;
        float back = k[Key.S].isPressed || k[Key.DownArrow].isPressed ? 1f : 0f;
        float steer = (k[Key.D].isPressed || k[Key.RightArrow].isPressed ? 1f : 0f) - (k[Key.A].isPressed || k[Key.LeftArrow].isPressed ? 1f : 0f);
        bool handbrake = k[Key.Space].isPressed;
        bool nitro = k[Key.LeftShift].isPressed || k[Key.RightShift].isPressed;

        if (forward != lastForward) DriveInputs.accelForward = forward;
        if (back != lastBack) DriveInputs.accelBack = back;
        if (steer != lastSteer) DriveInputs.steer = steer;
        if (handbrake != lastHandbrake) DriveInputs.brake = handbrake;
        if (nitro != lastNitro) DriveInputs.shift = nitro;
        lastForward = forward;
        lastBack = back;
        lastSteer = steer;
        lastHandbrake = handbrake;
        lastNitro = nitro;

        if (vehicleCamera != null && k[Key.C].wasPressedThisFrame) vehicleCamera.NextView();
    }
}
