using Engine.Core;

namespace Korvel;

/// <summary>Detects the player being crushed between bodies; it reports nothing yet.</summary>
public class CrushDetector : Behaviour { }
