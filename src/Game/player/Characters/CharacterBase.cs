using System.Collections;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// A playable character model. Once the stage has put it under the player it owns its ability (charges
/// that refill on a cooldown, primed by the ability button and fired by releasing the attack), its
/// passive, and the medkits, which heal a share of the maximum health, refill one at a time and save
/// the player from a lethal hit. Only the model in use answers the inputs: a model switched out
/// (deactivated) lets go of them until it is switched back in.
/// </summary>
public abstract partial class CharacterBase : Behaviour
{
    public float healthModifier = 1f;
    public float speedModifier = 1f;
    public float healIncrease;
    public int ampouleIncrease;
    public float _healPercentage = 0.5f;
    public int _maxHealAmpoule = 3;
    [NonSerialized] public int ampouleCount;
    public int ampuleRegenInterval = 60;
    [NonSerialized] public float ampouleRegenTime;
    public float skillDamageMul;
    public float skillCDMul;
    public int skillChargeIncrease;
    public float skillPrimeDuration = 1.2f;
    [NonSerialized] public float skillReadyTime;
    public float skillFinishDelay = 0.3f;
    public float _skillCD = 20f;
    [NonSerialized] public float skillCDTime;
    public int _skillMaxCharge = 3;
    [NonSerialized] public int skillCharge;
    public float _skillDamage = 100f;
    [NonSerialized] public bool primed;
    [NonSerialized] public ExtraPlayerControl? playerControl;
    [NonSerialized] public int level = 1;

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

    public float HealPercentage => _healPercentage + healIncrease;
    public int MaxHealAmpoule => _maxHealAmpoule + ampouleIncrease;
    public virtual float SkillCD => _skillCD * (1f - skillCDMul);
    public virtual int SkillMaxCharge => _skillMaxCharge + skillChargeIncrease;
    public int SkillDamage => (int)MathF.Floor(_skillDamage * (1f + skillDamageMul));

    bool started, bound, skillFired;
    Coroutine? finishRoutine;
    Action? abilityCall, healCall, interruptCall;
    Action<bool>? attackCall;
    Action<Kits.Shooter.Damage>? autoHealCall;

    /// <summary>Switched on once per stage, after the model and the weapons are in place.</summary>
    public virtual void ActivatePassive() => passiveActive = true;

    /// <summary>The text of the character window at <paramref name="level"/>.</summary>
    public abstract string GetDescription(int level);

    /// <summary>The ability's damage at a level, as the descriptions print it: the base damage scaled, rounded down.</summary>
    protected string BaseSkillNumber(int level) => Number(_skillDamage * DamageRules.GetLevelScale(level));

    protected static string Number(float value) => ((long)MathF.Floor(value)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected abstract void PrimeSkill();
    protected abstract void ActivateSkill();

    // Without a stage (the lobby's preview) the model is only a look.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!ExtraStageManager.HaveInstance)
        {
            enabled = false;
            return;
        }
        if (started) Bind();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (primed) EndPrime();
        Unbind();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unbind();
    }

    protected override void Start()
    {
        base.Start();
        var stage = ExtraStageManager.Instance;
        if (stage == null)
        {
            enabled = false;
            return;
        }
        started = true;
        var data = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance : null;
        var item = data != null ? data.GetEquipment(ItemType.Character) as CharacterData : null;
        level = item != null ? data!.GetItemLevel(item) : 1;
        skillCharge = SkillMaxCharge - 1;
        ampouleCount = MaxHealAmpoule - 1;
        playerControl = stage.player;
        Bind();
        SetHealthModifier(0f, true);
        SetSpeedModifier(0f);
        var ability = AbilityButton;
        if (ability != null && item != null && item.skillIcon != null) ability.SetIcon(item.skillIcon);
    }

    /// <summary>The player put this model in use: once it has started it listens to the inputs.</summary>
    public void TakeInputs()
    {
        if (started && isActiveAndEnabled) Bind();
    }

    void Bind()
    {
        if (bound) return;
        var player = playerControl;
        // Only the model in use listens.
        if (player == null || player.currentCharacter != this) return;
        bound = true;
        abilityCall ??= AbilityInput;
        healCall ??= HealInput;
        attackCall ??= AttackInput;
        autoHealCall ??= AutoHeal;
        interruptCall ??= OnActionInterrupt;
        var input = ExtraInputManager.Instance;
        if (input != null)
        {
            input.CharAbi1Input.AddListener(abilityCall);
            input.HealInput.AddListener(healCall);
            input.AttackInput.AddListener(attackCall);
        }
        if (player.controller != null) player.controller.onReceiveDamage += autoHealCall;
        player.ActionInterrupted += interruptCall;
    }

    void Unbind()
    {
        if (!bound) return;
        bound = false;
        if (ExtraInputManager.HaveInstance)
        {
            var input = ExtraInputManager.Instance;
            input.CharAbi1Input.RemoveListener(abilityCall!);
            input.HealInput.RemoveListener(healCall!);
            input.AttackInput.RemoveListener(attackCall!);
        }
        var player = playerControl;
        if (player != null)
        {
            if (player.controller != null) player.controller.onReceiveDamage -= autoHealCall;
            player.ActionInterrupted -= interruptCall;
        }
    }

    /// <summary>Whether this model is listening to the inputs.</summary>
    public bool IsBound => bound;

    static UIControl? Hud
    {
        get
        {
            if (!ExtraStageManager.HaveInstance) return null;
            var hud = ExtraStageManager.Instance!.UIControl;
            return hud != null ? hud : null;
        }
    }

    static AbilityButtonUI? AbilityButton
    {
        get
        {
            var hud = Hud;
            return hud != null && hud.abilityButton != null ? hud.abilityButton : null;
        }
    }

    static AbilityButtonUI? HealButton
    {
        get
        {
            var hud = Hud;
            return hud != null && hud.healButton != null ? hud.healButton : null;
        }
    }

    /// <summary>Sets the kit character's health modifier to this character's plus <paramref name="extraMul"/>.</summary>
    public void SetHealthModifier(float extraMul, bool resetHealth)
    {
        var player = playerControl;
        if (player == null || player.controller == null) return;
        player.controller.SetHealthModifier(healthModifier + extraMul, resetHealth);
        var hud = Hud;
        if (hud != null && hud.playerStatusBar != null) hud.playerStatusBar.UpdateTargetInfo();
    }

    /// <summary>Sets the kit's speed multiplier: (extra + 1) × this character's speed × 3.5.</summary>
    public void SetSpeedModifier(float extraMul)
    {
        var player = playerControl;
        if (player == null || player.controller == null) return;
        player.controller.speedMultiplier = (extraMul + 1f) * (speedModifier * 3.5f);
    }

    /// <summary>One short of a full stock with the next medkit due now, so the stock is full on the next frame.</summary>
    public virtual void ResetAmpoule()
    {
        ampouleCount = MaxHealAmpoule - 1;
        ampouleRegenTime = Time.time;
    }
}
