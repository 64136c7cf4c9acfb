using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The simulated remote configuration service. The game sets defaults, fetches the server's values
/// (a fetch younger than the cache expiry is answered from the cache without asking the server),
/// activates what was fetched, and reads values by key as text. Fetches and activations complete on a
/// worker thread. A failed or throttled fetch faults its task, is recorded in <see cref="info"/>, and
/// leaves the fetched and activated values as they were. The server refuses more than
/// <c>fetchLimitPerHour</c> fetches in an hour (throttling) until the hour has passed.
///
/// The server's values are the JSON object in "remote_config.json" in the data folder, or else the
/// "values" object of the "remoteConfig" section of the services file:
/// <c>"remoteConfig": { "outcome": "success" | "failure" | "throttled", "throttleSeconds": 3600,
/// "fetchLimitPerHour": 5, "values": { "key": 12.5 } }</c>. Tests set the outcome and the clock here.
/// </summary>
public static class RemoteConfigService
{
    public const string SectionName = "remoteConfig";
    public const string ValuesFileName = "remote_config.json";

    const double DefaultThrottleSeconds = 3600d;
    /// <summary>The longest throttle the services file can script (a week).</summary>
    public const double MaxThrottleSeconds = 7d * 24d * 3600d;
    const int DefaultFetchLimitPerHour = 5;
    static readonly TimeSpan ThrottleWindow = TimeSpan.FromHours(1);
    static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(12);
    static readonly Func<DateTime> systemClock = static () => DateTime.UtcNow;
    static readonly Dictionary<string, string> empty = new(StringComparer.Ordinal);

    static readonly object gate = new();
    static readonly List<DateTime> serverFetches = new();
    static Func<DateTime> clockValue = systemClock;
    static RemoteConfigInfo infoValue = new(LastFetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);
    static Dictionary<string, string>? fetched;
    static int fetchedVersion, activeVersion;
    static bool hasServerFetch;
    static DateTime lastServerFetch;
    static DateTime throttledUntil = DateTime.MinValue;
    static int serverCalls;

    // Published whole: readers on the main thread never see a half-built dictionary.
    static volatile Dictionary<string, string> active = empty;
    static volatile Dictionary<string, string> defaults = empty;

    /// <summary>The outcome of the next fetches that reach the server, set by a test; null uses the services file (default: success).</summary>
    public static FetchOutcome? scriptedOutcome { get; set; }

    /// <summary>The service's clock (UTC). Tests set their own; null goes back to the system clock.</summary>
    public static Func<DateTime>? clock
    {
        get { lock (gate) return clockValue; }
        set { lock (gate) clockValue = value ?? systemClock; }
    }

    /// <summary>The cache expiry used by <see cref="FetchAndActivateAsync"/>.</summary>
    public static TimeSpan defaultCacheExpiration => DefaultCacheExpiration;

    public static RemoteConfigInfo info
    {
        get { lock (gate) return infoValue; }
    }

    /// <summary>How many fetches reached the server in this run (a cached answer does not).</summary>
    public static int serverFetchCount
    {
        get { lock (gate) return serverCalls; }
    }

