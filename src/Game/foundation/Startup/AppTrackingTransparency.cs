namespace Korvel;

/// <summary>The tracking-consent request; there is nothing to ask on this platform.</summary>
public class AppTrackingTransparency : Singleton<AppTrackingTransparency>
{
    public void Request() { }

    public bool IsShow() => false;

    public void CheckShowAppTrackingAds() { }
}
