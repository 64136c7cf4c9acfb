using Engine.Core;

namespace Korvel;

/// <summary>The screen-space container of world markers; it holds none yet.</summary>
public class WorldOverlayManager : Behaviour { }
