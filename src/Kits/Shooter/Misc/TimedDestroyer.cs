using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Takes an object out of play after a delay: waits <see cref="delay"/> seconds from being woken,
/// raises <see cref="onDestroy"/>, then returns <see cref="target"/> (this object's poolable by
/// default) to the pool. Nothing is destroyed.
/// </summary>
public class TimedDestroyer : KitBehaviour
{
    public float delay = 2f;
    /// <summary>What goes back to the pool; the first other poolable on this object, else this one.</summary>
    public PoolableBehaviour? target;

    public event Action? onDestroy;

    ScheduledCall? call;

    protected override void Awake()
    {
        base.Awake();
        call = new ScheduledCall(Finish);
        if (target == null)
        {
            var all = GetComponents<PoolableBehaviour>();
            for (int i = 0; i < all.Length; i++)
                if (all[i] != this) { target = all[i]; break; }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        call!.After(delay);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        call!.Cancel();
    }

    /// <summary>Starts the countdown again from now.</summary>
    public void Restart() => call!.After(delay);

    void Finish()
    {
        if (this == null) return;
        onDestroy?.Invoke();
        KitServices.Pool.Return(target != null ? target : this);
    }
}
