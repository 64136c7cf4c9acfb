using Kits.Services;

namespace Korvel;

/// <summary>One paid ad impression, as reported to analytics and attribution.</summary>
public sealed class ImpressionData
{
    public string? CountryCode;
    public string? NetworkName;
    public string? AdUnitIdentifier;
    public string? Placement;
    /// <summary>US dollars.</summary>
    public double Revenue;
    public string? AdFormat;
}

/// <summary>Reports ad revenue to the analytics service and the install-attribution service.</summary>
public static class AnalyticsRevenueAds
{
    /// <summary>The mediation platform's name in the revenue event.</summary>
    public const string AdPlatform = "korvel_mediation";
    /// <summary>The attribution service's code for this mediation network.</summary>
    public const int MediationNetworkCode = 3;
    public const string ImpressionEvent = "ad_impression_vantor";

    public static void SendEvent(ImpressionData data)
    {
        SendEventRealtime(data);
        SendEventRevenueAttribution(data);
    }

    /// <summary>Straight to the analytics service: revenue is reported even before the game's analytics start-up has finished.</summary>
    public static void SendEventRealtime(ImpressionData data)
    {
        if (data == null) return;
        AnalyticsService.LogEvent(ImpressionEvent,
            new AnalyticsParameter("ad_platform", AdPlatform),
            new AnalyticsParameter("ad_source", data.NetworkName),
            new AnalyticsParameter("ad_unit_name", data.AdUnitIdentifier),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", data.Revenue),
            new AnalyticsParameter("placement", data.Placement),
            new AnalyticsParameter("country_code", data.CountryCode),
            new AnalyticsParameter("ad_format", data.AdFormat));
    }

    public static void SendEventRevenueAttribution(ImpressionData data)
    {
        if (data == null) return;
        var extra = new KeyValuePair<string, string?>[]
        {
            new("country", data.CountryCode),
            new("ad_unit", data.AdUnitIdentifier),
            new("ad_type", data.AdFormat),
            new("placement", data.Placement),
        };
        AdAttribution.Instance.TrackAdRevenue(data.NetworkName ?? "", MediationNetworkCode, data.Revenue, "USD", extra);
    }
}
