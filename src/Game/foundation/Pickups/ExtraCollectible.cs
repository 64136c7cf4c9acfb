using Engine.Core;

namespace Korvel;

/// <summary>A pickup placed in a stage, answering the kit's trigger action on the same object.</summary>
public class ExtraCollectible : Behaviour
{
    public enum DropType { Ammo = 0, Common = 1, Premium = 2, Weapon = 3, Healing = 4 }

    public float stayAlive = 60f;
    public DropType type;
}
