using Engine.Core;

namespace Korvel;

/// <summary>The survival screens; none is shown yet.</summary>
public class SurvivalModeUI : Behaviour { }
