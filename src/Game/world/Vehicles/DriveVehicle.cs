using Engine.Core;

namespace Korvel;

/// <summary>The player's side of getting in and out of vehicles; no vehicle can be entered yet.</summary>
public class DriveVehicle : Behaviour { }
