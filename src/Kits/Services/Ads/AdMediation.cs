using System.Text.Json;
using Engine;
using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The offline ad mediation service: initialises with a user id, loads ads of six formats by ad
/// unit with a real-time latency, shows them and reports every step through events. Answers follow
/// the per-format <see cref="AdScript"/>s and the device's reachability. A full-screen ad covers
/// the game: while it plays the runtime is suspended and the application paused, and it counts
/// down on real time; headless it closes itself at the end of its countdown, while a host that
/// draws ads (<see cref="HostClosesAds"/>) waits for its close button. One service exists per
/// runtime; everything runs on the main thread.
/// </summary>
public sealed class AdMediation
{
    static AdMediation? current;
    static Runtime? currentRuntime;

    /// <summary>
    /// Set by a host that draws full-screen ads with a close button: a finished ad then stays up
    /// until <see cref="CloseShowing"/>. Headless, ads close themselves.
    /// </summary>
    public static bool HostClosesAds { get; set; }

    /// <summary>The service of the current runtime, made on first use.</summary>
    public static AdMediation Instance
    {
        get
        {
            var existing = Current;
            if (existing != null) return existing;
            var service = new AdMediation();
            current = service;
            currentRuntime = Runtime.Current;
            if (currentRuntime != null) currentRuntime.Disposing += service.Shutdown;
            return service;
        }
    }

    /// <summary>The service of the current runtime when one was made; null otherwise (hosts read this).</summary>
    public static AdMediation? Current
    {
        get
        {
            if (current == null) return null;
            var runtime = Runtime.Current;
            if (!ReferenceEquals(runtime, currentRuntime) || (runtime != null && runtime.isDisposed)) return null;
            return current;
        }
    }

    readonly AdScript[] scripts = new AdScript[6];
    Runtime? suspendedRuntime;
    bool pausedByAd;
    bool initializing;

    AdMediation()
    {
        for (int i = 0; i < scripts.Length; i++) scripts[i] = new AdScript((AdFormat)i);
        Interstitial = new FullScreenAds(this, AdFormat.Interstitial);
        Rewarded = new FullScreenAds(this, AdFormat.Rewarded);
        RewardedInterstitial = new FullScreenAds(this, AdFormat.RewardedInterstitial);
        AppOpen = new FullScreenAds(this, AdFormat.AppOpen);
        Banner = new ViewAds(this, AdFormat.Banner);
        MediumRectangle = new ViewAds(this, AdFormat.MediumRectangle);
        ReadSettings();
    }

    public FullScreenAds Interstitial { get; }
    public FullScreenAds Rewarded { get; }
    public FullScreenAds RewardedInterstitial { get; }
    public FullScreenAds AppOpen { get; }
    public ViewAds Banner { get; }
    public ViewAds MediumRectangle { get; }

    /// <summary>The scripted behaviour of one format.</summary>
    public AdScript Script(AdFormat format) => scripts[(int)format];

    /// <summary>The user identifier passed on to the networks; set it before <see cref="Initialize"/>.</summary>
    public string? UserId { get; set; }

    /// <summary>
    /// True: events are queued for the main thread's next dispatch (the start of the next frame).
    /// False: they are raised at once, from inside the call or timer that caused them.
    /// </summary>
    public bool RaiseEventsOnMainThread { get; set; }

    bool? waitsForClose;

    /// <summary>Whether a finished full-screen ad stays up until <see cref="CloseShowing"/>; <see cref="HostClosesAds"/> unless set.</summary>
    public bool WaitsForClose
    {
        get => waitsForClose ?? HostClosesAds;
        set => waitsForClose = value;
    }

    /// <summary>The device's country as the service reports it.</summary>
    public string CountryCode { get; set; } = "US";

    /// <summary>Real seconds from <see cref="Initialize"/> to the initialised event.</summary>
    public float InitLatency { get; set; } = 0.3f;

    public bool IsInitialized { get; private set; }

    /// <summary>What the initialised event carried; null before.</summary>
    public AdConfiguration? Configuration { get; private set; }

    /// <summary>Raised once, when initialisation completes.</summary>
    public event Action<AdConfiguration>? Initialized;

    /// <summary>The full-screen ad on screen; null when none.</summary>
    public ShownAd? Showing { get; private set; }

    /// <summary>Starts initialisation; the initialised event follows after <see cref="InitLatency"/>. Later calls are ignored.</summary>
    public void Initialize()
    {
        if (IsInitialized || initializing)
        {
            Debug.LogWarning("Ads: the mediation service was initialised twice; the second call was ignored.");
            return;
        }
        initializing = true;
        float latency = InitLatency > 0f && float.IsFinite(InitLatency) ? InitLatency : 0.3f;
        Timers.After(latency, CompleteInitialization, realTime: true);
    }

