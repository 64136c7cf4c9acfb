using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The simulated analytics service. A dependency check answers on a worker thread; then events are
/// logged by name with text and number parameters, user properties are set, and a session ends after
/// a stretch without events (30 minutes unless told otherwise). While collection is on, every event
/// and user property goes, as one JSON line, into "analytics_events.jsonl" in the data folder, and
/// events are kept in memory (the latest <see cref="MaxKeptEvents"/>) so tests can read them.
/// Safe to call from any thread.
///
/// Scripted from the "analytics" section of the services file:
/// <c>"analytics": { "dependencies": "available" | "unavailable" | "updateRequired" | "fault", "collectionEnabled": true }</c>.
/// </summary>
public static class AnalyticsService
{
    public const string SectionName = "analytics";
    public const string LogFileName = "analytics_events.jsonl";
    public const int MaxKeptEvents = 4096;

    static readonly TimeSpan DefaultSessionTimeout = TimeSpan.FromMinutes(30);
    static readonly Func<DateTime> systemClock = static () => DateTime.UtcNow;
    static readonly AnalyticsParameter[] noParameters = Array.Empty<AnalyticsParameter>();

    static readonly object gate = new();
    static readonly List<AnalyticsEvent> events = new();
    static readonly Dictionary<string, string?> userProperties = new(StringComparer.Ordinal);
    static bool? collectionOverride;
    static bool settingsRead;
    static bool collectionFromSettings = true;
    static TimeSpan sessionTimeoutValue = DefaultSessionTimeout;
    static long currentSession;
    static DateTime lastActivity;
    static bool writeFailureReported;
    static Func<DateTime> clockValue = systemClock;

    /// <summary>A dependency check outcome set by a test; null uses the services file (default: available).</summary>
    public static DependencyOutcome? scriptedDependencies { get; set; }

    /// <summary>The service's clock (UTC). Tests set their own; null goes back to the system clock.</summary>
    public static Func<DateTime>? clock
    {
        get { lock (gate) return clockValue; }
        set { lock (gate) clockValue = value ?? systemClock; }
    }

    /// <summary>Whether events and user properties are collected; on unless switched off here or in the services file.</summary>
    public static bool collectionEnabled
    {
        get
        {
            EnsureSettings();
            lock (gate) return collectionOverride ?? collectionFromSettings;
        }
    }

    public static TimeSpan sessionTimeout
    {
        get { lock (gate) return sessionTimeoutValue; }
    }

    /// <summary>The current session's number: 0 before the first collected event, then 1, 2...</summary>
    public static long sessionId
    {
        get { lock (gate) return currentSession; }
    }

