/*
 * Keeps one slot each for the ad, bubble-ad and more-games services on a shared registry object
 * made on first use. A service is handed in with its kind, and callers read the slot, which is
 * null until a fitting service registers and again once that service unregisters.
 */
using VantorTeam.Sdk.Services.Interfaces;

namespace VantorTeam.Sdk.Services.Manager;

/// <summary>The framework's registry of services; the first service of a kind to register keeps its slot.</summary>
public sealed class SdkManager
{
    static SdkManager? instance;

    public static SdkManager Instance => instance ??= new SdkManager();

    public IAdsManager? AdsManager { get; private set; }
    public IMoreGamesManager? MoreGamesManager { get; private set; }
    public IBubbleAdManager? BubbleAdManager { get; private set; }

    /// <summary>
    /// A slot is filled only when it is empty and the service implements the interface of that
    /// kind; otherwise the call is dropped silently. Kinds without a case, such as PAYMENT, change
    /// nothing.
    /// </summary>
    public void RegisterService(ServiceType type, IZ8Service? service)
    {
        if (service == null) return;
        switch (type)
        {
            case ServiceType.ADVERTISEMENT:
                if (AdsManager == null && service is IAdsManager ads) AdsManager = ads;
                break;
            case ServiceType.BUBBLE_ADVERTISEMENT:
                if (BubbleAdManager == null && service is IBubbleAdManager bubble) BubbleAdManager = bubble;
                break;
            case ServiceType.MORE_GAME:
                if (MoreGamesManager == null && service is IMoreGamesManager more) MoreGamesManager = more;
                break;
        }
    }

    public void UnregisterService(ServiceType type, IZ8Service? service)
    {
        if (service == null) return;
        switch (type)
        {
            case ServiceType.ADVERTISEMENT:
                // Compared by reference, so a second service that was refused at registration
                // cannot empty the slot the first one still holds.
                if (ReferenceEquals(AdsManager, service)) AdsManager = null;
                break;
            case ServiceType.BUBBLE_ADVERTISEMENT:
                if (ReferenceEquals(BubbleAdManager, service)) BubbleAdManager = null;
                break;
            case ServiceType.MORE_GAME:
                if (ReferenceEquals(MoreGamesManager, service)) MoreGamesManager = null;
                break;
        }
    }
}
