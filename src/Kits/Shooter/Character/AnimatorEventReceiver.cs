using Engine.Animation;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Sits beside an animator that hangs below the character's root (a swappable model) and passes the
/// character's animation events up to the root's components, which handle them by name. Not needed
/// when the animator is on the root itself.
/// </summary>
public class AnimatorEventReceiver : KitBehaviour
{
    /// <summary>Where the events go; the character root (the nearest health controller's object) when unset.</summary>
    public GameObject? target;

    protected override void Awake()
    {
        base.Awake();
        FindTarget();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FindTarget();
    }

    void FindTarget()
    {
        if (target != null) return;
        var t = transform.parent;
        var health = t != null ? t.GetComponentInParent<HealthController>() : null;
        if (health != null) target = health.gameObject;
    }

    void Forward(string name, AnimationEvent e)
    {
        var to = target;
        if (to == null || to == gameObject || !isActiveAndEnabled) return;
        to.SendMessage(name, e, SendMessageOptions.DontRequireReceiver);
    }

    void EndJump(AnimationEvent e) => Forward(nameof(EndJump), e);
    void FootStep(AnimationEvent e) => Forward(nameof(FootStep), e);
    void ShootHook(AnimationEvent e) => Forward(nameof(ShootHook), e);
    void PullHook(AnimationEvent e) => Forward(nameof(PullHook), e);
    void GetIn(AnimationEvent e) => Forward(nameof(GetIn), e);
    void GetOut(AnimationEvent e) => Forward(nameof(GetOut), e);
    void SwitchControl(AnimationEvent e) => Forward(nameof(SwitchControl), e);
    void ChangeDoorState(AnimationEvent e) => Forward(nameof(ChangeDoorState), e);
}
