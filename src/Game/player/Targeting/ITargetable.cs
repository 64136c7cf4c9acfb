using Engine.Core;

namespace Korvel;

/// <summary>Something the player can lock on to: whether it may be targeted now, and the point to aim at.</summary>
public interface ITargetable
{
    bool IsValidTarget();

    Transform LockOnPoint { get; set; }
}
