using Engine.Core;

namespace Kits.Vehicles;

/// <summary>
/// Every point where the game extends the vehicle kit, in one registry. The kit's classes keep their
/// static names for each (<see cref="VehicleController.soundGate"/>, <see cref="RoadGraph.focus"/>).
/// <see cref="Reset"/> (also run when a runtime is disposed) removes them and releases the drive inputs.
/// </summary>
public static class VehicleHooks
{
    public static readonly HookRegistry Registry = new("Vehicles");

    /// <summary>The game's sound switch for engines, skids, crashes and doors.</summary>
    public static readonly Hook<Func<bool>> soundGate = Registry.Add<Func<bool>>(nameof(soundGate));
    /// <summary>The point junctions and lights measure their sleeping distance from (the player).</summary>
    public static readonly Hook<Transform> focus = Registry.Add<Transform>(nameof(focus));

    static VehicleHooks() => Registry.OnReset(DriveInputs.Reset);

    public static void Reset() => Registry.Reset();
}
