using Engine.Core;

namespace Korvel;

/// <summary>The mission banner and dialogue; it shows nothing yet.</summary>
public class MissionUI : Behaviour { }
