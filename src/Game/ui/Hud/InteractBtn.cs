using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The context button: a list of (interaction type, action) offers in the order they were made. The
/// newest offer's icon shows and pressing runs its action; the button is visible exactly while the
/// list is not empty.
/// </summary>
public class InteractBtn : Behaviour
{
    public enum InteractType { Interact = 0, Ride = 1 }

    public struct ButtonState
    {
        public InteractType type;
        public Action interaction;
    }

    public Dictionary<InteractType, Sprite> spriteList = new();
    public Image? iconDisplay;
    /// <summary>The object shown and hidden; the button's own object when not set.</summary>
    public GameObject? visual;
    public readonly List<ButtonState> states = new();

    static InteractBtn? lastCreated;
    [NonSerialized] Action? pressCall;

    /// <summary>The stage HUD's context button, else the last one created; none when the scene has none.</summary>
    public static InteractBtn? Current
    {
        get
        {
            var stage = ExtraStageManager.Instance;
            if (stage != null)
            {
                var hud = stage.UIControl;
                if (hud != null && hud.interactBtn != null) return hud.interactBtn;
            }
            return lastCreated != null ? lastCreated : null;
        }
    }

    /// <summary>Whether the button is showing.</summary>
    public bool IsShown => Target.activeSelf;

    GameObject Target => visual != null ? visual : gameObject;

    protected override void Awake()
    {
        base.Awake();
        lastCreated = this;
    }

    protected override void Start()
    {
        base.Start();
        pressCall = Activate;
        var input = ExtraInputManager.Instance;
        if (input != null) input.InteractInput += pressCall;
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(pressCall);
        Show(states.Count > 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (pressCall != null && ExtraInputManager.HaveInstance) ExtraInputManager.Instance.InteractInput -= pressCall;
        if (ReferenceEquals(lastCreated, this)) lastCreated = null;
    }

    /// <summary>Offers <paramref name="interaction"/>; an action already listed keeps its place and its first type.</summary>
    public void Activate(InteractType type, Action interaction)
    {
        if (interaction == null)
        {
            Debug.LogWarning("InteractBtn.Activate was given no action; ignored.");
            return;
        }
        Show(true);
        if (IndexOf(interaction) < 0) states.Add(new ButtonState { type = type, interaction = interaction });
        UpdateButton();
    }

    /// <summary>Withdraws the first offer of <paramref name="interaction"/>; an action not listed changes nothing.</summary>
    public void Deactivate(Action interaction)
    {
        int i = IndexOf(interaction);
        if (i < 0) return;
        states.RemoveAt(i);
        if (states.Count == 0) Show(false);
        else UpdateButton();
    }

    /// <summary>The icon of the newest offer; nothing changes with none.</summary>
    public void UpdateButton()
    {
        if (states.Count == 0 || iconDisplay == null) return;
        var type = states[states.Count - 1].type;
        if (spriteList.TryGetValue(type, out var sprite)) iconDisplay.sprite = sprite;
        else Debug.LogWarning($"InteractBtn '{name}': no icon for {type}.");
    }

    /// <summary>Runs the newest offer's action (the interact input and the button's click call this).</summary>
    public void Activate()
    {
        if (states.Count == 0) return;
        states[states.Count - 1].interaction?.Invoke();
    }

    /// <summary>The type of the newest offer, or none.</summary>
    public InteractType? CurrentType => states.Count > 0 ? states[states.Count - 1].type : null;

    int IndexOf(Action? interaction)
    {
        if (interaction == null) return -1;
        for (int i = 0; i < states.Count; i++)
            if (states[i].interaction == interaction) return i;
        return -1;
    }

    void Show(bool show)
    {
        var target = Target;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
