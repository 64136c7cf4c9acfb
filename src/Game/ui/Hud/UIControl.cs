using Engine.Core;

namespace Korvel;

/// <summary>The in-game UI hub, registered on the stage manager when created.</summary>
public class UIControl : Behaviour
{
    public InteractBtn? interactBtn;
    /// <summary>The full-screen in-stage loading display.</summary>
    public GameObject? loadingDisplay;

    protected override void Awake()
    {
        base.Awake();
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.UIControl = this;
    }

    public void LoadingVisual(bool show)
    {
        if (loadingDisplay == null)
        {
            Debug.LogWarning($"UIControl '{name}': there is no loading display to {(show ? "show" : "hide")}.");
            return;
        }
        loadingDisplay.SetActive(show);
    }
}
