namespace Kits.Shooter;

/// <summary>Base of every component of the shooter kit.</summary>
public class KitBehaviour : PoolableBehaviour
{
}