    void CompleteInitialization()
    {
        if (!ReferenceEquals(Current, this)) return;
        initializing = false;
        IsInitialized = true;
        var configuration = new AdConfiguration(CountryCode, UserId);
        Configuration = configuration;
        Debug.Log($"Ads: the mediation service is initialised (country {CountryCode}).");
        Raise(Initialized, configuration);
    }

    /// <summary>The viewer's close button: ends the shown ad once its countdown is over. False when nothing could be closed.</summary>
    public bool CloseShowing()
    {
        var ad = Showing;
        if (ad == null || !ad.CountdownDone) return false;
        EndShow(ad);
        return true;
    }

    /// <summary>
    /// The viewer gives up on a rewarded ad before its countdown ends: it is hidden at once and pays
    /// no reward. False when no ad is up, the ad pays no reward, or its countdown is already over
    /// (then <see cref="CloseShowing"/> closes it).
    /// </summary>
    public bool SkipShowing()
    {
        var ad = Showing;
        if (ad == null || !ad.CanSkip) return false;
        Debug.Log($"Ads: the viewer closed {ad.Info} before its reward.");
        EndShow(ad);
        return true;
    }

    /// <summary>The viewer taps the shown ad: raises its clicked event. False when no ad is up.</summary>
    public bool ClickShowing()
    {
        var ad = Showing;
        if (ad == null) return false;
        ad.Channel.RaiseClicked(ad.Info);
        return true;
    }

    // ---------------------------------------------------------------- loading and showing

    /// <summary>What a load asked for now will answer: null for an ad, else the failure.</summary>
    internal AdError? DecideLoad(AdScript script)
    {
        if (!IsInitialized) return new AdError(AdErrorCode.NotInitialized, "The ad service has not finished initialising.");
        if (Application.internetReachability == NetworkReachability.NotReachable) return new AdError(AdErrorCode.NoNetwork, "No internet connection.");
        if (script.FailNextLoads > 0)
        {
            script.FailNextLoads--;
            return new AdError(script.FailureCode, FailureMessage(script.FailureCode));
        }
        if (script.LoadFails) return new AdError(AdErrorCode.NetworkError, FailureMessage(AdErrorCode.NetworkError));
        if (!script.Fill) return new AdError(AdErrorCode.NoFill, FailureMessage(AdErrorCode.NoFill));
        return null;
    }

    static string FailureMessage(AdErrorCode code) => code switch
    {
        AdErrorCode.NoFill => "No fill: no network had an ad for this request.",
        AdErrorCode.NoNetwork => "No internet connection.",
        AdErrorCode.NetworkError => "The request failed on the network.",
        AdErrorCode.NotInitialized => "The ad service has not finished initialising.",
        AdErrorCode.InvalidAdUnit => "The ad unit identifier is empty.",
        AdErrorCode.NotReady => "No ad is loaded for this ad unit.",
        AdErrorCode.AlreadyShowing => "Another full-screen ad is on screen.",
        _ => "The ad could not be played.",
    };

    internal static AdError Error(AdErrorCode code) => new(code, FailureMessage(code));

    internal void BeginShow(FullScreenAds channel, FullScreenAds.Unit unit, AdInfo info)
    {
        var script = Script(channel.Format);
        var reward = channel.GivesReward ? new AdReward(script.RewardLabel, script.RewardAmount) : null;
        var ad = new ShownAd(channel, unit, info, script.SafeDuration, reward, Time.unscaledTime);
        Showing = ad;
        suspendedRuntime = Runtime.Current;
        suspendedRuntime?.Suspend();
        pausedByAd = !Application.isPaused;
        if (pausedByAd) Application.SetPaused(true);
        Debug.Log($"Ads: showing {info} for {ad.Duration:0.#} s.");
        channel.RaiseDisplayed(info);
        channel.RaiseRevenuePaid(info);
        ad.timer = script.CloseBeforeReward
            ? Timers.After(ad.Duration * 0.5f, () => EndShow(ad), realTime: true)
            : Timers.After(ad.Duration, () => CountdownEnded(ad), realTime: true);
    }

