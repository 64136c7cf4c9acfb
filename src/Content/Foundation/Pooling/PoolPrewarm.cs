using Content.Shooter;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// Fills the scene's pool with the shots and effects a stage's fights use, a few copies a frame from
/// the stage's start, so neither the build frame nor the first fight has to make them.
/// </summary>
public sealed class PoolPrewarm : Behaviour
{
    /// <summary>How many copies the pool holds ready per pooled template.</summary>
    public static readonly (string key, int count)[] StageStock =
    {
        (WeaponTemplates.BulletKey, 48),
        (WeaponTemplates.ImpactKey, 96),
        (WeaponTemplates.ExplosionKey, 8),
        (StageWeapons.RocketKey, 6),
        (StageWeapons.RocketBlastKey, 6),
    };

    public int copiesPerFrame = 16;
    [NonSerialized] int next;

    /// <summary>True once every template's stock is in the pool.</summary>
    public bool done => next >= StageStock.Length;

    protected override void Update()
    {
        int budget = Math.Max(1, copiesPerFrame);
        while (budget > 0 && next < StageStock.Length)
        {
            var (key, count) = StageStock[next];
            var template = WeaponTemplates.Load<PoolableBehaviour>(key);
            int made = template != null ? SimpleObjectPool.Instance.Prewarm(template, count, budget) : 0;
            budget -= made;
            if (made == 0 || template == null) next++;
        }
        if (done) enabled = false;
    }
}
