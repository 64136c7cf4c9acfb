using Engine.Core;
using Korvel;
using VantorTeam.Sdk.Services.Ads;

namespace Content.Services;

/// <summary>The loading scene's ad service with the mediation controller on its first child.</summary>
public static class AdServiceObjects
{
    public const string ServiceName = "AdManager";
    public const string MediationName = "MediationController";
    /// <summary>The formats set up: interstitials and videos. The banner stays off, since it would sit over the movement stick.</summary>
    public const TypeAdsMediation Formats = TypeAdsMediation.Inter | TypeAdsMediation.Reward;

    public static AdManager Place()
    {
        var serviceGo = new GameObject(ServiceName);
        var mediationGo = new GameObject(MediationName);
        mediationGo.transform.SetParent(serviceGo.transform, false);
        var mediation = mediationGo.AddComponent<MediationController>();
        var service = serviceGo.AddComponent<AdManager>();
        mediation.adsManager = service;
        mediation.TypeAdsUse = Formats;
        return service;
    }
}
