using System.Collections;
using System.Globalization;
using Engine.Core;
using Kits.Services;

namespace Korvel;

public enum VerifyAnalytics { Verifying = 0, Done = 1, Error = 2 }

/// <summary>
/// Starts analytics and the remote configuration for the run: waits for the analytics service's
/// dependency check (answered on the service's own thread), then switches collection on, sets the
/// user properties and fetches the remote values.
/// </summary>
[Singleton(Key, true)]
public class GameService : Singleton<GameService>
{
    public const string Key = "GameService";
    public const string AppVersion = "20001";
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    volatile VerifyAnalytics ready = VerifyAnalytics.Verifying;
    volatile bool initialized;

    /// <summary>Written by the dependency check on the service's thread; polled by the main thread.</summary>
    public VerifyAnalytics analyticsReady
    {
        get => ready;
        set => ready = value;
    }

    /// <summary>True once analytics is initialised; false again if initialising failed.</summary>
    public bool AnalyticsInitialized
    {
        get => initialized;
        set => initialized = value;
    }

    /// <summary>Raised on the main thread one frame after the remote values were activated.</summary>
    public Action? ActionInitAnalyticsDone;

    bool started;

    protected override void OnAwake()
    {
        base.OnAwake();
        // Placed in the loading scene, it stays for the run.
        if (!isDestroy) DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        base.Start();
        if (isDestroy || started) return;
        started = true;
        InitData();
    }

    void InitData()
    {
        try
        {
            AnalyticsService.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
                {
                    analyticsReady = VerifyAnalytics.Done;
                    return;
                }
                analyticsReady = VerifyAnalytics.Error;
                string why = task.IsFaulted ? task.Exception!.GetBaseException().Message : task.IsCanceled ? "the check was cancelled" : task.Result.ToString();
                Debug.LogError($"GameService: could not resolve the analytics dependencies ({why}); analytics stays off for this run.");
            }, TaskContinuationOptions.ExecuteSynchronously);
        }
        catch (Exception e)
        {
            analyticsReady = VerifyAnalytics.Error;
            Debug.LogError($"GameService: the analytics dependency check could not start ({e.Message}); analytics stays off for this run.");
        }
        StartCoroutine(InitAnalytics());
    }

    IEnumerator InitAnalytics()
    {
        while (analyticsReady == VerifyAnalytics.Verifying) yield return null;
        if (analyticsReady == VerifyAnalytics.Done) InitializeAnalytics();
    }

    void InitializeAnalytics()
    {
        try
        {
            AnalyticsInitialized = true;
            VantorRemoteConfig.RemoteConfigInit();
            _ = VantorRemoteConfig.FetchData();
            AnalyticsService.SetAnalyticsCollectionEnabled(true);
            Analytics.SetUserProperty("last_login", DateTime.Now.DayOfYear.ToString(CultureInfo.InvariantCulture));
            Analytics.SetUserProperty("app_version", AppVersion);
            AnalyticsService.SetSessionTimeoutDuration(SessionTimeout);
        }
        catch (Exception e)
        {
            Debug.LogError($"GameService: analytics could not be initialised ({e.Message}).");
            AnalyticsInitialized = false;
        }
    }
}
