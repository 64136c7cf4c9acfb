using Engine.Core;

namespace Korvel;

/// <summary>Holds the on-foot control groups of the HUD for the scene: the joystick, the look area and the right-hand buttons.</summary>
public class CharacterControlUI : Behaviour
{
    public GameObject? joystick;
    public GameObject? rotationJoystick;
    public GameObject? rightHandControl;
}
