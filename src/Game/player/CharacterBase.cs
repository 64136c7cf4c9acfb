using Engine.Core;

namespace Korvel;

/// <summary>A playable character model: its animator, its arms, and later its ability and medkits.</summary>
public class CharacterBase : Behaviour
{
    public virtual void ActivatePassive() { }
    public virtual void ResetAmpoule() { }
}
