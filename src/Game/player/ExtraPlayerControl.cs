using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The player: the kit character's components and the current playable character. Character models
/// hang under <see cref="ModelHold"/>; switching one moves the animation and the held weapons onto it.
/// </summary>
public class ExtraPlayerControl : Behaviour
{
    public const string LeftArmPoint = "LeftArm";
    public const string RightArmPoint = "RightArm";

    [NonSerialized] public ThirdPersonController? controller;
    [NonSerialized] public ShooterMeleeInput? input;
    [NonSerialized] public ShooterManager? shooterManager;
    [NonSerialized] public ItemManager? itemManager;
    public Transform? ModelHold;
    [NonSerialized] public bool canDoAction = true;

    public CharacterBase? currentCharacter { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<ThirdPersonController>();
        input = GetComponent<ShooterMeleeInput>();
        shooterManager = GetComponent<ShooterManager>();
        itemManager = GetComponent<ItemManager>();
        if (controller == null) Debug.LogError($"ExtraPlayerControl on '{name}' has no ThirdPersonController beside it.");
        if (ModelHold == null) ModelHold = transform;
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.player = this;
    }

    protected override void Start()
    {
        base.Start();
        canDoAction = true;
    }

    /// <summary>
    /// Puts <paramref name="target"/> under <see cref="ModelHold"/> as the current model: the other
    /// models are switched off, the animation goes on on the new model's animator where it was, the
    /// arm equip points move to its hands and what the old hands held moves with them.
    /// </summary>
    public void SwitchModel(CharacterBase target)
    {
        if (target == null)
        {
            Debug.LogWarning($"ExtraPlayerControl on '{name}': SwitchModel was given no model; the current one stays.");
            return;
        }
        var hold = ModelHold != null ? ModelHold : transform;

        var previous = currentCharacter;
        Transform? oldLeft = null, oldRight = null, heldLeft = null, heldRight = null;
        if (previous != null && previous != target)
        {
            oldLeft = previous.leftArm;
            oldRight = previous.rightArm;
            if (oldLeft != null && oldLeft.childCount > 0) heldLeft = oldLeft.GetChild(0);
            if (oldRight != null && oldRight.childCount > 0) heldRight = oldRight.GetChild(0);
        }

        for (int i = 0; i < hold.childCount; i++)
        {
            var child = hold.GetChild(i);
            if (child != target.transform) child.gameObject.SetActive(false);
        }
        if (controller != null) controller.enabled = false;

        var t = target.transform;
        t.SetParent(hold, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.SetAsFirstSibling();
        if (!target.gameObject.activeSelf) target.gameObject.SetActive(true);
        currentCharacter = target;

        if (controller != null && target.animator != null) controller.ChangeAnimator(target.animator);
        else if (target.animator == null) Debug.LogWarning($"ExtraPlayerControl on '{name}': the model '{target.name}' has no animator; the animation stays where it was.");

        if (itemManager != null)
        {
            itemManager.SetDefaultHandler(LeftArmPoint, target.leftArm);
            itemManager.SetDefaultHandler(RightArmPoint, target.rightArm);
        }
        if (input != null)
        {
            input.InitArms();
            input.ClearHandIK();
        }
        if (controller != null) controller.enabled = true;

        // Held things the equip points did not carry over follow the hands too.
        MoveHeld(heldLeft, oldLeft, target.leftArm);
        MoveHeld(heldRight, oldRight, target.rightArm);
    }

    static void MoveHeld(Transform? held, Transform? oldArm, Transform? newArm)
    {
        if (held == null || newArm == null || held.parent != oldArm) return;
        held.SetParent(newArm, false);
        held.gameObject.SetActive(true);
        held.localPosition = Vector3.Zero;
    }

    /// <summary>Sets the kit character's level, which recomputes and refills its maximum health.</summary>
    public void SetLevel(int level)
    {
        if (controller == null)
        {
            Debug.LogWarning($"ExtraPlayerControl on '{name}': no character controller to set level {level} on.");
            return;
        }
        controller.SetLevel(level);
    }
}
