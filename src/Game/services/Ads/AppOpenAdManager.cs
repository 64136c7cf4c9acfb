namespace VantorTeam.Sdk.Services.Ads;

/// <summary>The app-open ad bookkeeping object the loading screen records; it has no behaviour of its own.</summary>
public sealed class AppOpenAdManager
{
    static AppOpenAdManager? instance;

    /// <summary>Made on first use.</summary>
    public static AppOpenAdManager Instance => instance ??= new AppOpenAdManager();

    /// <summary>True until the first app-open ad of the run was shown.</summary>
    public bool isFirstShow = true;
}
