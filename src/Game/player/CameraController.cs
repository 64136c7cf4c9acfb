using Engine.Core;

namespace Korvel;

/// <summary>The stage's follow camera.</summary>
public class CameraController : Behaviour { }
