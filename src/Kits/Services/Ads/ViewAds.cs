using Engine.Core;

namespace Kits.Services;

/// <summary>A banner or medium rectangle made by <see cref="ViewAds.Create"/>; the host draws the visible, loaded ones.</summary>
public sealed class AdView
{
    internal AdView(string adUnitId, AdFormat format)
    {
        AdUnitId = adUnitId;
        Format = format;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public AdViewPosition Position { get; internal set; }
    /// <summary>Drawn across the screen behind the view; fully transparent draws nothing.</summary>
    public Color Background { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>Holds an ad (kept through a failed refresh).</summary>
    public bool IsLoaded => Info != null;
    public AdInfo? Info { get; internal set; }
    /// <summary>Size in density-independent units: 320x50 for a banner, 300x250 for a medium rectangle.</summary>
    public int WidthDp => Format == AdFormat.Banner ? 320 : 300;
    public int HeightDp => Format == AdFormat.Banner ? 50 : 250;

    internal bool impressionPaid;
    internal bool loading;
    internal bool destroyed;
}

/// <summary>
/// One view format of the mediation service (banner, medium rectangle). A view is created at a
/// screen position and loads at once; while visible it refreshes on real time, each new ad paying
/// an impression the first time it is seen. A failed load is retried at the next refresh.
/// </summary>
public sealed class ViewAds
{
    readonly AdMediation mediation;
    readonly List<AdView> views = new(2);

    internal ViewAds(AdMediation mediation, AdFormat format)
    {
        this.mediation = mediation;
        Format = format;
    }

    public AdFormat Format { get; }

    /// <summary>The views made so far, in creation order (read with an index, for the host).</summary>
    public IReadOnlyList<AdView> Views => views;

    public event Action<AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? RevenuePaid;

    /// <summary>Makes the view (hidden) and starts its first load; an existing view only moves and recolours.</summary>
    public void Create(string adUnitId, AdViewPosition position, Color background)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Debug.LogWarning($"Ads: a {Format} was created with no ad unit identifier; nothing was made.");
            return;
        }
        var view = Find(adUnitId);
        if (view == null)
        {
            view = new AdView(adUnitId, Format);
            views.Add(view);
            Load(view);
        }
        view.Position = position;
        view.Background = background;
    }

    public void Show(string adUnitId)
    {
        var view = Require(adUnitId, "shown");
        if (view == null) return;
        view.IsVisible = true;
        PayImpressionIfSeen(view);
    }

    public void Hide(string adUnitId)
    {
        var view = Require(adUnitId, "hidden");
        if (view != null) view.IsVisible = false;
    }

    public void Destroy(string adUnitId)
    {
        var view = Find(adUnitId);
        if (view == null) return;
        view.destroyed = true;
        views.Remove(view);
    }

    public bool IsVisible(string adUnitId)
    {
        var view = Find(adUnitId);
        return view != null && view.IsVisible;
    }

    /// <summary>The viewer taps the view: its clicked event, when it shows an ad. False otherwise.</summary>
    public bool Click(string adUnitId)
    {
        var view = Find(adUnitId);
        if (view == null || !view.IsVisible || view.Info == null) return false;
        mediation.Raise(Clicked, view.Info);
        return true;
    }

    public AdView? Find(string adUnitId)
    {
        for (int i = 0; i < views.Count; i++) if (views[i].AdUnitId == adUnitId) return views[i];
        return null;
    }

    AdView? Require(string adUnitId, string what)
    {
        var view = Find(adUnitId);
        if (view == null) Debug.LogWarning($"Ads: {Format} '{adUnitId}' was {what} before it was created.");
        return view;
    }

    void Load(AdView view)
    {
        var script = mediation.Script(Format);
        AdError? failure = mediation.DecideLoad(script);
        view.loading = true;
        Timers.After(script.SafeLatency, () => CompleteLoad(view, failure), realTime: true);
    }

    void CompleteLoad(AdView view, AdError? failure)
    {
        view.loading = false;
        if (view.destroyed || !ReferenceEquals(AdMediation.Current, mediation)) return;
        var script = mediation.Script(Format);
        if (failure != null) mediation.Raise(LoadFailed, view.AdUnitId, failure);
        else
        {
            view.Info = new AdInfo(view.AdUnitId, Format, script.NetworkName, null, script.SafeRevenue, mediation.CountryCode);
            view.impressionPaid = false;
            mediation.Raise(Loaded, view.Info);
            PayImpressionIfSeen(view);
        }
        Timers.After(script.SafeRefresh, () => Refresh(view), realTime: true);
    }

    /// <summary>A visible view (or one without an ad yet) loads again; a hidden one waits for the next refresh.</summary>
    void Refresh(AdView view)
    {
        if (view.destroyed || !ReferenceEquals(AdMediation.Current, mediation)) return;
        if (view.IsVisible || view.Info == null) Load(view);
        else Timers.After(mediation.Script(Format).SafeRefresh, () => Refresh(view), realTime: true);
    }

    void PayImpressionIfSeen(AdView view)
    {
        if (!view.IsVisible || view.Info == null || view.impressionPaid) return;
        view.impressionPaid = true;
        mediation.Raise(RevenuePaid, view.Info);
    }
}
