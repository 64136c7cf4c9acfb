using Kits.Services;

/// <summary>The game's analytics facade.</summary>
public static class Analytics
{
    /// <summary>The last event name handed in, for checks while the analytics start-up is not built.</summary>
    public static string? lastEventName { get; private set; }

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEventByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        lastEventName = name;
        AnalyticsService.LogEvent(name);
    }
}
