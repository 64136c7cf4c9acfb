using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// A pooled particle effect that plays when enabled and returns itself to the particle pool once its
/// particles have stopped and <see cref="extraWaitTime"/> more seconds of game time have passed.
/// </summary>
public class ParticleElement : PoolableBehaviour
{
    // Polling wait for scenes without a stage manager; wait objects are reusable, so one serves all.
    static readonly WaitForSeconds fallbackPoll = new(0.1f);

    [NonSerialized] public ParticleSystem? particle;
    public float extraWaitTime;
    [NonSerialized] public WaitForSeconds? extraWait;

    protected override void Awake()
    {
        base.Awake();
        particle = GetComponentInChildren<ParticleSystem>(true);
        if (particle == null)
            Debug.LogWarning($"ParticleElement '{name}' has no particle system; it goes back to the pool after its extra wait.");
        float wait = extraWaitTime;
        if (!(wait >= 0f))
        {
            Debug.LogWarning($"ParticleElement '{name}': extraWaitTime {extraWaitTime} is not a non-negative number; 0 is used.");
            wait = 0f;
        }
        extraWait = new WaitForSeconds(wait);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (particle != null) particle.Play();
        waited = false;
        enabledFrame = Time.frameCount;
        poll ??= Poll;
        giveBack ??= GiveBack;
        Poll();
    }

    // The wait runs on the invoke list (game time, dropped when the object is switched off), with the
    // delegates made once, so an effect's use allocates nothing.
    Action? poll, giveBack;
    bool waited;
    int enabledFrame;

    void Poll()
    {
        if (particle != null && particle.isPlaying)
        {
            waited = true;
            var stage = ExtraStageManager.HaveInstance ? ExtraStageManager.Instance : null;
            Invoke(poll!, (stage != null ? stage.waitPointOneSecond : fallbackPoll).seconds);
            return;
        }
        // A zero wait would still cost a frame; skip it so the effect is back the moment it is seen stopped.
        if (extraWait != null && extraWait.seconds > 0f) Invoke(giveBack!, extraWait.seconds);
        // Never back inside the call that took it out, or the caller would hold an effect the pool hands out again.
        else if (!waited) Invoke(giveBack!, 0f);
        else GiveBack();
    }

    void GiveBack()
    {
        // Not in the frame it was taken out: a call queued then may run later in that same frame.
        if (Time.frameCount == enabledFrame)
        {
            Invoke(giveBack!, 0f);
            return;
        }
        var pool = SimpleParticleManager.Instance;
        if (pool != null) pool.Return(this);
    }
}
