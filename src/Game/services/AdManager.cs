using Engine.Core;
using Kits.Services;

namespace VantorTeam.Sdk.Services.Ads;

/// <summary>
/// The ad service: placed in the loading scene and kept for the whole run (a second copy removes
/// itself). <see cref="Init"/> starts the ad mediation once consent is settled; until then, and when
/// it is never started, every request is skipped.
/// </summary>
public class AdManager : Behaviour
{
    /// <summary>The app-open ad unit.</summary>
    public const string AppOpenUnit = "korvel-app-open";

    static AdManager? instance;

    /// <summary>Ad events are raised on the main thread's next dispatch instead of inside the call that caused them.</summary>
    public static bool eventsOnMainThread { get; set; }

    /// <summary>The one ad service; none when the run was started without the loading scene.</summary>
    public static AdManager? Instance => instance != null ? instance : null;

    /// <summary>True once <see cref="Init"/> has started the mediation.</summary>
    [NonSerialized] public bool isStarted;

    AdMediation? mediation;

    protected override void Awake()
    {
        base.Awake();
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(instance, this)) instance = null;
        var m = mediation;
        mediation = null;
        if (m != null) m.Initialized -= OnInitialized;
    }

    /// <summary>Starts the ad mediation; an app-open ad is loaded as soon as it is up. Runs once.</summary>
    public void Init()
    {
        if (isStarted)
        {
            Debug.LogWarning("AdManager: the ad service was started twice; the second start was ignored.");
            return;
        }
        isStarted = true;
        var m = AdMediation.Instance;
        mediation = m;
        m.RaiseEventsOnMainThread = eventsOnMainThread;
        m.Initialized += OnInitialized;
        m.Initialize();
    }

    void OnInitialized(AdConfiguration configuration)
    {
        var m = Mediation;
        if (m != null) m.AppOpen.Load(AppOpenUnit);
    }

    /// <summary>Shows the app-open ad when one is loaded, else asks for one. Skipped while the service is not started.</summary>
    public void ShowAOA()
    {
        var m = Mediation;
        if (m == null)
        {
            Debug.Log("AdManager: no app-open ad, the ad service is not started.");
            return;
        }
        if (m.AppOpen.IsReady(AppOpenUnit)) m.AppOpen.Show(AppOpenUnit);
        else m.AppOpen.Load(AppOpenUnit);
    }

    /// <summary>The mediation of this run while the service is started; none otherwise.</summary>
    AdMediation? Mediation
    {
        get
        {
            if (!isStarted || mediation == null) return null;
            return ReferenceEquals(AdMediation.Current, mediation) ? mediation : null;
        }
    }
}
