using Engine.Core;

namespace Korvel;

/// <summary>The context button: a stack of (interaction type, action) offers; hidden when empty.</summary>
public class InteractBtn : Behaviour
{
    public enum InteractType { Interact = 0, Ride = 1 }

    public struct ButtonState
    {
        public InteractType type;
        public Action interaction;
    }

    public readonly List<ButtonState> states = new();

    public void Activate(InteractType type, Action interaction) { }
    public void Deactivate(Action interaction) { }
}
