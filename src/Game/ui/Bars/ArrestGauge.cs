using Engine.Core;

namespace Korvel;

/// <summary>The wanted stars of the HUD; nothing raises them yet.</summary>
public class ArrestGauge : Behaviour { }
