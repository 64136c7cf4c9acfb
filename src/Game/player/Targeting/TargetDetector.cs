using Engine.Core;

namespace Korvel;

/// <summary>The player's lock-on detector; it is switched off until the targeting arrives and finds nothing.</summary>
public class TargetDetector : Behaviour { }
