namespace Kits.Services;

/// <summary>What the analytics service's dependency check found on this device.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The service's parts are missing and could not be installed.</summary>
    Unavailable,
    /// <summary>The service's parts are there but too old to use.</summary>
    UpdateRequired,
}

public enum AnalyticsParameterKind { Text, Number }

/// <summary>One named parameter of an analytics event: a text (which may be null, sent without a value) or a number.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly AnalyticsParameterKind kind;
    public readonly string? text;
    public readonly double number;

    public AnalyticsParameter(string name, string? text)
    {
        this.name = name;
        kind = AnalyticsParameterKind.Text;
        this.text = text;
        number = 0d;
    }

    public AnalyticsParameter(string name, double number)
    {
        this.name = name;
        kind = AnalyticsParameterKind.Number;
        text = null;
        this.number = number;
    }

    public override string ToString() => kind == AnalyticsParameterKind.Number
        ? name + "=" + number.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
        : name + "=" + (text ?? "(none)");
}

/// <summary>An event as the analytics service recorded it.</summary>
public sealed class AnalyticsEvent
{
    public string name { get; }
    /// <summary>The parameters in the order they were given.</summary>
    public IReadOnlyList<AnalyticsParameter> parameters { get; }
    /// <summary>UTC time on the service's clock.</summary>
    public DateTime time { get; }
    /// <summary>The session the event belongs to (1 for the first).</summary>
    public long sessionId { get; }

    internal AnalyticsEvent(string name, AnalyticsParameter[] parameters, DateTime time, long sessionId)
    {
        this.name = name;
        this.parameters = parameters;
        this.time = time;
        this.sessionId = sessionId;
    }

    /// <summary>The first parameter called <paramref name="parameterName"/>, when there is one.</summary>
    public bool TryGetParameter(string parameterName, out AnalyticsParameter parameter)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].name == parameterName)
            {
                parameter = parameters[i];
                return true;
            }
        }
        parameter = default;
        return false;
    }

    public override string ToString() => parameters.Count == 0 ? name : name + " (" + string.Join(", ", parameters) + ")";
}

/// <summary>The fault of a dependency check that could not run at all.</summary>
public sealed class AnalyticsServiceException : Exception
{
    public AnalyticsServiceException(string message) : base(message) { }
}
