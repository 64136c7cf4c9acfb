using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>
/// A pooled hit effect (sparks, dust, a decal): plays its particles and sound when woken and goes
/// back to the pool after <see cref="lifeTime"/> seconds.
/// </summary>
public class ImpactEffect : KitBehaviour
{
    public float lifeTime = 1f;
    public ParticleSystem? particles;
    public AudioSource? audioSource;
    public AudioClip? impactClip;

    ScheduledCall? returnCall;

    /// <summary>A copy of <paramref name="template"/> from the pool at the hit, or none without a template.</summary>
    public static ImpactEffect? Spawn(ImpactEffect? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        return KitServices.Pool.Get(template, position, rotation) as ImpactEffect;
    }

    protected override void Awake()
    {
        base.Awake();
        returnCall = new ScheduledCall(ReturnToPool);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (particles != null) { particles.Clear(); particles.Play(); }
        if (impactClip != null) KitServices.Audio.PlaySound(impactClip, audioSource);
        returnCall!.After(lifeTime);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        returnCall!.Cancel();
    }

    void ReturnToPool()
    {
        if (this != null) KitServices.Pool.Return(this);
    }
}
