using Engine.Core;

namespace Korvel;

/// <summary>The in-game UI hub, registered on the stage manager when created.</summary>
public class UIControl : Behaviour
{
    public InteractBtn? interactBtn;
    /// <summary>The full-screen in-stage loading display.</summary>
    public GameObject? loadingDisplay;
    /// <summary>The HUD ad cycle.</summary>
    public AdsUIControl? adsUIControl;
    /// <summary>Windows that block automatic offers while they are up.</summary>
    public List<GameObject> exclusiveElement = new();

    /// <summary>True while one of <see cref="exclusiveElement"/> is on screen.</summary>
    public bool IsExclusiveUIShowing
    {
        get
        {
            for (int i = 0; i < exclusiveElement.Count; i++)
            {
                var element = exclusiveElement[i];
                if (element != null && element.activeInHierarchy) return true;
            }
            return false;
        }
        set { }
    }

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
