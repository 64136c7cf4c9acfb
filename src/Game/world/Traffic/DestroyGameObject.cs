using Engine.Core;

namespace Korvel;

/// <summary>
/// The traffic's distance culler of a spawned object. The traffic manager does not cull yet, so this
/// only carries the switch that spawners turn off for what must stay in the world.
/// </summary>
public class DestroyGameObject : Behaviour { }
