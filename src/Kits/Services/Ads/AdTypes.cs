using Engine.Core;

namespace Kits.Services;

/// <summary>The ad formats the mediation service offers.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    Banner,
    MediumRectangle,
}

/// <summary>Why a load or a display failed.</summary>
public enum AdErrorCode
{
    /// <summary>The networks had no ad for the request.</summary>
    NoFill,
    /// <summary>The device has no internet connection.</summary>
    NoNetwork,
    /// <summary>The request failed on its way (a timeout, a server error).</summary>
    NetworkError,
    /// <summary>The service was asked for ads before it finished initialising.</summary>
    NotInitialized,
    /// <summary>An ad unit identifier was empty.</summary>
    InvalidAdUnit,
    /// <summary>Show was called for an ad unit with no ad loaded.</summary>
    NotReady,
    /// <summary>Another full-screen ad is on screen.</summary>
    AlreadyShowing,
    /// <summary>The loaded ad could not be played.</summary>
    DisplayFailed,
}

/// <summary>A failed load or display, with a message for the log.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>One ad: where it came from, where it was shown and what its impression paid.</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitId, AdFormat format, string networkName, string? placement, double revenue, string countryCode)
    {
        AdUnitId = adUnitId;
        Format = format;
        NetworkName = networkName;
        Placement = placement;
        Revenue = revenue;
        CountryCode = countryCode;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }
    /// <summary>The ad network that filled the request.</summary>
    public string NetworkName { get; }
    /// <summary>The placement the game showed the ad for; null until shown, or when shown without one.</summary>
    public string? Placement { get; }
    /// <summary>What the impression paid, in US dollars.</summary>
    public double Revenue { get; }
    /// <summary>The device's country, as the service sees it (ISO 3166 alpha-2).</summary>
    public string CountryCode { get; }

    internal AdInfo WithPlacement(string? placement) => new(AdUnitId, Format, NetworkName, placement, Revenue, CountryCode);

    public override string ToString() => $"{Format} '{AdUnitId}' from {NetworkName}" + (Placement != null ? $" at '{Placement}'" : "");
}

/// <summary>What a rewarded ad grants once watched to the end.</summary>
public sealed class AdReward
{
    public AdReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }
    public int Amount { get; }
}

/// <summary>What the service reports once it has initialised.</summary>
public sealed class AdConfiguration
{
    public AdConfiguration(string countryCode, string? userId)
    {
        CountryCode = countryCode;
        UserId = userId;
    }

    /// <summary>The device's country (ISO 3166 alpha-2).</summary>
    public string CountryCode { get; }
    /// <summary>The user identifier the game set before initialising, if any.</summary>
    public string? UserId { get; }
}

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    CenterLeft,
    Centered,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
