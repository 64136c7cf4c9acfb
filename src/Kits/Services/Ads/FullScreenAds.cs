using Engine.Core;

namespace Kits.Services;

/// <summary>
/// One full-screen format of the mediation service (interstitial, rewarded, rewarded interstitial,
/// app-open). Each ad unit holds at most one ad: load it, test it for ready, show it once with a
/// placement; after it is hidden or fails to display the unit is empty and must load again.
/// </summary>
public sealed class FullScreenAds
{
    internal enum UnitState { Empty, Loading, Ready, Showing }

    internal sealed class Unit
    {
        public readonly string id;
        public UnitState state;
        public AdInfo? ad;

        public Unit(string id) => this.id = id;
    }

    readonly AdMediation mediation;
    readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);

    internal FullScreenAds(AdMediation mediation, AdFormat format)
    {
        this.mediation = mediation;
        Format = format;
    }

    public AdFormat Format { get; }

    /// <summary>Rewarded formats pay a reward at the end of their countdown.</summary>
    public bool GivesReward => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>An ad arrived for a unit.</summary>
    public event Action<AdInfo>? Loaded;
    /// <summary>A load failed: the ad unit and why.</summary>
    public event Action<string, AdError>? LoadFailed;
    /// <summary>The ad is on screen.</summary>
    public event Action<AdInfo>? Displayed;
    /// <summary>A show failed: the ad (placement filled in) and why.</summary>
    public event Action<AdInfo, AdError>? DisplayFailed;
    /// <summary>The ad was closed; the game is back.</summary>
    public event Action<AdInfo>? Hidden;
    /// <summary>The viewer tapped the ad.</summary>
    public event Action<AdInfo>? Clicked;
    /// <summary>A rewarded ad was watched to the end.</summary>
    public event Action<AdInfo, AdReward>? RewardReceived;
    /// <summary>An impression was paid for (right after it was displayed).</summary>
    public event Action<AdInfo>? RevenuePaid;

    /// <summary>Requests an ad for the unit; the answer comes after the load latency. Ignored while the unit is loading, ready or on screen.</summary>
    public void Load(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Debug.LogWarning($"Ads: a {Format} load was asked for with no ad unit identifier.");
            mediation.Raise(LoadFailed, adUnitId ?? "", AdMediation.Error(AdErrorCode.InvalidAdUnit));
            return;
        }
        var unit = UnitFor(adUnitId);
        if (unit.state != UnitState.Empty) return;
        var script = mediation.Script(Format);
        AdError? failure = mediation.DecideLoad(script);
        unit.state = UnitState.Loading;
        Timers.After(script.SafeLatency, () => CompleteLoad(unit, failure), realTime: true);
    }

    void CompleteLoad(Unit unit, AdError? failure)
    {
        if (unit.state != UnitState.Loading || !ReferenceEquals(AdMediation.Current, mediation)) return;
        if (failure != null)
        {
            unit.state = UnitState.Empty;
            mediation.Raise(LoadFailed, unit.id, failure);
            return;
        }
        var script = mediation.Script(Format);
        var ad = new AdInfo(unit.id, Format, script.NetworkName, null, script.SafeRevenue, mediation.CountryCode);
        unit.ad = ad;
        unit.state = UnitState.Ready;
        mediation.Raise(Loaded, ad);
    }

    /// <summary>Whether the unit has an ad loaded and not yet shown.</summary>
    public bool IsReady(string adUnitId) => adUnitId != null && units.TryGetValue(adUnitId, out var unit) && unit.state == UnitState.Ready;

    /// <summary>Whether a load for the unit is on its way.</summary>
    public bool IsLoading(string adUnitId) => adUnitId != null && units.TryGetValue(adUnitId, out var unit) && unit.state == UnitState.Loading;

    /// <summary>
    /// Shows the unit's ad for <paramref name="placement"/>: it covers the game until it is hidden.
    /// With no ad loaded, another ad on screen or a scripted display failure, the display-failed
    /// event answers instead.
    /// </summary>
    public void Show(string adUnitId, string? placement = null)
    {
        Unit? unit = null;
        if (adUnitId == null || !units.TryGetValue(adUnitId, out unit) || unit.state != UnitState.Ready || unit.ad == null)
        {
            Debug.LogWarning($"Ads: {Format} '{adUnitId}' was shown with no ad loaded.");
            var none = new AdInfo(adUnitId ?? "", Format, "", placement, 0, mediation.CountryCode);
            mediation.Raise(DisplayFailed, none, AdMediation.Error(AdErrorCode.NotReady));
            return;
        }
        var info = unit.ad.WithPlacement(placement);
        if (mediation.Showing != null)
        {
            mediation.Raise(DisplayFailed, info, AdMediation.Error(AdErrorCode.AlreadyShowing));
            return;
        }
        if (mediation.Script(Format).DisplayFails)
        {
            unit.state = UnitState.Empty;
            unit.ad = null;
            mediation.Raise(DisplayFailed, info, AdMediation.Error(AdErrorCode.DisplayFailed));
            return;
        }
        unit.state = UnitState.Showing;
        unit.ad = null;
        mediation.BeginShow(this, unit, info);
    }

    Unit UnitFor(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit))
        {
            unit = new Unit(adUnitId);
            units.Add(adUnitId, unit);
        }
        return unit;
    }

    internal void RaiseDisplayed(AdInfo info) => mediation.Raise(Displayed, info);
    internal void RaiseRevenuePaid(AdInfo info) => mediation.Raise(RevenuePaid, info);
    internal void RaiseHidden(AdInfo info) => mediation.Raise(Hidden, info);
    internal void RaiseClicked(AdInfo info) => mediation.Raise(Clicked, info);
    internal void RaiseRewardReceived(AdInfo info, AdReward reward) => mediation.Raise(RewardReceived, info, reward);
}