    /// <summary>Sets the values used for keys the activated configuration lacks. Numbers and booleans are kept as invariant text.</summary>
    public static void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        if (values == null)
        {
            Debug.LogError("RemoteConfig: SetDefaults was given no values; the defaults are unchanged.");
            return;
        }
        var next = new Dictionary<string, string>(values.Count, StringComparer.Ordinal);
        foreach (var pair in values)
        {
            if (string.IsNullOrEmpty(pair.Key)) continue;
            string? text = pair.Value switch
            {
                null => null,
                string s => s,
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => pair.Value.ToString(),
            };
            if (text == null)
            {
                Debug.LogWarning($"RemoteConfig: the default for '{pair.Key}' has no value; skipped.");
                continue;
            }
            next[pair.Key] = text;
        }
        defaults = next;
    }

    /// <summary>The value of <paramref name="key"/>: the activated one, else the default, else empty text.</summary>
    public static ConfigValue GetValue(string key)
    {
        if (key == null) return new ConfigValue("", ConfigValueSource.Static);
        if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.Remote);
        if (defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ConfigValueSource.Default);
        return new ConfigValue("", ConfigValueSource.Static);
    }

    /// <summary>Every key with a value, activated or default, in ordinal order.</summary>
    public static IReadOnlyList<string> allKeys
    {
        get
        {
            var a = active;
            var d = defaults;
            var keys = new List<string>(a.Count + d.Count);
            foreach (var k in a.Keys) keys.Add(k);
            foreach (var k in d.Keys) if (!a.ContainsKey(k)) keys.Add(k);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>
    /// Fetches the server's values unless the last fetch from the server is younger than
    /// <paramref name="cacheExpiration"/>. Completes on a worker thread; faulted with a
    /// <see cref="RemoteConfigFetchException"/> when the fetch failed or was throttled.
    /// </summary>
    public static Task FetchAsync(TimeSpan cacheExpiration)
    {
        var request = PrepareRequest(cacheExpiration);
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ServiceWorker.Run(() =>
        {
            var failure = GuardedFetch(request);
            if (failure != null) source.SetException(failure);
            else source.SetResult();
        });
        return source.Task;
    }

    /// <summary>Makes the last fetched values the active ones. Completes on a worker thread with true when something new was activated.</summary>
    public static Task<bool> ActivateAsync()
    {
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServiceWorker.Run(() => source.SetResult(Activate()));
        return source.Task;
    }

    /// <summary>Fetches with <see cref="defaultCacheExpiration"/> and activates; faulted like <see cref="FetchAsync"/> when the fetch fails.</summary>
    public static Task<bool> FetchAndActivateAsync()
    {
        var request = PrepareRequest(DefaultCacheExpiration);
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServiceWorker.Run(() =>
        {
            var failure = GuardedFetch(request);
            if (failure != null) source.SetException(failure);
            else source.SetResult(Activate());
        });
        return source.Task;
    }

    /// <summary>Forgets values, defaults, fetch history, scripted outcome and clock (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            serverFetches.Clear();
            clockValue = systemClock;
            infoValue = new RemoteConfigInfo(LastFetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);
            fetched = null;
            fetchedVersion = 0;
            activeVersion = 0;
            hasServerFetch = false;
            lastServerFetch = default;
            throttledUntil = DateTime.MinValue;
            serverCalls = 0;
            active = empty;
            defaults = empty;
        }
        scriptedOutcome = null;
    }

    // ---------------------------------------------------------------- the fetch

    sealed class Request
    {
        public TimeSpan cacheExpiration;
        public FetchOutcome outcome;
        public double throttleSeconds;
        public int fetchLimitPerHour;
        public bool reachable;
        public string valuesFile = "";
        public Dictionary<string, string>? sectionValues;
        public string? sectionProblem;
    }

    /// <summary>Everything a fetch needs from the main thread's state, read before the work leaves it.</summary>
    static Request PrepareRequest(TimeSpan cacheExpiration)
    {
        if (cacheExpiration < TimeSpan.Zero)
        {
            Debug.LogWarning($"RemoteConfig: a negative cache expiry ({cacheExpiration}) was treated as none.");
            cacheExpiration = TimeSpan.Zero;
        }
        var request = new Request
        {
            cacheExpiration = cacheExpiration,
            outcome = FetchOutcome.Success,
            throttleSeconds = DefaultThrottleSeconds,
            fetchLimitPerHour = DefaultFetchLimitPerHour,
            reachable = NetworkService.isReachable,
            valuesFile = Path.Combine(Application.persistentDataPath, ValuesFileName),
        };
        // The settings loader belongs to the main thread; from elsewhere the defaults stand.
        if (MainThreadDispatcher.IsMainThread)
        {
            var section = ServiceSettings.Section(SectionName);
            request.outcome = ParseOutcome(ServiceSettings.GetString(section, "outcome", null));
            double throttle = ServiceSettings.GetNumber(section, "throttleSeconds", DefaultThrottleSeconds);
            if (throttle > MaxThrottleSeconds)
            {
                Debug.LogWarning($"RemoteConfig: 'throttleSeconds' in {ServiceSettings.FileName} is more than a week; a week is used.");
                throttle = MaxThrottleSeconds;
            }
            request.throttleSeconds = Math.Max(0d, throttle);
            request.fetchLimitPerHour = (int)Math.Max(1d, ServiceSettings.GetNumber(section, "fetchLimitPerHour", DefaultFetchLimitPerHour));
            if (section is { } s && s.ValueKind == JsonValueKind.Object && s.TryGetProperty("values", out var values))
                request.sectionValues = ReadValues(values, ServiceSettings.FileName + " (remoteConfig.values)", out request.sectionProblem);
        }
        if (scriptedOutcome is { } scripted) request.outcome = scripted;
        lock (gate) infoValue = new RemoteConfigInfo(LastFetchStatus.Pending, infoValue.lastFetchFailureReason, infoValue.throttledEndTime, infoValue.fetchTime);
        return request;
    }

    /// <summary>
    /// <see cref="Fetch"/>, with any unexpected error turned into a failed fetch, so the caller's task
    /// always completes.
    /// </summary>
    static RemoteConfigFetchException? GuardedFetch(Request request)
    {
        try
        {
            return Fetch(request);
        }
        catch (Exception e)
        {
            Debug.LogError($"RemoteConfig: the fetch failed on an unexpected error ({e.Message}); the earlier values stay in use.");
            lock (gate) return Fail(FetchFailureReason.Error, "The fetch failed: " + e.Message);
        }
    }

    /// <summary>Runs on the worker. Returns the failure, or null when the fetch succeeded.</summary>
    static RemoteConfigFetchException? Fetch(Request request)
    {
        lock (gate)
        {
            DateTime now = clockValue();
            if (hasServerFetch && now - lastServerFetch < request.cacheExpiration)
            {
                infoValue = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.None, infoValue.throttledEndTime, lastServerFetch);
                return null;
            }
            if (!request.reachable) return Fail(FetchFailureReason.Error, "The fetch failed: the network is not reachable.");
            if (now < throttledUntil) return Fail(FetchFailureReason.Throttled, "The fetch was throttled.");
            if (request.outcome == FetchOutcome.Throttled)
            {
                throttledUntil = now + TimeSpan.FromSeconds(request.throttleSeconds);
                return Fail(FetchFailureReason.Throttled, "The fetch was throttled.");
            }
            while (serverFetches.Count > 0 && now - serverFetches[0] >= ThrottleWindow) serverFetches.RemoveAt(0);
            if (serverFetches.Count >= request.fetchLimitPerHour)
            {
                throttledUntil = serverFetches[0] + ThrottleWindow;
                return Fail(FetchFailureReason.Throttled, "The fetch was throttled: too many fetches in the last hour.");
            }
            serverFetches.Add(now);
            serverCalls++;
            if (request.outcome == FetchOutcome.Failure) return Fail(FetchFailureReason.Error, "The fetch failed: the server answered with an error.");
        }

        // The server's values: read outside the lock (file access).
        Dictionary<string, string>? values = LoadServerValues(request, out string? problem);

        lock (gate)
        {
            if (values == null) return Fail(FetchFailureReason.Error, "The fetch failed: " + problem);
            DateTime now = clockValue();
            fetched = values;
            fetchedVersion++;
            hasServerFetch = true;
            lastServerFetch = now;
            infoValue = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.None, infoValue.throttledEndTime, now);
            return null;
        }
    }

    /// <summary>Records a failed fetch (inside the lock); earlier values stay.</summary>
    static RemoteConfigFetchException Fail(FetchFailureReason reason, string message)
    {
        DateTime end = reason == FetchFailureReason.Throttled ? throttledUntil : infoValue.throttledEndTime;
        infoValue = new RemoteConfigInfo(LastFetchStatus.Failure, reason, end, infoValue.fetchTime);
        return new RemoteConfigFetchException(reason, end, message);
    }

    static bool Activate()
    {
        lock (gate)
        {
            if (fetched == null || fetchedVersion == activeVersion) return false;
            active = fetched;
            activeVersion = fetchedVersion;
            return true;
        }
    }

    static Dictionary<string, string>? LoadServerValues(Request request, out string? problem)
    {
        problem = null;
        if (File.Exists(request.valuesFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(request.valuesFile), ServiceSettings.JsonOptions);
                var values = ReadValues(doc.RootElement, request.valuesFile, out problem);
                if (values == null) Debug.LogError($"RemoteConfig: {problem}");
                return values;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                problem = $"{request.valuesFile} could not be read ({e.Message}).";
                Debug.LogError($"RemoteConfig: {problem} The earlier values stay in use.");
                return null;
            }
        }
        if (request.sectionProblem != null)
        {
            problem = request.sectionProblem;
            Debug.LogError($"RemoteConfig: {problem}");
            return null;
        }
        return request.sectionValues ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>A JSON object's texts, numbers (as written) and booleans; other values are skipped with a warning.</summary>
    static Dictionary<string, string>? ReadValues(JsonElement element, string where, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = $"{where} should hold a JSON object of keys and values.";
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var v = property.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.String: values[property.Name] = v.GetString() ?? ""; break;
                case JsonValueKind.Number: values[property.Name] = v.GetRawText(); break;
                case JsonValueKind.True: values[property.Name] = "true"; break;
                case JsonValueKind.False: values[property.Name] = "false"; break;
                default:
                    Debug.LogWarning($"RemoteConfig: '{property.Name}' in {where} is not a text, number or boolean; skipped.");
                    break;
            }
        }
        return values;
    }

    static FetchOutcome ParseOutcome(string? value)
    {
        switch (value)
        {
            case null:
            case "success": return FetchOutcome.Success;
            case "failure": return FetchOutcome.Failure;
            case "throttled": return FetchOutcome.Throttled;
            default:
                Debug.LogWarning($"RemoteConfig: '{value}' is not a fetch outcome (success, failure, throttled); using success.");
                return FetchOutcome.Success;
        }
    }
}
