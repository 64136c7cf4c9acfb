using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Korvel;

/// <summary>
/// Reads and writes the save record as indented JSON with the keys "gem", "money", "itemLevelData",
/// "materialCount" and "equippedItem" in that order; "equippedItem" is keyed by the slot's name.
/// Writes go to a temporary file that then replaces the old save, so a failed write never leaves half a file.
/// </summary>
public static class SaveFile
{
    public enum ReadResult { Loaded, Missing, Damaged, Unreadable }

    public const string FileName = "save";

    /// <summary>The largest save read or written; a larger file is treated as damaged.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; false (logged) when it could not be written for any reason.</summary>
    public static bool Write(string path, SaveData data)
    {
        string? problem;
        try
        {
            var bytes = SerializeReused(data);
            problem = bytes.Length > MaxFileBytes
                ? $"the save would take {SafeFile.DescribeSize(bytes.Length)}, more than the {SafeFile.DescribeSize(MaxFileBytes)} a save can be"
                : SafeFile.WriteAtomic(path, bytes);
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        if (problem == null) return true;
        Debug.LogError($"Save: the game could not be written to '{path}': {problem}. The previous save is kept.");
        return false;
    }

    /// <summary>The record as indented UTF-8 JSON.</summary>
    public static byte[] Serialize(SaveData data) => SerializeReused(data).ToArray();

    // The autosave writes every minute: the text is built in one buffer and writer kept for the next save.
    [ThreadStatic] static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] static Utf8JsonWriter? writer;

    /// <summary>The record as indented UTF-8 JSON, in a buffer that the next save on this thread reuses.</summary>
    static ReadOnlySpan<byte> SerializeReused(SaveData data)
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(1024);
        b.ResetWrittenCount();
        var w = writer;
        if (w == null) writer = w = new Utf8JsonWriter(b, new JsonWriterOptions { Indented = true });
        else w.Reset(b);
        w.WriteStartObject();
        w.WriteNumber("gem", data.gem);
        w.WriteNumber("money", data.money);
        WriteCounts(w, "itemLevelData", data.itemLevelData);
        WriteCounts(w, "materialCount", data.materialCount);
        w.WritePropertyName("equippedItem");
        if (data.equippedItem == null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            foreach (var pair in data.equippedItem) w.WriteString(pair.Key.ToString(), pair.Value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return b.WrittenSpan;
    }

    static void WriteCounts(Utf8JsonWriter w, string name, Dictionary<string, int>? map)
    {
        w.WritePropertyName(name);
        if (map == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var pair in map) w.WriteNumber(pair.Key, pair.Value);
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads the save at <paramref name="path"/>. <see cref="ReadResult.Damaged"/> means the file is
    /// there but is not a save record or is too large (<paramref name="problem"/> says why); a slot name that is not an
    /// item type is skipped with a warning rather than failing the file.
    /// </summary>
    public static ReadResult TryRead(string path, out SaveData? data, out string? problem)
    {
        data = null;
        problem = null;
        switch (SafeFile.TryRead(path, MaxFileBytes, out byte[] bytes, out problem))
        {
            case SafeFile.ReadStatus.Missing: return ReadResult.Missing;
            case SafeFile.ReadStatus.Failed: return ReadResult.Unreadable;
            // Not read into memory at all: a save is a few short maps.
            case SafeFile.ReadStatus.TooLarge: return ReadResult.Damaged;
        }
        data = Parse(SafeFile.Decode(bytes), path, out problem);
        return data != null ? ReadResult.Loaded : ReadResult.Damaged;
    }

    /// <summary>The record in <paramref name="text"/>, or null with the reason.</summary>
    public static SaveData? Parse(string text, string source, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"it holds a {root.ValueKind} instead of an object";
                return null;
            }
            var data = new SaveData { itemLevelData = null, materialCount = null, equippedItem = null };
            if (!ReadInt(root, "gem", out data.gem, out problem)) return null;
            if (!ReadInt(root, "money", out data.money, out problem)) return null;
            if (!ReadCounts(root, "itemLevelData", out data.itemLevelData, out problem)) return null;
            if (!ReadCounts(root, "materialCount", out data.materialCount, out problem)) return null;
            if (!ReadEquipment(root, source, out data.equippedItem, out problem)) return null;
            return data;
        }
    }

    static bool ReadInt(JsonElement root, string name, out int value, out string? problem)
    {
        value = 0;
        problem = null;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        problem = $"\"{name}\" is {Describe(e)}, not a whole number";
        return false;
    }

    static bool ReadCounts(JsonElement root, string name, out Dictionary<string, int>? map, out string? problem)
    {
        map = null;
        problem = null;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"{name}\" is {Describe(e)}, not an object";
            return false;
        }
        map = new Dictionary<string, int>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
            {
                problem = $"\"{name}\".\"{p.Name}\" is {Describe(p.Value)}, not a whole number";
                map = null;
                return false;
            }
            map[p.Name] = n;
        }
        return true;
    }

    static bool ReadEquipment(JsonElement root, string source, out Dictionary<ItemType, string>? map, out string? problem)
    {
        map = null;
        problem = null;
        if (!root.TryGetProperty("equippedItem", out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"equippedItem\" is {Describe(e)}, not an object";
            return false;
        }
        map = new Dictionary<ItemType, string>();
        foreach (var p in e.EnumerateObject())
        {
            if (!TryParseSlot(p.Name, out var type))
            {
                Debug.LogWarning($"Save '{source}', field equippedItem: '{p.Name}' is not an item type; that entry was skipped.");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                Debug.LogWarning($"Save '{source}', field equippedItem.{p.Name}: {Describe(p.Value)} is not an item identifier; that entry was skipped.");
                continue;
            }
            map[type] = p.Value.GetString() ?? "";
        }
        return true;
    }

    /// <summary>Only the exact member names count: numbers and other spellings are not slot names.</summary>
    static bool TryParseSlot(string name, out ItemType type)
    {
        type = default;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type);
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + e.GetString() + "\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        _ => e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Moves a damaged save aside as "save.damaged-yyyyMMddHHmmss" (UTC) next to it, so it is kept for
    /// inspection and the next save does not overwrite it. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save: the damaged save '{path}' could not be moved aside: {e.Message}.");
            return null;
        }
    }
}
