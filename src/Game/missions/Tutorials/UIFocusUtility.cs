using Engine.Core;

namespace Korvel;

/// <summary>The tutorial spotlight; it highlights nothing yet.</summary>
public class UIFocusUtility : Behaviour { }
