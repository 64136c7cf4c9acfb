using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Core;

namespace Kits.Services;

public enum AttributionKind { Event, AdRevenue }

/// <summary>One report to the attribution service, as kept in memory and written to the log.</summary>
public sealed class AttributionRecord
{
    internal AttributionRecord(AttributionKind kind, string name, DateTime timeUtc, IReadOnlyList<KeyValuePair<string, string?>> parameters)
    {
        Kind = kind;
        Name = name;
        TimeUtc = timeUtc;
        Parameters = parameters;
    }

    public AttributionKind Kind { get; }
    /// <summary>The event name, or for ad revenue the monetization network.</summary>
    public string Name { get; }
    public DateTime TimeUtc { get; }
    /// <summary>The parameters in the order they were given (ad revenue: the extra parameters).</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> Parameters { get; }
    /// <summary>Ad revenue only: the mediation network's code, the amount and its currency.</summary>
    public int MediationNetwork { get; internal set; }
    public double Revenue { get; internal set; }
    public string? Currency { get; internal set; }
    /// <summary>The JSON line written to the log for this record.</summary>
    public string Line { get; internal set; } = "";

    /// <summary>The value of a parameter; null when it is absent or was given without a value.</summary>
    public string? Parameter(string key)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Key == key) return Parameters[i].Value;
        return null;
    }
}

/// <summary>
/// The offline install-attribution service: an identifier for this install (made once and kept in
/// the data folder), tracked events with parameters, and ad revenue with its mediation network,
/// currency and extra parameters. Every report is kept in memory and appended as one JSON line to
/// <see cref="LogFileName"/> in the data folder. One service exists per runtime.
/// </summary>
public sealed class AdAttribution
{
    public const string LogFileName = "attribution.jsonl";
    public const string InstallIdFileName = "attribution-install-id.txt";

    static AdAttribution? current;
    static Runtime? currentRuntime;

