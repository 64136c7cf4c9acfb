using Engine.Core;

namespace Korvel;

/// <summary>The world-event banner; no world event is announced yet.</summary>
public class WorldEventAnnouncer : Behaviour { }
