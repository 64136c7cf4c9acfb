using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Korvel;

/// <summary>
/// Turns the combat controls into game events. Owns one <see cref="PlayerInput"/> with its map enabled
/// for the whole run; each action is re-raised as an event (raised only when someone listens) or
/// through a listener list. Kept across scene loads.
/// </summary>
public class ExtraInputManager : Behaviour
{
    public const string TemplateKey = "System/PfInputManager";

    static ExtraInputManager? _instance;

    [NonSerialized] public PlayerInput? playerInput;

    public event Action? InteractInput;
    public UIEvent GrappleInput = new();
    public event Action? JumpInput;
    // No action of the map raises this one; listeners may still subscribe to it.
#pragma warning disable CS0067
    public event Action? SwitchWeaponInput;
#pragma warning restore CS0067
    public UIEvent<bool> AttackInput = new();
    public event Action? ActiveCursor;
    public event Action? AimInput;
    public UIEvent SwitchPriInput = new();
    public UIEvent SwitchSecInput = new();
    public UIEvent HealInput = new();
    public UIEvent CharAbi1Input = new();

    // Made once so the same handlers can be removed again.
    [NonSerialized] Action<InputAction.CallbackContext>? onGrapple, onInteract, onJump, onAttackStarted, onAttackCanceled,
        onActiveCursor, onAim, onHeal, onAbility1, onSwitchPrimary, onSwitchSecondary;
    [NonSerialized] bool subscribed;

    /// <summary>The manager; the first use loads its template (blocking) and instantiates it.</summary>
    public static ExtraInputManager Instance => ManagerInstance.Get(ref _instance, TemplateKey);

    /// <summary>True while a live manager exists; never creates one.</summary>
    public static bool HaveInstance => _instance != null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);

        playerInput = new PlayerInput();
        playerInput.PlayerControl.Enable();
        Subscribe(playerInput.PlayerControl);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (playerInput != null)
        {
            Unsubscribe(playerInput.PlayerControl);
            playerInput.Dispose();
            playerInput = null;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    void Subscribe(PlayerInput.PlayerControlActions map)
    {
        onGrapple = OnGrapple;
        onInteract = OnInteract;
        onJump = OnJump;
        onAttackStarted = OnAttackStarted;
        onAttackCanceled = OnAttackCanceled;
        onActiveCursor = OnActiveCursor;
        onAim = OnAim;
        onHeal = OnHeal;
        onAbility1 = OnAbility1;
        onSwitchPrimary = OnSwitchPrimary;
        onSwitchSecondary = OnSwitchSecondary;

        map.Grapple.started += onGrapple;
        map.Interact.performed += onInteract;
        map.Jump.performed += onJump;
        map.Attack.started += onAttackStarted;
        map.Attack.canceled += onAttackCanceled;
        map.ActiveCursor.performed += onActiveCursor;
        map.Aim.performed += onAim;
        map.Heal.started += onHeal;
        map.CharacterAbility1.started += onAbility1;
        map.SwitchPrimary.started += onSwitchPrimary;
        map.SwitchSecondary.started += onSwitchSecondary;
        subscribed = true;
    }

    void Unsubscribe(PlayerInput.PlayerControlActions map)
    {
        if (!subscribed) return;
        map.Grapple.started -= onGrapple;
        map.Interact.performed -= onInteract;
        map.Jump.performed -= onJump;
        map.Attack.started -= onAttackStarted;
        map.Attack.canceled -= onAttackCanceled;
        map.ActiveCursor.performed -= onActiveCursor;
        map.Aim.performed -= onAim;
        map.Heal.started -= onHeal;
        map.CharacterAbility1.started -= onAbility1;
        map.SwitchPrimary.started -= onSwitchPrimary;
        map.SwitchSecondary.started -= onSwitchSecondary;
        subscribed = false;
    }

    void OnGrapple(InputAction.CallbackContext _) => GrappleInput.Invoke();

    void OnInteract(InputAction.CallbackContext _)
    {
        if (InteractInput != null) InteractInput();
    }

    void OnJump(InputAction.CallbackContext _)
    {
        if (JumpInput != null) JumpInput();
    }

    // A left click that lands on the HUD belongs to the HUD element under it, not to the attack.
    void OnAttackStarted(InputAction.CallbackContext _)
    {
        attackHeldByHudClick = IsHudClick();
        if (!attackHeldByHudClick) AttackInput.Invoke(true);
    }

    void OnAttackCanceled(InputAction.CallbackContext _)
    {
        if (attackHeldByHudClick)
        {
            attackHeldByHudClick = false;
            return;
        }
        AttackInput.Invoke(false);
    }

    [NonSerialized] bool attackHeldByHudClick;
    [NonSerialized] readonly List<RaycastResult> hudHits = new(4);
    [NonSerialized] PointerEventData? hudPointer;

    /// <summary>The attack was started by the mouse's left button (not the key) over a UI raycast target.</summary>
    bool IsHudClick()
    {
        if (!Mouse.current.leftButton.wasPressedThisFrame || Keyboard.current[Key.X].isPressed) return false;
        var events = EventSystem.current;
        if (events == null) return false;
        if (hudPointer == null || hudPointer.eventSystem != events) hudPointer = new PointerEventData(events);
        hudPointer.position = Mouse.current.position;
        events.RaycastAll(hudPointer, hudHits);
        bool over = hudHits.Count > 0;
        hudHits.Clear();
        return over;
    }

    /// <summary>
    /// Raises a game input as its binding would: the HUD's buttons press through here, so the player
    /// and the character hear a button exactly as they hear its key. Only the attack has a release.
    /// </summary>
    public void Raise(GameInput action, bool down = true)
    {
        switch (action)
        {
            case GameInput.Attack: AttackInput.Invoke(down); return;
        }
        if (!down) return;
        switch (action)
        {
            case GameInput.Grapple: GrappleInput.Invoke(); break;
            case GameInput.Interact: if (InteractInput != null) InteractInput(); break;
            case GameInput.Jump: if (JumpInput != null) JumpInput(); break;
            case GameInput.ActiveCursor: if (ActiveCursor != null) ActiveCursor(); break;
            case GameInput.Aim: if (AimInput != null) AimInput(); break;
            case GameInput.Heal: HealInput.Invoke(); break;
            case GameInput.Ability: CharAbi1Input.Invoke(); break;
            case GameInput.SwitchPrimary: SwitchPriInput.Invoke(); break;
            case GameInput.SwitchSecondary: SwitchSecInput.Invoke(); break;
        }
    }

    void OnActiveCursor(InputAction.CallbackContext _)
    {
        if (ActiveCursor != null) ActiveCursor();
    }

    void OnAim(InputAction.CallbackContext _)
    {
        if (AimInput != null) AimInput();
    }

    void OnHeal(InputAction.CallbackContext _) => HealInput.Invoke();

    void OnAbility1(InputAction.CallbackContext _) => CharAbi1Input.Invoke();

    void OnSwitchPrimary(InputAction.CallbackContext _) => SwitchPriInput.Invoke();

    void OnSwitchSecondary(InputAction.CallbackContext _) => SwitchSecInput.Invoke();
}

/// <summary>The game's inputs, one per action of the combat controls.</summary>
public enum GameInput { Attack, Grapple, Interact, Jump, ActiveCursor, Aim, Heal, Ability, SwitchPrimary, SwitchSecondary }
