using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Korvel;

/// <summary>An inclusive range of whole numbers.</summary>
public struct IntRange
{
    public int x, y;

    public IntRange(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>
/// The game's wrapper on a pooled enemy's human AI: the pool puts it to sleep and wakes it, waking
/// scales it to the stage's enemy level, every hit is reduced and shown (bar, number, blood, sound),
/// and a lethal hit raises <see cref="AIControlDead"/>, drops loot and puts it back 5 s later.
/// </summary>
public partial class ExtraEnemyControl : PoolableBehaviour, ITargetable
{
    public delegate void SelfRefEvent(ExtraEnemyControl enemy);

    public const string EnemyLayerName = "Enemy";
    public const string LockOnPointTag = "LockOnPoint";
    public const string GetUpState = "GetUp";
    /// <summary>Seconds from death to the return into the pool.</summary>
    public const float ClearDelay = 5f;
    public const float DropForce = 8f, DropUpward = 1.2f;
    public static readonly Vector3 ParkedPosition = new(0f, -2000f, 0f);

    [NonSerialized] public HumanAI? aiControl;
    [NonSerialized] public Transform? _lockOnPoint;
    [NonSerialized] public DestroyGameObject? spawnClear;
    public string enemyName = "";
    public float damageReduction;
    public EnemyHealthBar? healthBar;
    public List<AudioClip> deathSound = new();
    /// <summary>Played with the blood on a hit (at most once per <see cref="damageVisualInterval"/>).</summary>
    public List<AudioClip> hitSound = new();
    [NonSerialized] public AudioSource? audioSource;
    [NonSerialized] public AIBehaviourController? fsmController;
    [NonSerialized] public bool validTarget = true;
    public IntRange minDropRange;
    [NonSerialized] public int level = -1;
    [NonSerialized] public List<Action> onSuspend = new();
    public event SelfRefEvent? AIControlDead;
    [NonSerialized] public float damageVisualTime;
    public float damageVisualInterval = 0.2f;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] bool bodyKinematic, bodyGravity;
    [NonSerialized] Action<Damage>? onDamage;
    [NonSerialized] bool firstFrameDone;
    [NonSerialized] bool dying;
    /// <summary>Game time at which a dying enemy goes back to the pool; timed in the frame update so a death allocates nothing.</summary>
    [NonSerialized] float clearAt = -1f;
    /// <summary>The frame after which the get-up plays; -1 for none.</summary>
    [NonSerialized] int spawnAnimFrame = -1;

    /// <summary>The run in which the missing stage information was reported (once per run).</summary>
    static Engine.Runtime? warnedNoStageInfo;
    static readonly int GetUpHash = Animator.StringToHash(GetUpState);

    /// <summary>True between a lethal hit and the return into the pool.</summary>
    public bool IsDying => dying;

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        base.Awake();
        aiControl = GetComponent<HumanAI>();
        spawnClear = GetComponent<DestroyGameObject>();
        audioSource = GetComponent<AudioSource>();
        fsmController = GetComponent<AIBehaviourController>();
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            // The kit's AI walks on its navigation agent: its body keeps the template's settings when awake.
            bodyKinematic = body.isKinematic;
            bodyGravity = body.useGravity;
        }
        if (aiControl == null) Debug.LogError($"ExtraEnemyControl '{name}': no HumanAI on the object; the enemy cannot fight or be hurt.");
        else aiControl.onStartReceiveDamage += onDamage ??= TakeDamage;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (aiControl != null && onDamage != null) aiControl.onStartReceiveDamage -= onDamage;
    }

    protected override void Start()
    {
        base.Start();
        if (firstFrameDone) return;
        firstFrameDone = true;
        _lockOnPoint = transform;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.CompareTag(LockOnPointTag))
            {
                _lockOnPoint = child;
                break;
            }
        }
        ApplyStageLevel();
        if (healthBar != null) healthBar.SetName(enemyName);
    }

    // A pooled enemy stays active, asleep and parked far below the world: taking its bodies out of the
    // physics world and back in would rebuild them on every death.
    public override void DoCache()
    {
        cached = true;
        Suspend();
    }

    public override void WakeUp()
    {
        cached = false;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        Resume();
    }

    /// <summary>Wakes the AI at the stage's level, speed and health.</summary>
    void Resume()
    {
        dying = false;
        if (aiControl != null)
        {
            aiControl.enabled = true;
            if (aiControl.animator != null) aiControl.animator.enabled = true;
        }
        if (body != null)
        {
            body.useGravity = bodyGravity;
            body.isKinematic = bodyKinematic;
        }
        if (fsmController != null) fsmController.enabled = true;
        if (spawnClear != null) spawnClear.enabled = true;
        int layer = LayerMask.NameToLayer(EnemyLayerName);
        if (layer >= 0) gameObject.layer = layer;
        if (aiControl != null) aiControl.isImmortal = false;
        validTarget = true;
        var info = StageEnemyInfo.Instance;
        ApplyStageLevel();
        if (aiControl != null && info != null)
        {
            aiControl.SetMoveSpeedModifier((info.enemySpeedModifier + 1f) * 3f);
            aiControl.SetHealthModifier(info.enemyHealthModifier + 1f, true);
            RefreshBar();
        }
        // The get-up plays one frame after the wake.
        spawnAnimFrame = Time.frameCount;
    }

    void ApplyStageLevel()
    {
        var info = StageEnemyInfo.Instance;
        if (info == null)
        {
            if (!ReferenceEquals(warnedNoStageInfo, Engine.Runtime.Current))
            {
                warnedNoStageInfo = Engine.Runtime.Current;
                Debug.LogWarning($"ExtraEnemyControl '{name}': the stage has no StageEnemyInfo; enemies keep their own level.");
            }
            RefreshBar();
            return;
        }
        SetLevel(info.enemyLevel);
    }

    /// <summary>Puts the AI to sleep, parked far below the world at full health and immortal.</summary>
    void Suspend()
    {
        AIControlDead?.Invoke(this);
        clearAt = -1f;
        spawnAnimFrame = -1;
        dying = false;
        if (aiControl != null) aiControl.enabled = false;
        transform.position = ParkedPosition;
        if (fsmController != null) fsmController.enabled = false;
        if (spawnClear != null) spawnClear.enabled = false;
        if (healthBar != null) healthBar.doUpdate = false;
        if (aiControl != null)
        {
            aiControl.ResetHealth();
            aiControl.isImmortal = true;
            aiControl.SetCustomStartPoint(null);
            aiControl.SetMovementSpeed(AIMovementSpeed.Walking);
            aiControl.ResetDamage();
            aiControl.SetTarget(null);
            // Nothing of it is seen while parked: its pose waits.
            if (aiControl.animator != null) aiControl.animator.enabled = false;
        }
        if (body != null)
        {
            if (aiControl != null && aiControl.ragdolled) aiControl.ResetRagdoll();
            body.velocity = Vector3.Zero;
            body.useGravity = false;
            body.isKinematic = true;
        }
        for (int i = 0; i < onSuspend.Count; i++) onSuspend[i]();
        onSuspend.Clear();
    }

    protected override void Update()
    {
        base.Update();
        if (spawnAnimFrame >= 0 && Time.frameCount > spawnAnimFrame)
        {
            spawnAnimFrame = -1;
            var animator = aiControl != null ? aiControl.animator : null;
            if (animator != null && animator.HasState(0, GetUpHash)) animator.Play(GetUpHash, 0, 0f);
        }
        if (clearAt >= 0f && Time.time >= clearAt)
        {
            clearAt = -1f;
            var pool = SimpleObjectPool.Instance;
            if (pool != null) pool.Return(this);
            else DoCache();
        }
    }

    // ---------------------------------------------------------------- level and modifiers

    /// <summary>Sets the AI's level when it changed (its maximum health follows), then re-initialises the bar.</summary>
    public void SetLevel(int level)
    {
        if (level != this.level)
        {
            this.level = level;
            if (aiControl != null) aiControl.SetLevel(level);
        }
        RefreshBar();
    }

    public void SetSpeedModifier(float modifier)
    {
        if (aiControl != null) aiControl.SetMoveSpeedModifier((modifier + 1f) * 3f);
    }

    public void SetHealthModifier(float modifier)
    {
        if (aiControl == null) return;
        aiControl.SetHealthModifier(modifier + 1f, true);
        RefreshBar();
    }

    void RefreshBar()
    {
        if (healthBar == null || aiControl == null) return;
        healthBar.Init(aiControl.currentHealth, aiControl.maxHealth);
        healthBar.ResetVisual();
    }

    // ---------------------------------------------------------------- targeting

    public bool IsValidTarget() => validTarget;

    public Transform LockOnPoint
    {
        get => _lockOnPoint != null ? _lockOnPoint : transform;
        set { }
    }
}
