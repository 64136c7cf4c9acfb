using Engine.Core;

namespace Korvel;

/// <summary>The character trial offer; it is never offered yet.</summary>
public class CharacterTrialUI : Behaviour { }
