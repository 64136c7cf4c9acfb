using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// A hand weapon (or a fist): the box it strikes with, its damage and push, and the sounds of a hit.
/// The melee manager swings it.
/// </summary>
public class MeleeWeapon : KitBehaviour
{
    public float damageValue = 20f;
    public float hitForce = 3f;
    /// <summary>Seconds stunned by a hit (0: none).</summary>
    public float senselessTime;
    /// <summary>Centre of the striking box; the weapon's own transform when none.</summary>
    public Transform? hitBox;
    public Vector3 hitBoxSize = new(0.6f, 0.6f, 1f);
    public LayerMask hitLayer = Physics.DefaultRaycastLayers;
    /// <summary>Seconds a light attack lasts.</summary>
    public float attackDuration = 0.5f;
    /// <summary>Share of the attack, from its start, after which the box starts hitting.</summary>
    public float hitStart = 0.3f;
    /// <summary>Share of the attack after which the box stops hitting.</summary>
    public float hitEnd = 0.7f;
    public AudioSource? audioSource;
    public List<AudioClip> hitSounds = new();
    public List<AudioClip> swingSounds = new();

    public Transform HitBox => hitBox != null ? hitBox : transform;

    /// <summary>Plays one of <paramref name="clips"/> at random, forced, on the weapon's source.</summary>
    public void PlayRandom(List<AudioClip> clips)
    {
        if (clips.Count == 0) return;
        var clip = clips[Random.Range(0, clips.Count)];
        KitServices.Audio.PlaySound(clip, audioSource, true);
    }
}
