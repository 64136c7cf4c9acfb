using Engine.Core;

namespace Korvel;

/// <summary>The stage's single mount; nothing rides it yet.</summary>
public class MountSystemControl : Behaviour { }
