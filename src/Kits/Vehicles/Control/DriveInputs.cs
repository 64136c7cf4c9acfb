namespace Kits.Vehicles;

/// <summary>
/// The player's drive inputs, shared by every input source (keyboard, on-screen pedals) and read by the
/// vehicle whose status is <see cref="VehicleStatus.Player"/> at each physics step.
/// </summary>
public static class DriveInputs
{
    /// <summary>Accelerator pedal, 0..1.</summary>
    public static float accelForward;
    /// <summary>Brake and reverse pedal, 0..1: brakes while rolling forward, reverses once stopped.</summary>
    public static float accelBack;
    /// <summary>Steering, −1 (left) .. 1 (right).</summary>
    public static float steer;
    /// <summary>Nitro held.</summary>
    public static bool shift;
    /// <summary>Handbrake held.</summary>
    public static bool brake;
    /// <summary>Set while the player is at the wheel.</summary>
    public static bool driving;
    /// <summary>Jump button state, kept for the controls that show it.</summary>
    public static bool jump;

    /// <summary>Accelerator minus brake pedal, −1..1.</summary>
    public static float Throttle => Math.Clamp(accelForward, 0f, 1f) - Math.Clamp(accelBack, 0f, 1f);

    /// <summary>Everything released.</summary>
    public static void Reset()
    {
        accelForward = accelBack = steer = 0f;
        shift = brake = driving = jump = false;
    }
}
