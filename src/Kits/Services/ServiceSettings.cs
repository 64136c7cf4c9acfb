using System.Text.Json;
using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The optional file "services.json" in the data folder that scripts the simulated services (ad
/// fill, failures, consent form, remote values...). Each service reads its own section. A missing
/// file means defaults; a damaged one is logged once and ignored (it is never rewritten).
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>How the services read their JSON files: comments and trailing commas are allowed.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static JsonDocument? document;
    static string? loadedFrom;

    /// <summary>The section <paramref name="name"/> of the file, when the file and section exist.</summary>
    public static JsonElement? Section(string name)
    {
        EnsureLoaded();
        if (document == null) return null;
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var section)) return section;
        return null;
    }

    /// <summary>Forgets the loaded file so the next read sees the current data folder (tests).</summary>
    public static void Reload()
    {
        document?.Dispose();
        document = null;
        loadedFrom = null;
    }

    static void EnsureLoaded()
    {
        string path = Path.Combine(Application.persistentDataPath, FileName);
        if (loadedFrom == path) return;
        document?.Dispose();
        document = null;
        loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllText(path), JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Services: {path} is not a JSON object; the services use their defaults.");
                doc.Dispose();
                return;
            }
            document = doc;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Services: {path} could not be read ({e.Message}); the services use their defaults.");
        }
    }

    // ---- typed reads with fallbacks ----

    public static bool GetBool(JsonElement? section, string key, bool fallback)
    {
        if (section is not { } s || s.ValueKind != JsonValueKind.Object || !s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Debug.LogWarning($"Services: '{key}' in {FileName} should be true or false; using {fallback}.");
        return fallback;
    }

    public static double GetNumber(JsonElement? section, string key, double fallback)
    {
        if (section is not { } s || s.ValueKind != JsonValueKind.Object || !s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        Debug.LogWarning($"Services: '{key}' in {FileName} should be a number; using {fallback}.");
        return fallback;
    }

    public static string? GetString(JsonElement? section, string key, string? fallback)
    {
        if (section is not { } s || s.ValueKind != JsonValueKind.Object || !s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Debug.LogWarning($"Services: '{key}' in {FileName} should be a string; using {fallback ?? "none"}.");
        return fallback;
    }
}
