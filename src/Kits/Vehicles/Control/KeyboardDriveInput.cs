using Engine.Core;
using Engine.Input;

namespace Kits.Vehicles;

/// <summary>
/// Keyboard driving: W or Up accelerates, S or Down brakes and reverses, A/D or Left/Right steer, Space
/// is the handbrake, Shift the nitro, C changes the camera view. It writes <see cref="DriveInputs"/>
/// only when its own value changes, so on-screen controls can write them too.
/// A key is all or nothing, so the steering is shaped here: it builds up over
/// <see cref="steerRampTime"/>, slowly at first (the lock grows with the square of the time held), so a
/// short tap nudges the car and a held key still reaches a full lock; it comes back to the centre over
/// <see cref="steerReturnTime"/> when the key is let go; and at speed a held key asks for less lock
/// (down to <see cref="steerAtSpeed"/> of it from <see cref="fullFalloffSpeed"/> on).
/// </summary>
public sealed class KeyboardDriveInput : Behaviour
{
    /// <summary>The camera whose view C steps through; may be absent.</summary>
    public VehicleCamera? vehicleCamera;
    /// <summary>The vehicle driven, whose speed tempers the steering; when unset, the vehicle camera's target.</summary>
    public VehicleController? vehicle;
    /// <summary>Seconds from the centre to a full lock while a steering key is held.</summary>
    public float steerRampTime = 0.4f;
    /// <summary>Seconds from a full lock back to the centre once the key is let go (also the pace of a reversal through the centre).</summary>
    public float steerReturnTime = 0.15f;
    /// <summary>Share of the lock a held key asks for at <see cref="fullFalloffSpeed"/> and above.</summary>
    public float steerAtSpeed = 0.3f;
    /// <summary>Speed in km/h from which the steering is tempered the most.</summary>
    public float fullFalloffSpeed = 110f;

    float lastForward, lastBack, lastSteer;
    bool lastHandbrake, lastNitro;
    /// <summary>How far the keys have built the steering up, −1..1, on the way to a full lock; the lock asked for is its square.</summary>
    float steerHeld;
    Transform? cachedTarget;
    VehicleController? targetVehicle;

    protected override void OnEnable()
    {
        lastForward = lastBack = lastSteer = steerHeld = 0f;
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
        lastForward = lastBack = lastSteer = steerHeld = 0f;
        lastHandbrake = lastNitro = false;
    }

    protected override void Update()
    {
        var k = Keyboard.current;
        float forward = k[Key.W].isPressed || k[Key.UpArrow].isPressed ? 1f : 0f;
        float back = k[Key.S].isPressed || k[Key.DownArrow].isPressed ? 1f : 0f;
        float keys = (k[Key.D].isPressed || k[Key.RightArrow].isPressed ? 1f : 0f) - (k[Key.A].isPressed || k[Key.LeftArrow].isPressed ? 1f : 0f);
        bool handbrake = k[Key.Space].isPressed;
        bool nitro = k[Key.LeftShift].isPressed || k[Key.RightShift].isPressed;

        steerHeld = ShapeSteer(steerHeld, keys, Time.deltaTime, steerRampTime, steerReturnTime);
        float steer = steerHeld * MathF.Abs(steerHeld) * SpeedFactor(CurrentSpeed());
        if (MathF.Abs(steer) < 1e-4f) steer = 0f;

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

    /// <summary>
    /// Moves the steering from <paramref name="current"/> towards the keys' <paramref name="target"/>
    /// (−1, 0 or 1): outwards at one lock per <paramref name="rampTime"/>, back towards the centre (on a
    /// release or a reversal) at one lock per <paramref name="returnTime"/>.
    /// </summary>
    public static float ShapeSteer(float current, float target, float dt, float rampTime, float returnTime)
    {
        if (!(dt > 0f)) return current;
        bool outwards = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target));
        float time = outwards ? rampTime : returnTime;
        if (!(time > 0f)) return target;
        // Heading back through the centre: return pace as far as the centre, then ramp out on the other side.
        float next = Mathf.MoveTowards(current, outwards ? target : 0f, dt / time);
        if (!outwards && next == 0f && target != 0f)
        {
            float left = dt - MathF.Abs(current) * time;
            if (left > 0f && rampTime > 0f) next = MathF.Sign(target) * MathF.Min(1f, left / rampTime);
        }
        return next;
    }

    /// <summary>Share of the lock a held key asks for at <paramref name="kmh"/>: 1 at a standstill, down in a straight line to <see cref="steerAtSpeed"/>.</summary>
    public float SpeedFactor(float kmh)
    {
        if (!(fullFalloffSpeed > 0f)) return 1f;
        float t = Math.Clamp(MathF.Abs(kmh) / fullFalloffSpeed, 0f, 1f);
        return 1f + (Math.Clamp(steerAtSpeed, 0f, 1f) - 1f) * t;
    }

    float CurrentSpeed()
    {
        var v = vehicle;
        if (v == null && vehicleCamera != null)
        {
            var target = vehicleCamera.target;
            if (target != cachedTarget)
            {
                cachedTarget = target;
                targetVehicle = target != null ? target.GetComponent<VehicleController>() : null;
            }
            v = targetVehicle;
        }
        return v != null ? v.vehicleSpeed : 0f;
    }
}
