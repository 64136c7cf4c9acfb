using Engine.Core;

namespace Korvel;

/// <summary>The quest HUD; it shows nothing yet.</summary>
public class QuestUIControl : Behaviour { }