    /// <summary>The service of the current runtime, made on first use.</summary>
    public static AdAttribution Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (current != null && ReferenceEquals(runtime, currentRuntime) && (runtime == null || !runtime.isDisposed)) return current;
            var service = new AdAttribution();
            current = service;
            currentRuntime = runtime;
            return service;
        }
    }

    readonly List<AttributionRecord> records = new();
    readonly string logPath;
    bool reportedWriteFailure;

    AdAttribution()
    {
        string folder = Application.persistentDataPath;
        logPath = Path.Combine(folder, LogFileName);
        InstallId = ReadOrMakeInstallId(folder);
    }

    /// <summary>The identifier of this install.</summary>
    public string InstallId { get; }

    /// <summary>Everything reported since the service was made, oldest first.</summary>
    public IReadOnlyList<AttributionRecord> Records => records;

    /// <summary>Where the JSON lines go.</summary>
    public string LogPath => logPath;

    /// <summary>Reports an event without parameters. An empty name is logged and dropped.</summary>
    public AttributionRecord? TrackEvent(string name) => TrackEvent<string>(name, null);

    /// <summary>
    /// Reports an event with its parameters (kept in the given order): any sequence of pairs, such
    /// as a dictionary of texts, with or without null values. An empty name is logged and dropped.
    /// </summary>
    public AttributionRecord? TrackEvent<TValue>(string name, IEnumerable<KeyValuePair<string, TValue>>? parameters) where TValue : class?
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Debug.LogError("Attribution: an event with no name was dropped.");
            return null;
        }
        var record = new AttributionRecord(AttributionKind.Event, name, DateTime.UtcNow, CopyParameters(parameters, name));
        Write(record);
        return record;
    }

    /// <summary>
    /// Reports the revenue of one ad impression: the network that showed it, the mediation
    /// network's code, the amount and currency, and extra parameters in the given order. A
    /// revenue that is negative or not a number is logged and dropped.
    /// </summary>
    public AttributionRecord? TrackAdRevenue(string network, int mediationNetwork, double revenue, string currency)
        => TrackAdRevenue<string>(network, mediationNetwork, revenue, currency, null);

    /// <inheritdoc cref="TrackAdRevenue(string, int, double, string)"/>
    public AttributionRecord? TrackAdRevenue<TValue>(string network, int mediationNetwork, double revenue, string currency, IEnumerable<KeyValuePair<string, TValue>>? extra) where TValue : class?
    {
        if (!double.IsFinite(revenue) || revenue < 0)
        {
            Debug.LogError($"Attribution: ad revenue {revenue.ToString(CultureInfo.InvariantCulture)} from '{network}' is not a usable amount; dropped.");
            return null;
        }
        if (string.IsNullOrWhiteSpace(currency) || currency.Length != 3)
        {
            Debug.LogWarning($"Attribution: '{currency}' is not a currency code; the revenue is reported in USD.");
            currency = "USD";
        }
        network = string.IsNullOrEmpty(network) ? "unknown" : network;
        var record = new AttributionRecord(AttributionKind.AdRevenue, network, DateTime.UtcNow, CopyParameters(extra, "ad revenue"))
        {
            MediationNetwork = mediationNetwork,
            Revenue = revenue,
            Currency = currency,
        };
        Write(record);
        return record;
    }

    static List<KeyValuePair<string, string?>> CopyParameters<TValue>(IEnumerable<KeyValuePair<string, TValue>>? source, string owner) where TValue : class?
    {
        var list = new List<KeyValuePair<string, string?>>();
        if (source == null) return list;
        foreach (var pair in source)
        {
            if (string.IsNullOrEmpty(pair.Key))
            {
                Debug.LogWarning($"Attribution: a parameter of '{owner}' has no name; skipped.");
                continue;
            }
            bool repeated = false;
            for (int i = 0; i < list.Count && !repeated; i++) repeated = list[i].Key == pair.Key;
            if (repeated)
            {
                Debug.LogWarning($"Attribution: parameter '{pair.Key}' of '{owner}' was given twice; the first value is kept.");
                continue;
            }
            string? value = pair.Value as string;
            if (pair.Value != null && value == null)
            {
                Debug.LogWarning($"Attribution: parameter '{pair.Key}' of '{owner}' is not a text; its text form is sent.");
                value = pair.Value.ToString();
            }
            list.Add(new KeyValuePair<string, string?>(pair.Key, value));
        }
        return list;
    }

    void Write(AttributionRecord record)
    {
        record.Line = ToJsonLine(record);
        records.Add(record);
        JsonLineLog.Append(logPath, record.Line, ref reportedWriteFailure, "Attribution", "reports");
    }

    string ToJsonLine(AttributionRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", record.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("install_id", InstallId);
            if (record.Kind == AttributionKind.Event)
            {
                json.WriteString("type", "event");
                json.WriteString("name", record.Name);
            }
            else
            {
                json.WriteString("type", "ad_revenue");
                json.WriteString("network", record.Name);
                json.WriteNumber("mediation", record.MediationNetwork);
                json.WriteNumber("revenue", record.Revenue);
                json.WriteString("currency", record.Currency);
            }
            json.WriteStartObject("params");
            var parameters = record.Parameters;
            for (int i = 0; i < parameters.Count; i++)
            {
                if (parameters[i].Value == null) json.WriteNull(parameters[i].Key);
                else json.WriteString(parameters[i].Key, parameters[i].Value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The install id: the settings file's "attribution.installId" when given and well formed, else
    /// the one kept in the data folder, else a new one (kept for next time).
    /// </summary>
    static string ReadOrMakeInstallId(string folder)
    {
        var section = ServiceSettings.Section("attribution");
        string? scripted = ServiceSettings.GetString(section, "installId", null);
        if (scripted != null)
        {
            if (IsWellFormedId(scripted)) return scripted;
            Debug.LogWarning($"Services: 'installId' in the attribution settings should be 1 to 64 letters, digits, '-' or '_'; a kept or new id is used.");
        }
        string path = Path.Combine(folder, InstallIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (IsWellFormedId(kept)) return kept;
                Debug.LogWarning($"Attribution: {path} does not hold a usable install id; a new one is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Attribution: cannot read {path} ({e.Message}); a new install id is made.");
        }
        string id = Guid.NewGuid().ToString("D");
        // Written aside and renamed, so a crash never leaves half an id behind, nor a failure its temporary file.
        string? problem = SafeFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(id));
        if (problem != null) Debug.LogError($"Attribution: cannot keep the install id in {path} ({problem}); it lasts for this run only.");
        return id;
    }

    static bool IsWellFormedId(string id)
    {
        if (id.Length == 0 || id.Length > 64) return false;
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        }
        return true;
    }
}
