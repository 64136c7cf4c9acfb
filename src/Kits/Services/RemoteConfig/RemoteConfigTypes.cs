namespace Kits.Services;

public enum LastFetchStatus
{
    /// <summary>Nothing has been fetched in this run.</summary>
    NoFetchYet,
    Success,
    Failure,
    /// <summary>A fetch is under way.</summary>
    Pending,
}

public enum FetchFailureReason
{
    None,
    /// <summary>The fetch did not reach the server or the server answered with an error.</summary>
    Error,
    /// <summary>Too many fetches: the server refuses them until <see cref="RemoteConfigInfo.throttledEndTime"/>.</summary>
    Throttled,
}

/// <summary>What the service knows about its last fetch.</summary>
public readonly struct RemoteConfigInfo
{
    public readonly LastFetchStatus lastFetchStatus;
    public readonly FetchFailureReason lastFetchFailureReason;
    /// <summary>UTC time until which fetches are refused (meaningful when throttled).</summary>
    public readonly DateTime throttledEndTime;
    /// <summary>UTC time of the last fetch that got values from the server; <see cref="DateTime.MinValue"/> before one.</summary>
    public readonly DateTime fetchTime;

    public RemoteConfigInfo(LastFetchStatus status, FetchFailureReason reason, DateTime throttledEndTime, DateTime fetchTime)
    {
        lastFetchStatus = status;
        lastFetchFailureReason = reason;
        this.throttledEndTime = throttledEndTime;
        this.fetchTime = fetchTime;
    }
}

public enum ConfigValueSource
{
    /// <summary>Neither the activated values nor the defaults hold the key: the value is empty.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>A configuration value as text, with where it came from.</summary>
public readonly struct ConfigValue
{
    public readonly string stringValue;
    public readonly ConfigValueSource source;

    public ConfigValue(string stringValue, ConfigValueSource source)
    {
        this.stringValue = stringValue;
        this.source = source;
    }

    public override string ToString() => stringValue;
}

/// <summary>The scripted result of the next fetches that reach the server.</summary>
public enum FetchOutcome { Success, Failure, Throttled }

/// <summary>The fault of a fetch that failed or was throttled; the details are also in the service's info.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public FetchFailureReason reason { get; }
    public DateTime throttledEndTime { get; }

    public RemoteConfigFetchException(FetchFailureReason reason, DateTime throttledEndTime, string message) : base(message)
    {
        this.reason = reason;
        this.throttledEndTime = throttledEndTime;
    }
}
