using Engine.Animation;
using Engine.Audio;
using Engine.Core;

namespace Korvel;

/// <summary>A playable character model: its animator, its arms, its sounds, its passive and its medkits.</summary>
public class CharacterBase : Behaviour
{
    public float healthModifier = 1f;
    public float speedModifier = 1f;
    public int ampouleIncrease;
    public int _maxHealAmpoule = 3;
    [NonSerialized] public int ampouleCount;
    [NonSerialized] public float ampouleRegenTime;

    /// <summary>The model's own animator, which the player animates through once the model is in use.</summary>
    public Animator? animator;
    /// <summary>The hands that carry held items.</summary>
    public Transform? leftArm;
    public Transform? rightArm;
    public List<AudioClip> jumpSound = new();
    public List<AudioClip> hitSound = new();
    public List<AudioClip> deadSound = new();

    /// <summary>Whether the stage has switched the passive on.</summary>
    [NonSerialized] public bool passiveActive;

    public int MaxHealAmpoule => _maxHealAmpoule + ampouleIncrease;

    /// <summary>Switched on once per stage, after the model and the weapons are in place.</summary>
    public virtual void ActivatePassive() => passiveActive = true;

    /// <summary>One short of a full stock with the next medkit due now, so the stock is full on the next frame.</summary>
    public virtual void ResetAmpoule()
    {
        ampouleCount = MaxHealAmpoule - 1;
        ampouleRegenTime = Time.time;
    }
}
