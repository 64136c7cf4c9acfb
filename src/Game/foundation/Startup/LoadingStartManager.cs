using System.Collections;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Kits.Services;
using Korvel;
using VantorTeam.Sdk.Services.Ads;

namespace Morvane;

/// <summary>
/// The loading scene's start-up: consent, then the first scene load, the loading bar and the ad
/// service, then the app-open ad and the fade. The loading screen removes its canvas when it has
/// faded out; this object stays for the run so stages can read <see cref="finished"/>.
/// </summary>
public class LoadingStartManager : Behaviour
{
    public enum State { ConsentPending, Initialised, Fading, Finished }

    /// <summary>Share of the bar filled by the first stretch.</summary>
    public const float FirstStretchFill = 0.9f;
    public const float DefaultLoadingTime = 5f;
    /// <summary>Real seconds between the app-open ad request and the fade.</summary>
    public const float AdWait = 0.5f;
    public const float LastStretchTime = 0.1f;
    public const float FadeTime = 0.2f;

    public CanvasGroup? group;
    public Image? imgLoading;
    public float timeLoading = DefaultLoadingTime;
    [NonSerialized] public AppOpenAdManager? appOpenAdManager;
    [NonSerialized] public bool finished;

    [NonSerialized] State state = State.ConsentPending;
    [NonSerialized] bool initStarted;
    [NonSerialized] bool adsStarted;
    // Made once: the fade waits on real time, so a stage paused on its first frame cannot hold it up.
    [NonSerialized] WaitForSecondsRealtime? adWait;

    static LoadingStartManager? instance;

    /// <summary>The loading screen; none when the run was started without the loading scene.</summary>
    public static LoadingStartManager? Instance => instance != null ? instance : null;

    public State currentState => state;

    /// <summary>Whether the ad service was started for this run (not when consent does not allow ads).</summary>
    public bool adsRequested => adsStarted;

    protected override void Awake()
    {
        base.Awake();
        appOpenAdManager = AppOpenAdManager.Instance;
        instance = this;
    }

    protected override void Start()
    {
        base.Start();
        Debug.logEnabled = false;
        AdManager.eventsOnMainThread = true;
        DontDestroyOnLoad(gameObject);
        CheckGDPR();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    void CheckGDPR()
    {
        var request = new ConsentRequestParameters { tagForUnderAgeOfConsent = false };
        Debug.Log("aaaaa ConsentInformation " + ConsentService.consentStatusName);
        ConsentService.Update(request, OnConsentInfoUpdated);
    }

    void OnConsentInfoUpdated(ConsentError? consentError)
    {
        if (consentError != null)
        {
            Init();
            LogConsentError("UMP Error 1 ", consentError);
            return;
        }
        ConsentService.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    void OnConsentFormDismissed(ConsentError? formError)
    {
        if (formError != null)
        {
            LogConsentError("UMP Error ", formError);
            Init();
            return;
        }
        if (ConsentService.canRequestAds)
        {
            Debug.Log("UMP Request Ads");
            Init();
            return;
        }
        // No ads may be requested: the game still starts, with the ad service left off for the run.
        Debug.Log("LoadingStartManager: ads may not be requested; the game starts without ads.");
        Initialise(startAds: false);
    }

    /// <summary>Starts the first scene load, the loading bar and the ad service. Runs once; later calls are ignored.</summary>
    public void Init() => Initialise(startAds: true);

    void Initialise(bool startAds)
    {
        if (initStarted)
        {
            Debug.LogWarning("LoadingStartManager: start-up was asked for again; it runs once.");
            return;
        }
        initStarted = true;
        state = State.Initialised;
        LoadMasterLevel();
        RunLoadingBar();
        if (startAds) StartAds();
    }

    static void LoadMasterLevel()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels == null)
        {
            Debug.LogError("LoadingStartManager: the level manager is missing; no scene is loaded.");
            return;
        }
        if (levels.unlockedLevelIndex < 2) levels.LoadCurrentLevel();
        else levels.ReturnLobby(KorvelLevelManager.LobbyState.DEFAULT);
    }

    void RunLoadingBar()
    {
        float duration = timeLoading;
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            Debug.LogWarning($"LoadingStartManager: a loading time of {timeLoading} s is not usable; {DefaultLoadingTime} s is used.");
            duration = DefaultLoadingTime;
        }
        // The bar and the fade run on real time like the wait between them: the first stage may pause on its first frame.
        if (imgLoading != null)
        {
            imgLoading.DOFillAmount(FirstStretchFill, duration).SetEase(Ease.OutQuint).SetUpdate(true).OnComplete(StartFade);
        }
        else
        {
            Debug.LogWarning("LoadingStartManager: the loading bar is missing; the screen waits without it.");
            StartCoroutine(WaitThenFade(duration));
        }
    }

    IEnumerator WaitThenFade(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        StartFade();
    }

    void StartFade() => StartCoroutine(Fade());

    void StartAds()
    {
        var ads = AdManager.Instance;
        if (ads == null)
        {
            Debug.LogWarning("LoadingStartManager: the ad service is missing; the game runs without ads.");
            return;
        }
        adsStarted = true;
        ads.Init();
    }

    IEnumerator Fade()
    {
        state = State.Fading;
        if (adsStarted)
        {
            var ads = AdManager.Instance;
            if (ads != null) ads.ShowAOA();
        }
        yield return adWait ??= new WaitForSecondsRealtime(AdWait);
        if (imgLoading != null) imgLoading.DOFillAmount(1f, LastStretchTime).SetUpdate(true);
        if (group != null) group.DOFade(0f, FadeTime).SetUpdate(true).OnComplete(EndFade);
        else EndFade();
    }

    void EndFade()
    {
        if (group != null)
        {
            // The canvas goes; this object stays for the run.
            if (group.gameObject != gameObject) Destroy(group.gameObject);
            else Destroy(group);
        }
        state = State.Finished;
        finished = true;
    }

    /// <summary>
    /// A consent failure is an error, except when it only says the network is out of reach: a player
    /// offline is an expected case, so it is a warning with the same text.
    /// </summary>
    static void LogConsentError(string prefix, ConsentError error)
    {
        if (error.errorCode == ConsentError.NetworkError) Debug.LogWarning(prefix + error.message);
        else Debug.LogError(prefix + error.message);
    }
}
