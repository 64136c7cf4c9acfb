using Engine.Core;

namespace Korvel;

/// <summary>The out-of-ammunition offer; it is never offered yet.</summary>
public class PopUpAmmoRefill : Behaviour { }
