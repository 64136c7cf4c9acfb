using Kits.Services;
using Korvel;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>Brings analytics up through the real start-up service for tests that check the events a Part logs.</summary>
sealed class AnalyticsProbe : IDisposable
{
    public AnalyticsProbe(HeadlessGame game)
    {
        ServiceWorker.synchronous = true;
        var service = GameService.Instance!;
        Assert.True(ServiceWait.Until(game, () => service.AnalyticsInitialized), "analytics did not start");
    }

    /// <summary>The name of the latest event the analytics service recorded, or null.</summary>
    public static string? LastEventName
    {
        get
        {
            var events = new List<AnalyticsEvent>();
            AnalyticsService.GetEvents(events);
            return events.Count > 0 ? events[^1].name : null;
        }
    }

    public void Dispose() => ServiceWorker.Reset();
}
