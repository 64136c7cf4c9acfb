using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>A pooled particle effect that returns itself once it has finished playing.</summary>
public class ParticleElement : PoolableBehaviour
{
    [NonSerialized] public ParticleSystem? particle;
    public float extraWaitTime;
}
