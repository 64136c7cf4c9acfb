using Engine.Core;

namespace Korvel;

/// <summary>The stage's single mount.</summary>
public class MountSystemControl : Behaviour { }
