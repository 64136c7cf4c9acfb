using System.Text.Json;
using Engine.Core;

namespace Kits.Services;

/// <summary>
/// How the simulated networks answer for one ad format: whether they fill, what fails, how long a
/// load and an ad take, and what an impression pays. Tests change these in code; the "ads" section
/// of the services file sets them at start (top-level keys for every format, a section per format
/// such as "rewarded" for one). A change applies to the next load or show. For example:
/// <code>
/// "ads": { "countryCode": "US", "initLatency": 0.3, "loadLatency": 0.5, "network": "Demo Network",
///          "fill": true, "loadFails": false, "failNextLoads": 0, "displayFails": false,
///          "rewarded": { "duration": 10, "revenue": 0.025, "closeBeforeReward": false },
///          "interstitial": { "fill": false }, "banner": { "refreshSeconds": 30 } }
/// </code>
/// Format sections: "interstitial", "rewarded", "rewardedInterstitial", "appOpen", "banner",
/// "mediumRectangle". No internet comes from the device's reachability, not from here.
/// </summary>
public sealed class AdScript
{
    internal AdScript(AdFormat format)
    {
        Format = format;
        switch (format)
        {
            case AdFormat.Interstitial: Duration = 5f; Revenue = 0.012; break;
            case AdFormat.Rewarded: Duration = 10f; Revenue = 0.025; break;
            case AdFormat.RewardedInterstitial: Duration = 8f; Revenue = 0.018; break;
            case AdFormat.AppOpen: Duration = 4f; Revenue = 0.008; break;
            case AdFormat.Banner: Duration = 0f; Revenue = 0.0008; break;
            default: Duration = 0f; Revenue = 0.002; break;
        }
    }

    public AdFormat Format { get; }

    /// <summary>The networks have an ad for every request; false answers each load with "no fill".</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Every load fails on the network (after the latency), whatever <see cref="Fill"/> says.</summary>
    public bool LoadFails { get; set; }
    /// <summary>The next this many loads fail with <see cref="FailureCode"/>; later ones follow the other settings.</summary>
    public int FailNextLoads { get; set; }
    /// <summary>What the loads counted by <see cref="FailNextLoads"/> fail with.</summary>
    public AdErrorCode FailureCode { get; set; } = AdErrorCode.NoFill;
    /// <summary>A loaded ad fails when shown (it is used up, so the unit must load again).</summary>
    public bool DisplayFails { get; set; }
    /// <summary>The viewer closes a full-screen ad half way through its countdown: a rewarded ad then pays nothing.</summary>
    public bool CloseBeforeReward { get; set; }
    /// <summary>Real seconds from a load request to its answer; always above zero.</summary>
    public float LoadLatency { get; set; } = 0.5f;
    /// <summary>Real seconds a full-screen ad plays before it can be closed (and a rewarded one pays).</summary>
    public float Duration { get; set; }
    /// <summary>What one impression pays, in US dollars.</summary>
    public double Revenue { get; set; }
    /// <summary>The network named as the filler of every ad.</summary>
    public string NetworkName { get; set; } = "Demo Network";
    /// <summary>Real seconds between a banner's or medium rectangle's refreshes (a new impression each).</summary>
    public float RefreshSeconds { get; set; } = 30f;
    /// <summary>What a watched rewarded ad grants.</summary>
    public string RewardLabel { get; set; } = "reward";
    public int RewardAmount { get; set; } = 1;

    internal float SafeLatency => LoadLatency > 0f && float.IsFinite(LoadLatency) ? LoadLatency : 0.5f;
    internal float SafeDuration => Duration > 0f && float.IsFinite(Duration) ? Duration : 5f;
    internal float SafeRefresh => RefreshSeconds >= 1f && float.IsFinite(RefreshSeconds) ? RefreshSeconds : 30f;
    internal double SafeRevenue => Revenue >= 0 && double.IsFinite(Revenue) ? Revenue : 0;

    /// <summary>The section name of a format in the services file.</summary>
    public static string SectionName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewardedInterstitial",
        AdFormat.AppOpen => "appOpen",
        AdFormat.Banner => "banner",
        _ => "mediumRectangle",
    };

    /// <summary>The keys of one section of the ads settings, read (and checked) once.</summary>
    internal readonly struct Overrides
    {
        public readonly bool? fill, loadFails, displayFails, closeBeforeReward;
        public readonly float? loadLatency, duration, refreshSeconds;
        public readonly double? revenue;
        public readonly int? failNextLoads;
        public readonly string? network;

        public Overrides(JsonElement section, string where)
        {
            fill = Bool(section, "fill", where);
            loadFails = Bool(section, "loadFails", where);
            displayFails = Bool(section, "displayFails", where);
            closeBeforeReward = Bool(section, "closeBeforeReward", where);
            loadLatency = Seconds(section, "loadLatency", 0.001, where);
            duration = Seconds(section, "duration", 0.1, where);
            refreshSeconds = Seconds(section, "refreshSeconds", 1, where);
            revenue = null;
            if (section.TryGetProperty("revenue", out _))
            {
                double value = ServiceSettings.GetNumber(section, "revenue", -1);
                if (value >= 0) revenue = value;
                else Debug.LogWarning($"Services: 'revenue' in {where} should be a number of dollars from 0; ignored.");
            }
            failNextLoads = null;
            if (section.TryGetProperty("failNextLoads", out _))
            {
                double value = ServiceSettings.GetNumber(section, "failNextLoads", -1);
                if (value >= 0 && value <= 1_000_000) failNextLoads = (int)value;
                else Debug.LogWarning($"Services: 'failNextLoads' in {where} should be a count from 0; ignored.");
            }
            network = null;
            if (section.TryGetProperty("network", out _))
            {
                string? value = ServiceSettings.GetString(section, "network", null);
                if (!string.IsNullOrWhiteSpace(value)) network = value;
                else Debug.LogWarning($"Services: 'network' in {where} should be a name; ignored.");
            }
        }

        static bool? Bool(JsonElement section, string key, string where)
        {
            if (!section.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.ValueKind == JsonValueKind.True;
            Debug.LogWarning($"Services: '{key}' in {where} should be true or false; ignored.");
            return null;
        }

        static float? Seconds(JsonElement section, string key, double minimum, string where)
        {
            if (!section.TryGetProperty(key, out _)) return null;
            double value = ServiceSettings.GetNumber(section, key, -1);
            if (value >= minimum && value <= 3600) return (float)value;
            Debug.LogWarning($"Services: '{key}' in {where} should be between {minimum} and 3600 seconds; ignored.");
            return null;
        }
    }

    internal void Apply(in Overrides o)
    {
        if (o.fill is bool fill) Fill = fill;
        if (o.loadFails is bool loadFails) LoadFails = loadFails;
        if (o.displayFails is bool displayFails) DisplayFails = displayFails;
        if (o.closeBeforeReward is bool close) CloseBeforeReward = close;
        if (o.loadLatency is float latency) LoadLatency = latency;
        if (o.duration is float duration) Duration = duration;
        if (o.refreshSeconds is float refresh) RefreshSeconds = refresh;
        if (o.revenue is double revenue) Revenue = revenue;
        if (o.failNextLoads is int failNext) FailNextLoads = failNext;
        if (o.network != null) NetworkName = o.network;
    }
}
