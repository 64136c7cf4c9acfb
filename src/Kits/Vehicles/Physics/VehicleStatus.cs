namespace Kits.Vehicles;

/// <summary>Who drives a vehicle. Only <see cref="AI"/> makes the physics read the AI inputs, only <see cref="Player"/> the shared drive inputs.</summary>
public enum VehicleStatus
{
    /// <summary>No driver, engine off: parked and braked.</summary>
    EmptyOff = 0,
    /// <summary>No driver, engine running (a rider knocked off): braked, engine idling.</summary>
    EmptyOn = 1,
    /// <summary>Driven by an AI driver through <see cref="VehicleController.aiAccel"/>, <see cref="VehicleController.aiSteer"/> and <see cref="VehicleController.aiBrake"/>.</summary>
    AI = 2,
    /// <summary>Driven by the player through <see cref="DriveInputs"/>.</summary>
    Player = 3,
}
