using Engine.Core;
using Engine.UI;

namespace Morvane;

/// <summary>The loading scene's start-up: consent, the first scene load, the loading bar and its fade.</summary>
public class LoadingStartManager : Behaviour
{
    public CanvasGroup? group;
    public Image? imgLoading;
    public float timeLoading = 5f;
    [NonSerialized] public object? appOpenAdManager;
    [NonSerialized] public bool finished;

    public static LoadingStartManager? Instance { get; private set; }

    public void Init() { }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }
}
