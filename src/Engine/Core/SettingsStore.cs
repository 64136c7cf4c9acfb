using System.Globalization;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// The key-value settings store: typed ints, floats and strings in one JSON file
/// (<c>settings.json</c> in <see cref="Application.persistentDataPath"/>). The file is read on first
/// use; changes mark the store dirty and <see cref="Save"/> (or <see cref="SaveIfDirty"/>, which the
/// runtime calls at the end of every frame) writes it atomically: a temporary file in the same folder,
/// flushed to disk, then moved over the old one. A value is read back only as the kind it was stored
/// as; asking for another kind returns the default.
/// A file that cannot be understood, or is larger than <see cref="MaxFileBytes"/>, is moved aside as
/// <c>settings.damaged-&lt;UTC time&gt;.json</c>, never deleted, and the store starts empty. A write that
/// fails for any reason (or would make the file larger than the limit) is logged once and leaves the
/// old file in place; the changes stay in memory.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>The largest settings file read or written; a larger one is treated as damaged.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>The longest string value taken (a quarter of the file, so escaping still fits).</summary>
    public const int MaxStringLength = MaxFileBytes / 4;

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int intValue;
        public readonly float floatValue;
        public readonly string? stringValue;

        public Entry(int v) { kind = Kind.Int; intValue = v; floatValue = 0f; stringValue = null; }
        public Entry(float v) { kind = Kind.Float; intValue = 0; floatValue = v; stringValue = null; }
        public Entry(string v) { kind = Kind.String; intValue = 0; floatValue = 0f; stringValue = v; }
    }

    static readonly object gate = new();
    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static bool loaded;
    // Read without the lock by the per-frame check.
    static volatile bool dirty;
    // Bumped on every change; a failed write remembers it so the per-frame save does not retry (and
    // log) every frame until something changes again.
    static int changeStamp;
    static int failedStamp = -1;
    // Set by a failed write until one succeeds: the failure is logged once, not on every change.
    static bool writeFailureReported;
    // Set when the file exists but could not be read or moved aside: writing would then destroy it.
    static bool writeBlocked;
    static string filePath = "";

    /// <summary>The UTC clock used to name damaged files (tests replace it).</summary>
    internal static Func<DateTime> utcNow = static () => DateTime.UtcNow;

    /// <summary>Reads the file now if it has not been read yet.</summary>
    public static void Load()
    {
        lock (gate) EnsureLoaded();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!CheckKey(key, nameof(GetInt))) return defaultValue;
            EnsureLoaded();
            return entries.TryGetValue(key, out Entry e) && e.kind == Kind.Int ? e.intValue : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!CheckKey(key, nameof(GetFloat))) return defaultValue;
            EnsureLoaded();
            return entries.TryGetValue(key, out Entry e) && e.kind == Kind.Float ? e.floatValue : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!CheckKey(key, nameof(GetString))) return defaultValue;
            EnsureLoaded();
            return entries.TryGetValue(key, out Entry e) && e.kind == Kind.String ? e.stringValue! : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (!CheckNewKey(key, nameof(SetInt))) return;
            Put(key, new Entry(value));
        }
    }

    public static void SetFloat(string key, float value)
    {
        lock (gate)
        {
            if (!CheckNewKey(key, nameof(SetFloat))) return;
            if (!float.IsFinite(value))
            {
                Debug.LogError($"SettingsStore.SetFloat(\"{key}\"): {value.ToString(CultureInfo.InvariantCulture)} cannot be stored; ignored.");
                return;
            }
            Put(key, new Entry(value));
        }
    }

    public static void SetString(string key, string value)
    {
        lock (gate)
        {
            if (!CheckNewKey(key, nameof(SetString))) return;
            if (value == null || !IsWellFormed(value))
            {
                Debug.LogError($"SettingsStore.SetString(\"{key}\"): {(value == null ? "a null value" : "a string with broken UTF-16")} was ignored.");
                return;
            }
            if (value.Length > MaxStringLength)
            {
                Debug.LogError($"SettingsStore.SetString(\"{key}\"): a string of {value.Length} characters is longer than the {MaxStringLength} a setting can hold; ignored.");
                return;
            }
            Put(key, new Entry(value));
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate)
        {
            if (!CheckKey(key, nameof(HasKey))) return false;
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!CheckKey(key, nameof(DeleteKey))) return;
            EnsureLoaded();
            if (entries.Remove(key)) MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count == 0) return;
            entries.Clear();
            MarkDirty();
        }
    }

    /// <summary>Whether there are changes not yet written.</summary>
    public static bool isDirty
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>Writes the file when there are unsaved changes.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty) return;
            Write();
        }
    }

    /// <summary>
    /// The runtime's end-of-frame save. Does nothing (and allocates nothing) when clean, and does not
    /// retry a failed write until something changes again.
    /// </summary>
    public static void SaveIfDirty()
    {
        if (!dirty) return;
        lock (gate)
        {
            if (!dirty || failedStamp == changeStamp) return;
            Write();
        }
    }

    /// <summary>Forgets the in-memory state (unsaved changes included); the next access reads the file again (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            dirty = false;
            writeBlocked = false;
            changeStamp = 0;
            failedStamp = -1;
            writeFailureReported = false;
            filePath = "";
            utcNow = static () => DateTime.UtcNow;
        }
    }

    static bool CheckKey(string key, string caller)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Debug.LogError($"SettingsStore.{caller}: the key is {(key == null ? "null" : "empty")}; ignored.");
        return false;
    }

    static bool CheckNewKey(string key, string caller)
    {
        if (!CheckKey(key, caller)) return false;
        if (IsWellFormed(key)) return true;
        Debug.LogError($"SettingsStore.{caller}: the key has broken UTF-16 and cannot be saved; ignored.");
        return false;
    }

    /// <summary>False for a lone surrogate, which JSON cannot encode.</summary>
    static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    static void Put(string key, Entry entry)
    {
        EnsureLoaded();
        entries[key] = entry;
        MarkDirty();
    }

    static void MarkDirty()
    {
        dirty = true;
        changeStamp++;
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string folder = Application.persistentDataPath;
        filePath = Path.Combine(folder, FileName);
        var status = SafeFile.TryRead(filePath, MaxFileBytes, out byte[] bytes, out string? problem);
        if (status == SafeFile.ReadStatus.Missing) return;
        if (status == SafeFile.ReadStatus.Failed)
        {
            writeBlocked = true;
            Debug.LogError($"SettingsStore: cannot read {filePath} ({problem}); starting empty and leaving the file untouched.");
            return;
        }
        // An oversized file is not read at all: it is damaged like one that cannot be parsed.
        string? reason = status == SafeFile.ReadStatus.TooLarge ? problem : Parse(bytes);
        if (reason == null) return;
        entries.Clear();
        MoveAside(folder, reason);
    }

    /// <summary>Fills the entries from the file's bytes; returns why the file is damaged, or null.</summary>
    static string? Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root.ValueKind)}, not an object";
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (property.Name.Length == 0) return "an entry has an empty key";
                JsonElement item = property.Value;
                if (item.ValueKind != JsonValueKind.Object) return $"entry \"{property.Name}\" is {Describe(item.ValueKind)}, not an object";
                if (!item.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
                    return $"entry \"{property.Name}\" has no type";
                if (!item.TryGetProperty("value", out JsonElement value))
                    return $"entry \"{property.Name}\" has no value";
                string? typeName = type.GetString();
                switch (typeName)
                {
                    case "int":
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                            return $"entry \"{property.Name}\" is not a whole number in range";
                        entries[property.Name] = new Entry(i);
                        break;
                    case "float":
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
                            return $"entry \"{property.Name}\" is not a finite number";
                        entries[property.Name] = new Entry(f);
                        break;
                    case "string":
                        if (value.ValueKind != JsonValueKind.String)
                            return $"entry \"{property.Name}\" is not a string";
                        entries[property.Name] = new Entry(value.GetString()!);
                        break;
                    default:
                        return $"entry \"{property.Name}\" has the unknown type \"{typeName}\"";
                }
            }
        }
        return null;
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static void MoveAside(string folder, string reason)
    {
        string stamp = utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(folder, $"settings.damaged-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++)
            aside = Path.Combine(folder, $"settings.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.json");
        try
        {
            File.Move(filePath, aside, overwrite: false);
            Debug.LogError($"SettingsStore: {filePath} is damaged ({reason}); kept it as {aside} and started empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            Debug.LogError($"SettingsStore: {filePath} is damaged ({reason}) and could not be moved aside ({e.Message}); starting empty and leaving the file untouched.");
        }
    }

    static void Write()
    {
        if (writeBlocked)
        {
            failedStamp = changeStamp;
            Debug.LogError($"SettingsStore: not saving, so that the unreadable {filePath} is not replaced.");
            return;
        }

        string? problem;
        try
        {
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                WriteEntries(writer);
            problem = buffer.Length > MaxFileBytes
                ? $"the settings would take {SafeFile.DescribeSize(buffer.Length)}, more than the {SafeFile.DescribeSize(MaxFileBytes)} the file can be"
                : SafeFile.WriteAtomic(filePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e)
        {
            // Whatever goes wrong while writing, the game runs on with the old file.
            problem = e.Message;
        }
        if (problem == null)
        {
            dirty = false;
            failedStamp = -1;
            writeFailureReported = false;
            return;
        }
        failedStamp = changeStamp;
        if (writeFailureReported) return;
        writeFailureReported = true;
        Debug.LogError($"SettingsStore: cannot write {filePath} ({problem}); the old file is kept and the changes stay in memory.");
    }

    static void WriteEntries(Utf8JsonWriter writer)
    {
        // Sorted, so the same settings always give the same file.
        string[] keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        writer.WriteStartObject();
        foreach (string key in keys)
        {
            Entry e = entries[key];
            writer.WriteStartObject(key);
            switch (e.kind)
            {
                case Kind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", e.intValue);
                    break;
                case Kind.Float:
                    writer.WriteString("type", "float");
                    writer.WriteNumber("value", e.floatValue);
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", e.stringValue);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
