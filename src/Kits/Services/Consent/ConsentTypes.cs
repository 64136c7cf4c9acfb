namespace Kits.Services;

/// <summary>What the game tells the consent service about the user before it updates.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent: no form is shown and only limited ads are served.</summary>
    public bool tagForUnderAgeOfConsent { get; set; }
}

public enum ConsentStatus
{
    /// <summary>Not known yet: the consent information has not been updated in this run.</summary>
    Unknown,
    /// <summary>No consent is needed where the user is.</summary>
    NotRequired,
    /// <summary>Consent is needed and has not been given yet: the form must be shown.</summary>
    Required,
    /// <summary>The user answered the form.</summary>
    Obtained,
}

/// <summary>An error from the consent service's update or form, with a code and a readable message.</summary>
public sealed class ConsentError
{
    public const int NetworkError = 1;
    public const int InternalError = 2;
    public const int FormUnavailable = 3;
    public const int FormAlreadyShown = 4;
    public const int FormDismissed = 5;

    public int errorCode { get; }
    public string message { get; }

    public ConsentError(int errorCode, string message)
    {
        this.errorCode = errorCode;
        this.message = message;
    }

    public override string ToString() => $"{message} (code {errorCode})";
}
