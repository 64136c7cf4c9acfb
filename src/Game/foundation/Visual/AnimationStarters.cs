using System.Collections;
using Engine.Animation;
using Engine.Core;

namespace Korvel;

/// <summary>Plays a state whenever the object is enabled; optionally freezes on that state's first pose.</summary>
public class PlayAnimationOnEnable : Behaviour
{
    static readonly WaitForEndOfFrame endOfFrame = new();

    [NonSerialized] public Animator? animator;
    public string stateName = "";
    public bool disableAnimatorOnFinish;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
        if (animator == null) Debug.LogWarning($"PlayAnimationOnEnable '{name}': no animator on the object.");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (animator == null || string.IsNullOrEmpty(stateName)) return;
        animator.enabled = true;
        animator.Play(stateName);
        if (disableAnimatorOnFinish) StartCoroutine(DisableAtEndOfFrame());
    }

    IEnumerator DisableAtEndOfFrame()
    {
        // The animator has sampled the state's first pose by the end of the frame.
        yield return endOfFrame;
        if (animator != null) animator.enabled = false;
    }
}

/// <summary>Sets the animator's "ActionID" on the first frame, choosing the pose of a menu model.</summary>
public class StartingAnimation : Behaviour
{
    public const string ActionParameter = "ActionID";

    [NonSerialized] public Animator? animator;
    public int animationID;

    protected override void Start()
    {
        base.Start();
        animator = GetComponent<Animator>();
        if (animator != null) animator.SetFloat(ActionParameter, animationID);
        else Debug.LogWarning($"StartingAnimation '{name}': no animator on the object.");
    }
}

/// <summary>Sets a random trigger of a list at random intervals; the first fires on the first frame.</summary>
public class AutoAnimatorTrigger : Behaviour
{
    public Animator? targetAnimator;
    public string[] triggerName = Array.Empty<string>();
    /// <summary>Shortest and longest wait between triggers, in seconds of game time.</summary>
    public Vector2 switchInterval = new(3f, 6f);
    public float switchTime;
    [NonSerialized] bool firedOnce;

    protected override void Update()
    {
        base.Update();
        if (firedOnce && switchTime >= Time.time) return;
        firedOnce = true;
        switchTime = Time.time + Random.Range(switchInterval.X, switchInterval.Y);
        if (targetAnimator == null || triggerName.Length == 0) return;
        var trigger = triggerName[Random.Range(0, triggerName.Length)];
        if (!string.IsNullOrEmpty(trigger)) targetAnimator.SetTrigger(trigger);
    }
}