    /// <summary>
    /// Checks that the service can run on this device and repairs what it can. The task completes on a
    /// worker thread: with the status, or faulted when the check itself could not run.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyOutcome outcome = scriptedDependencies ?? ReadDependencyOutcome();
        var source = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServiceWorker.Run(() =>
        {
            switch (outcome)
            {
                case DependencyOutcome.Fault:
                    source.SetException(new AnalyticsServiceException("The analytics dependency check could not run."));
                    break;
                case DependencyOutcome.Unavailable:
                    source.SetResult(DependencyStatus.Unavailable);
                    break;
                case DependencyOutcome.UpdateRequired:
                    source.SetResult(DependencyStatus.UpdateRequired);
                    break;
                default:
                    source.SetResult(DependencyStatus.Available);
                    break;
            }
        });
        return source.Task;
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate) collectionOverride = enabled;
    }

    /// <summary>Sets a user property; a null value removes it. Properties go with every later event.</summary>
    public static void SetUserProperty(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Debug.LogError("Analytics: a user property without a name was ignored.");
            return;
        }
        bool collect = collectionEnabled;
        lock (gate)
        {
            if (value == null) userProperties.Remove(name);
            else userProperties[name] = value;
            if (collect) Append(PropertyLine(name, value, clockValue()));
        }
    }

    /// <summary>The user property's value, or null when it is not set.</summary>
    public static string? GetUserProperty(string name)
    {
        lock (gate) return name != null && userProperties.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>How long the app may go without an event before the next event starts a new session.</summary>
    public static void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero)
        {
            Debug.LogWarning($"Analytics: a session timeout of {timeout} is not positive; kept {sessionTimeout}.");
            return;
        }
        lock (gate) sessionTimeoutValue = timeout;
    }

    public static void LogEvent(string name) => Record(name, noParameters);

    public static void LogEvent(string name, string parameterName, string? parameterValue)
        => Record(name, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public static void LogEvent(string name, string parameterName, double parameterValue)
        => Record(name, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    /// <summary>Logs an event with its parameters in the given order (the array is copied).</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
        => Record(name, parameters == null || parameters.Length == 0 ? noParameters : (AnalyticsParameter[])parameters.Clone());

    /// <summary>Copies the kept events, oldest first, into <paramref name="results"/> (cleared first).</summary>
    public static void GetEvents(List<AnalyticsEvent> results)
    {
        results.Clear();
        lock (gate) results.AddRange(events);
    }

    /// <summary>Number of events kept in memory.</summary>
    public static int eventCount
    {
        get { lock (gate) return events.Count; }
    }

    /// <summary>The latest kept event called <paramref name="name"/>, or null.</summary>
    public static AnalyticsEvent? FindLast(string name)
    {
        lock (gate)
        {
            for (int i = events.Count - 1; i >= 0; i--)
                if (events[i].name == name) return events[i];
        }
        return null;
    }

    /// <summary>Forgets events, properties, sessions, scripted outcomes and the clock (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            events.Clear();
            userProperties.Clear();
            collectionOverride = null;
            settingsRead = false;
            collectionFromSettings = true;
            sessionTimeoutValue = DefaultSessionTimeout;
            currentSession = 0;
            lastActivity = default;
            writeFailureReported = false;
            clockValue = systemClock;
        }
        scriptedDependencies = null;
    }

    // ---------------------------------------------------------------- recording

    static void Record(string name, AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Debug.LogError("Analytics: an event without a name was ignored.");
            return;
        }
        parameters = DropBadParameters(name, parameters);
        if (!collectionEnabled) return;
        lock (gate)
        {
            DateTime now = clockValue();
            if (currentSession == 0 || now - lastActivity > sessionTimeoutValue) currentSession++;
            lastActivity = now;
            var e = new AnalyticsEvent(name, parameters, now, currentSession);
            if (events.Count >= MaxKeptEvents) events.RemoveAt(0);
            events.Add(e);
            Append(EventLine(e));
        }
    }

    /// <summary>Parameters without a name, or with a number that is not finite, are dropped with a warning.</summary>
    static AnalyticsParameter[] DropBadParameters(string eventName, AnalyticsParameter[] parameters)
    {
        int bad = 0;
        for (int i = 0; i < parameters.Length; i++)
            if (!IsUsable(parameters[i])) bad++;
        if (bad == 0) return parameters;
        Debug.LogWarning($"Analytics: {bad} parameter(s) of '{eventName}' had no name or a number that is not finite; they were dropped.");
        var kept = new AnalyticsParameter[parameters.Length - bad];
        int k = 0;
        for (int i = 0; i < parameters.Length; i++)
            if (IsUsable(parameters[i])) kept[k++] = parameters[i];
        return kept;
    }

    static bool IsUsable(in AnalyticsParameter p)
        => !string.IsNullOrWhiteSpace(p.name) && (p.kind != AnalyticsParameterKind.Number || double.IsFinite(p.number));

    static string EventLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "event");
            w.WriteString("time", e.time.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("session", e.sessionId);
            w.WriteString("name", e.name);
            w.WriteStartObject("params");
            for (int i = 0; i < e.parameters.Count; i++)
            {
                var p = e.parameters[i];
                if (p.kind == AnalyticsParameterKind.Number) w.WriteNumber(p.name, p.number);
                else if (p.text == null) w.WriteNull(p.name);
                else w.WriteString(p.name, p.text);
            }
            w.WriteEndObject();
            w.WriteStartObject("user");
            foreach (var pair in userProperties) w.WriteString(pair.Key, pair.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static string PropertyLine(string name, string? value, DateTime time)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "user_property");
            w.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            if (value == null) w.WriteNull("value");
            else w.WriteString("value", value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Appends one line to the log (inside the lock). A failed write is reported once; the events stay in memory.</summary>
    static void Append(string line)
        => JsonLineLog.Append(Path.Combine(Application.persistentDataPath, LogFileName), line, ref writeFailureReported, "Analytics", "events");

    // ---------------------------------------------------------------- settings

    static void EnsureSettings()
    {
        lock (gate)
        {
            if (settingsRead) return;
        }
        // The settings loader is not thread-safe: read it on the main thread only, and use the default elsewhere.
        if (!MainThreadDispatcher.IsMainThread) return;
        bool enabled = ServiceSettings.GetBool(ServiceSettings.Section(SectionName), "collectionEnabled", true);
        lock (gate)
        {
            collectionFromSettings = enabled;
            settingsRead = true;
        }
    }

    static DependencyOutcome ReadDependencyOutcome()
    {
        if (!MainThreadDispatcher.IsMainThread) return DependencyOutcome.Available;
        string? value = ServiceSettings.GetString(ServiceSettings.Section(SectionName), "dependencies", null);
        switch (value)
        {
            case null:
            case "available": return DependencyOutcome.Available;
            case "unavailable": return DependencyOutcome.Unavailable;
            case "updateRequired": return DependencyOutcome.UpdateRequired;
            case "fault": return DependencyOutcome.Fault;
            default:
                Debug.LogWarning($"Analytics: '{value}' is not a dependency outcome (available, unavailable, updateRequired, fault); using available.");
                return DependencyOutcome.Available;
        }
    }
}

/// <summary>The scripted result of the analytics dependency check.</summary>
public enum DependencyOutcome { Available, Unavailable, UpdateRequired, Fault }
