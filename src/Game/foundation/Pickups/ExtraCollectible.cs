using System.Collections;
using Engine.Audio;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// A pickup placed in a stage, answering the kit's trigger action on the same object: the player
/// coming in pays the reward, and while the trigger action may interact also plays the pickup effect
/// and sound. Pickups that are not premium expire after <see cref="stayAlive"/> seconds of game time.
/// </summary>
public class ExtraCollectible : Behaviour
{
    public enum DropType { Ammo = 0, Common = 1, Premium = 2, Weapon = 3, Healing = 4 }

    /// <summary>Height above the player at which the pickup effect plays.</summary>
    public const float EffectHeight = 0.75f;

    /// <summary>Lifetime of a pickup that is not premium, in seconds of game time.</summary>
    public const float DefaultStayAlive = 60f;

    public float stayAlive = DefaultStayAlive;
    public DropType type;
    public AudioClip? pickUpAudio;
    [NonSerialized] public TriggerGenericAction? action;
    /// <summary>Set once the reward has been paid; a consumed pickup pays nothing more.</summary>
    [NonSerialized] public bool consumed;

    [NonSerialized] Action<GameObject>? onEnter;
    [NonSerialized] Action<GameObject>? onExit;

    protected override void Start()
    {
        base.Start();
        if (type != DropType.Premium) StartCoroutine(ExpireRoutine());
        action = GetComponent<TriggerGenericAction>();
        if (action == null)
        {
            Debug.LogError($"{GetType().Name} '{name}': no TriggerGenericAction on the same object; the pickup cannot be collected.");
            return;
        }
        onEnter = Active;
        onExit = ResetInteraction;
        action.onPlayerEnter += onEnter;
        action.onPlayerExit += onExit;
    }

    IEnumerator ExpireRoutine()
    {
        float lifetime = stayAlive;
        if (!(lifetime > 0f))
        {
            Debug.LogWarning($"{GetType().Name} '{name}': stayAlive {stayAlive} is not a positive number of seconds; {DefaultStayAlive} is used.");
            lifetime = DefaultStayAlive;
        }
        yield return new WaitForSeconds(lifetime);
        Destroy(gameObject);
    }

    /// <summary>
    /// The player came in. Kinds pay their reward before calling this; here only the effect and the
    /// sound are gated on the trigger action being able to interact.
    /// </summary>
    public virtual void Active(GameObject player)
    {
        if (action == null || !action.CanInteract || player == null) return;
        var particles = SimpleParticleManager.Instance;
        var fx = particles != null ? particles.Get(particles.pickupFX) : null;
        if (fx != null)
        {
            fx.transform.SetParent(player.transform, true);
            fx.transform.SetPositionAndRotation(player.transform.position + new Vector3(0f, EffectHeight, 0f), Quaternion.Identity);
        }
        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.PlaySound(pickUpAudio);
    }

    /// <summary>The player left: the trigger action may interact again.</summary>
    public virtual void ResetInteraction(GameObject player)
    {
        if (action != null) action.ResetTrigger();
    }

    /// <summary>Marks the reward paid; false when it already was (the pickup then does nothing).</summary>
    protected bool Consume()
    {
        if (consumed) return false;
        consumed = true;
        return true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (action != null)
        {
            if (onEnter != null) action.onPlayerEnter -= onEnter;
            if (onExit != null) action.onPlayerExit -= onExit;
        }
    }
}