    void CountdownEnded(ShownAd ad)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        ad.timer = null;
        ad.CountdownDone = true;
        if (ad.Reward != null)
        {
            ad.RewardEarned = true;
            ad.Channel.RaiseRewardReceived(ad.Info, ad.Reward);
        }
        if (!WaitsForClose) EndShow(ad);
    }

    void EndShow(ShownAd ad)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        ad.timer?.Dispose();
        ad.timer = null;
        ad.Unit.state = FullScreenAds.UnitState.Empty;
        LiftCover();
        ad.Channel.RaiseHidden(ad.Info);
    }

    void LiftCover()
    {
        var runtime = suspendedRuntime;
        suspendedRuntime = null;
        if (runtime != null && !runtime.isDisposed && runtime.isSuspended) runtime.Resume();
        if (pausedByAd)
        {
            pausedByAd = false;
            Application.SetPaused(false);
        }
    }

    /// <summary>The runtime is going away: an ad on screen ends without events, and the pause it caused is lifted.</summary>
    void Shutdown()
    {
        var ad = Showing;
        Showing = null;
        if (ad != null)
        {
            ad.timer?.Dispose();
            LiftCover();
        }
        if (ReferenceEquals(current, this))
        {
            current = null;
            currentRuntime = null;
        }
    }

    // ---------------------------------------------------------------- events

    internal void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler == null) return;
        if (RaiseEventsOnMainThread) MainThreadDispatcher.Post(() => Invoke(handler, arg));
        else Invoke(handler, arg);
    }

    internal void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        if (handler == null) return;
        if (RaiseEventsOnMainThread) MainThreadDispatcher.Post(() => Invoke(handler, a, b));
        else Invoke(handler, a, b);
    }

    static void Invoke<T>(Action<T> handler, T arg)
    {
        try { handler(arg); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void Invoke<T1, T2>(Action<T1, T2> handler, T1 a, T2 b)
    {
        try { handler(a, b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---------------------------------------------------------------- settings

    void ReadSettings()
    {
        JsonElement? section = ServiceSettings.Section("ads");
        if (section == null) return;
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"Services: the \"ads\" section of {ServiceSettings.FileName} should be an object; the ads use their defaults.");
            return;
        }
        var shared = new AdScript.Overrides(section.Value, "the ads settings");
        for (int i = 0; i < scripts.Length; i++)
        {
            var script = scripts[i];
            script.Apply(shared);
            string name = AdScript.SectionName(script.Format);
            if (!section.Value.TryGetProperty(name, out var own)) continue;
            if (own.ValueKind == JsonValueKind.Object) script.Apply(new AdScript.Overrides(own, $"\"ads.{name}\""));
            else Debug.LogWarning($"Services: \"ads.{name}\" in {ServiceSettings.FileName} should be an object; ignored.");
        }
        string? country = ServiceSettings.GetString(section, "countryCode", CountryCode);
        if (country != null && country.Length == 2 && char.IsAsciiLetterUpper(country[0]) && char.IsAsciiLetterUpper(country[1])) CountryCode = country;
        else Debug.LogWarning($"Services: 'countryCode' in the ads settings should be two capital letters; using {CountryCode}.");
        double latency = ServiceSettings.GetNumber(section, "initLatency", InitLatency);
        if (latency > 0 && latency <= 60) InitLatency = (float)latency;
        else Debug.LogWarning($"Services: 'initLatency' in the ads settings should be above 0 and at most 60 seconds; using {InitLatency}.");
    }
}

/// <summary>A full-screen ad on screen: its countdown on real time, and whether it paid its reward.</summary>
public sealed class ShownAd
{
    internal ShownAd(FullScreenAds channel, FullScreenAds.Unit unit, AdInfo info, float duration, AdReward? reward, float startedAt)
    {
        Channel = channel;
        Unit = unit;
        Info = info;
        Duration = duration;
        Reward = reward;
        StartedAt = startedAt;
    }

    internal readonly FullScreenAds Channel;
    internal readonly FullScreenAds.Unit Unit;
    internal IDisposable? timer;

    public AdInfo Info { get; }
    public AdFormat Format => Info.Format;
    /// <summary>Real seconds the ad plays before it can be closed.</summary>
    public float Duration { get; }
    /// <summary>What a rewarded ad grants at the end of its countdown; null for formats without one.</summary>
    public AdReward? Reward { get; }
    /// <summary>Real time (unscaled seconds since launch) when it appeared.</summary>
    public float StartedAt { get; }
    /// <summary>Real seconds left on the countdown.</summary>
    public float Remaining => CountdownDone ? 0f : MathF.Max(0f, Duration - (Time.unscaledTime - StartedAt));
    /// <summary>The countdown is over: the close button shows.</summary>
    public bool CountdownDone { get; internal set; }
    public bool RewardEarned { get; internal set; }
    /// <summary>A rewarded ad still counting down: the viewer may close it and forgo the reward (<see cref="AdMediation.SkipShowing"/>).</summary>
    public bool CanSkip => Reward != null && !CountdownDone;
}
