using Engine.Assets;
using Korvel;
using Kits.Services;

/// <summary>
/// The game's analytics facade: events by name, the watched-video event and user properties. Until
/// the service start-up has initialised analytics, everything handed in is dropped, not queued.
/// </summary>
public static class Analytics
{
    public const string WatchVideoEvent = "event_watch_video";
    public const string WatchVideoParameter = "watch_video";

    /// <summary>True once the start-up service exists and has initialised analytics.</summary>
    public static bool isReady
    {
        get
        {
            // Made from its template on first use, as the service start-up expects; a run
            // without the template (a bare test scene) simply has no analytics.
            if (!GameService.Instantiated && !AssetStore.Exists(GameService.Key)) return false;
            var service = GameService.Instance;
            return service != null && service.AnalyticsInitialized;
        }
    }

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEventByName(string name)
    {
        if (string.IsNullOrEmpty(name) || !isReady) return;
        AnalyticsService.LogEvent(name);
    }

    /// <summary>A rewarded video was watched to its reward at <paramref name="name"/>.</summary>
    public static void LogEventWatchVideo(string name)
    {
        if (!isReady) return;
        AnalyticsService.LogEvent(WatchVideoEvent, WatchVideoParameter, name);
    }

    public static void SetUserProperty(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || !isReady) return;
        AnalyticsService.SetUserProperty(key, value);
    }
}
