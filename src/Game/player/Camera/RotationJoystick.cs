using Engine.Core;

namespace Korvel;

/// <summary>The look area of the touch camera. Only the drag release is here for now.</summary>
public class RotationJoystick : Behaviour
{
    /// <summary>The look drag of this frame.</summary>
    public static Vector2 delta;

    /// <summary>Lets go of the look drag.</summary>
    public static void Reset() => delta = Vector2.Zero;
}
