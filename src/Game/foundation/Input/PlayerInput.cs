using System.Collections;
using Engine.Core;
using Engine.Input;

namespace Korvel;

/// <summary>
/// The combat controls: the action asset "CombatControl" built from its embedded description, with one
/// map, "PlayerControl", of ten button actions. Typed access goes through <see cref="PlayerControl"/>.
/// </summary>
public sealed class PlayerInput : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// Must equal the map's name in the JSON below. The constructor searches by it, and the
    /// fallback text is written with it, so both lookups depend on this one constant.
    /// </summary>
    public const string MapName = "PlayerControl";

    /// <summary>The action names, in the order they are described.</summary>
    public static readonly string[] ActionNames =
    {
        "Attack", "Grapple", "Interact", "Jump", "ActiveCursor", "Aim", "Heal", "CharacterAbility1", "SwitchPrimary", "SwitchSecondary",
    };

    /// <summary>
    /// Bindings point to actions by name, not by id, so renaming an action means changing its entry
    /// here, its bindings, the name list and the matching lookup in the constructor. An action may
    /// have several bindings: Attack has two, which gives eleven bindings for ten actions.
    /// </summary>
    const string Json = """
    {
        "name": "CombatControl",
        "maps": [
            {
                "name": "PlayerControl",
                "id": "5d3c8f3e-1a52-4c41-9d0b-0c6a8f0e7a01",
                "actions": [
                    { "name": "Attack", "type": "Button", "id": "a1f7e2b0-0001-4d7e-8c11-3b2f5a9e6c01", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Grapple", "type": "Button", "id": "a1f7e2b0-0002-4d7e-8c11-3b2f5a9e6c02", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Interact", "type": "Button", "id": "a1f7e2b0-0003-4d7e-8c11-3b2f5a9e6c03", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Jump", "type": "Button", "id": "a1f7e2b0-0004-4d7e-8c11-3b2f5a9e6c04", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "ActiveCursor", "type": "Button", "id": "a1f7e2b0-0005-4d7e-8c11-3b2f5a9e6c05", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Aim", "type": "Button", "id": "a1f7e2b0-0006-4d7e-8c11-3b2f5a9e6c06", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Heal", "type": "Button", "id": "a1f7e2b0-0007-4d7e-8c11-3b2f5a9e6c07", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "CharacterAbility1", "type": "Button", "id": "a1f7e2b0-0008-4d7e-8c11-3b2f5a9e6c08", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "SwitchPrimary", "type": "Button", "id": "a1f7e2b0-0009-4d7e-8c11-3b2f5a9e6c09", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "SwitchSecondary", "type": "Button", "id": "a1f7e2b0-000a-4d7e-8c11-3b2f5a9e6c0a", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
                ],
                "bindings": [
                    { "path": "<Keyboard>/x", "action": "Attack" },
                    { "path": "<Mouse>/leftButton", "action": "Attack" },
                    { "path": "<Keyboard>/f", "action": "Grapple" },
                    { "path": "<Keyboard>/e", "action": "Interact" },
                    { "path": "<Keyboard>/space", "action": "Jump" },
                    { "path": "<Keyboard>/ctrl", "action": "ActiveCursor" },
                    { "path": "<Keyboard>/z", "action": "Aim" },
                    { "path": "<Keyboard>/v", "action": "Heal" },
                    { "path": "<Keyboard>/q", "action": "CharacterAbility1" },
                    { "path": "<Keyboard>/1", "action": "SwitchPrimary" },
                    { "path": "<Keyboard>/2", "action": "SwitchSecondary" }
                ]
            }
        ],
        "controlSchemes": []
    }
    """;

    public InputActionAsset asset { get; }

    // PlayerControl
    readonly InputActionMap m_PlayerControl;
    readonly InputAction m_PlayerControl_Attack;
    readonly InputAction m_PlayerControl_Grapple;
    readonly InputAction m_PlayerControl_Interact;
    readonly InputAction m_PlayerControl_Jump;
    readonly InputAction m_PlayerControl_ActiveCursor;
    readonly InputAction m_PlayerControl_Aim;
    readonly InputAction m_PlayerControl_Heal;
    readonly InputAction m_PlayerControl_CharacterAbility1;
    readonly InputAction m_PlayerControl_SwitchPrimary;
    readonly InputAction m_PlayerControl_SwitchSecondary;

    public PlayerInput()
    {
        // Parsing comes first because the map and action lookups below search its result.
        asset = InputActionAsset.FromJson(Json);
        var map = asset.FindActionMap(MapName);
        if (map == null)
        {
            Debug.LogError($"PlayerInput: the action asset has no map '{MapName}'; the controls are unbound.");
            // The fallback map contains every listed name, so the lookups below succeed on it and
            // a missing map logs one error instead of ten more.
            map = Unbound().map;
        }
        m_PlayerControl = map;
        // Each literal must match an action name in the JSON; a mismatch is not a compile error
        // but shows up as a logged error and an action that no key triggers.
        m_PlayerControl_Attack = Find(map, "Attack");
        m_PlayerControl_Grapple = Find(map, "Grapple");
        m_PlayerControl_Interact = Find(map, "Interact");
        m_PlayerControl_Jump = Find(map, "Jump");
        m_PlayerControl_ActiveCursor = Find(map, "ActiveCursor");
        m_PlayerControl_Aim = Find(map, "Aim");
        m_PlayerControl_Heal = Find(map, "Heal");
        m_PlayerControl_CharacterAbility1 = Find(map, "CharacterAbility1");
        m_PlayerControl_SwitchPrimary = Find(map, "SwitchPrimary");
        m_PlayerControl_SwitchSecondary = Find(map, "SwitchSecondary");
    }

    /// <summary>The named action; a missing one is logged and replaced by an action with no bindings, so callers always get one.</summary>
    static InputAction Find(InputActionMap map, string name)
    {
        var action = map.FindAction(name);
        if (action != null) return action;
        Debug.LogError($"PlayerInput: the map '{map.name}' has no action '{name}'; it is left unbound.");
        var stand = Unbound();
        return stand.map.FindAction(name) ?? stand.map.actions[0];
    }

    /// <summary>
    /// Creates a new asset on each call, with the same map name and action names but no bindings.
    /// </summary>
    static (InputActionAsset asset, InputActionMap map) Unbound()
    {
        // Built from the fixed action names only; nothing from outside goes into this text.
        var sb = new System.Text.StringBuilder("{\"name\":\"CombatControlUnbound\",\"maps\":[{\"name\":\"" + MapName + "\",\"actions\":[");
        for (int i = 0; i < ActionNames.Length; i++)
        {
            // The comma goes before each entry except the first, so ten names get nine commas and
            // the JSON has no trailing one.
            if (i > 0) sb.Append(',');
            // Names are inserted without escaping, so a listed name must not contain a quote or a
            // backslash.
            sb.Append("{\"name\":\"").Append(ActionNames[i]).Append("\",\"type\":\"Button\"}");
        }
        sb.Append("]}]}");
        var fallback = InputActionAsset.FromJson(sb.ToString());
        // The map cannot be missing here, because the text just parsed was written with the same
        // constant.
        return (fallback, fallback.FindActionMap(MapName)!);
    }

    /// <summary>Destroys the asset; its actions stop at once, without callbacks.</summary>
    public void Dispose()
    {
        if (asset != null) asset.Dispose();
    }

    /// <summary>
    /// Acts on the whole asset, whereas the struct's method of the same name acts on the stored
    /// map.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();

    /// <summary>
    /// The cast selects the generic enumerator of the asset, so enumeration covers the asset's own
    /// actions.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => ((IEnumerable<InputAction>)asset).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Makes a new struct on each read, but it holds only a reference to this object, so all copies
    /// reach the same actions.
    /// </summary>
    public PlayerControlActions PlayerControl => new(this);

    /// <summary>Typed access to the "PlayerControl" map.</summary>
    public readonly struct PlayerControlActions
    {
        /// <summary>
        /// Null in a default-initialised struct, whose members would then throw; obtain the struct
        /// from the PlayerControl property.
        /// </summary>
        readonly PlayerInput m_Wrapper;

        public PlayerControlActions(PlayerInput wrapper) => m_Wrapper = wrapper;

        public InputAction Attack => m_Wrapper.m_PlayerControl_Attack;
        public InputAction Grapple => m_Wrapper.m_PlayerControl_Grapple;
        public InputAction Interact => m_Wrapper.m_PlayerControl_Interact;
        public InputAction Jump => m_Wrapper.m_PlayerControl_Jump;
        public InputAction ActiveCursor => m_Wrapper.m_PlayerControl_ActiveCursor;
        public InputAction Aim => m_Wrapper.m_PlayerControl_Aim;
        public InputAction Heal => m_Wrapper.m_PlayerControl_Heal;
        public InputAction CharacterAbility1 => m_Wrapper.m_PlayerControl_CharacterAbility1;
        public InputAction SwitchPrimary => m_Wrapper.m_PlayerControl_SwitchPrimary;
        public InputAction SwitchSecondary => m_Wrapper.m_PlayerControl_SwitchSecondary;

        public InputActionMap Get() => m_Wrapper.m_PlayerControl;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        /// <summary>
        /// Lets the struct be passed directly where a map is expected, yielding the same map object
        /// as Get.
        /// </summary>
        public static implicit operator InputActionMap(PlayerControlActions set) => set.Get();
    }
}
