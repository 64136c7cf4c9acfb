using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Reads data assets from JSON: public fields and properties, names case-insensitive, enums as
/// strings, comments and trailing commas allowed. A field holding an engine object (a data asset, a
/// template, a sprite...) or a list or array of them may give asset keys as strings; they are resolved
/// through the store, so data assets refer to each other by key. Asset and scene references accept a
/// bare key string as well as <c>{ "key": ... }</c>.
/// </summary>
internal static class DataJson
{
    static readonly JsonSerializerOptions options = CreateOptions();

    /// <summary>The data file being read on this thread, for error messages (reads can nest through references).</summary>
    [ThreadStatic] static string? currentFile;

    static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(AttachAssetConverters);
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = resolver,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new KeyHolderConverterFactory());
        // Read-only from the start (the first read would make it so): only then does it cache the
        // metadata that PrepareReaders builds ahead.
        o.MakeReadOnly();
        return o;
    }

    public static bool TryRead(AssetStore.Entry entry, out DataAsset? asset, out string? error)
    {
        asset = null;
        if (!TryReadFile(entry.path!, out string display, out string text, out error))
        {
            error = $"Data asset '{entry.key}': {error}";
            return false;
        }

        var outer = currentFile;
        currentFile = display;
        object? value;
        try { value = JsonSerializer.Deserialize(text, entry.dataType!, options); }
        catch (JsonException e)
        {
            error = $"Data asset '{entry.key}': the file '{display}' is not valid JSON for {entry.dataType!.Name}: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = $"Data asset '{entry.key}': the file '{display}' cannot be read as {entry.dataType!.Name}: {e.Message}";
            return false;
        }
        finally { currentFile = outer; }

        if (value is not DataAsset data)
        {
            error = $"Data asset '{entry.key}': the file '{display}' holds null instead of an object.";
            return false;
        }
        asset = data;
        return true;
    }

    /// <summary>
    /// Builds the read metadata of <paramref name="types"/> and of every type reachable through their
    /// members, elements and keys, the types side by side. Safe off the main thread: the options'
    /// caches are thread-safe, and nothing here reads a file, makes an object or touches the store.
    /// </summary>
    internal static void PrepareReaders(IReadOnlyList<Type> types)
    {
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<Type, bool>();
        Parallel.ForEach(types, root =>
        {
            var pending = new Stack<Type>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var type = pending.Pop();
                if (type.IsPrimitive || type == typeof(string) || type.ContainsGenericParameters || !seen.TryAdd(type, true)) continue;
                JsonTypeInfo info;
                try { info = options.GetTypeInfo(type); }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { continue; }
                if (info.ElementType is { } element) pending.Push(element);
                if (info.KeyType is { } key) pending.Push(key);
                if (info.Kind != JsonTypeInfoKind.Object) continue;
                foreach (var property in info.Properties)
                    // An engine object is read as a key through its field's converter, not as an object of its own.
                    if (property.CustomConverter == null) pending.Push(property.PropertyType);
            }
        });
    }

    /// <summary>
    /// Reads the text of <c>data/relativePath</c> under <see cref="AssetStore.DataRoot"/>, refusing paths
    /// that lead outside it. <paramref name="display"/> is the path as messages show it; the error names it.
    /// </summary>
    public static bool TryReadFile(string relativePath, out string display, out string text, out string? error)
    {
        text = "";
        error = null;
        display = "data/" + relativePath.Replace('\\', '/');
        string root, full;
        try
        {
            root = Path.GetFullPath(AssetStore.DataRoot);
            full = Path.GetFullPath(Path.Combine(root, relativePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the file '{display}' is not a usable path: {e.Message}";
            return false;
        }
        string rootPrefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootPrefix, StringComparison.Ordinal))
        {
            error = $"the file '{display}' lies outside the data folder; it was not read.";
            return false;
        }
        if (!File.Exists(full))
        {
            error = $"the file '{display}' was not found (looked for {full}).";
            return false;
        }
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the file '{display}' could not be read: {e.Message}";
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- engine object fields

    static bool IsEngineObject(Type t) => typeof(Object).IsAssignableFrom(t);

    static void AttachAssetConverters(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            var t = property.PropertyType;
            Type? converterType = null;
            if (IsEngineObject(t)) converterType = typeof(AssetFieldConverter<>).MakeGenericType(t);
            else if (t.IsArray && t.GetArrayRank() == 1 && IsEngineObject(t.GetElementType()!))
                converterType = typeof(AssetArrayConverter<>).MakeGenericType(t.GetElementType()!);
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsEngineObject(t.GetGenericArguments()[0]))
                converterType = typeof(AssetListConverter<>).MakeGenericType(t.GetGenericArguments()[0]);
            if (converterType != null)
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(converterType, property.Name)!;
        }
    }

    /// <summary>Reads one engine-object value: a key string, null, or (for data assets) an inline object.</summary>
    internal static T? ReadAsset<T>(ref Utf8JsonReader reader, JsonSerializerOptions opts, string field) where T : Object
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return AssetStore.ResolveDataReference(reader.GetString(), typeof(T), currentFile ?? "?", field) as T;
            case JsonTokenType.StartObject when typeof(DataAsset).IsAssignableFrom(typeof(T)):
                // An inline data asset of its own (not one of the store's), read with the same rules.
                return JsonSerializer.Deserialize<T>(ref reader, opts);
            default:
                Debug.LogError($"Data file '{currentFile ?? "?"}', field '{field}': expected an asset key, found {reader.TokenType}; it was left empty.");
                reader.Skip();
                return null;
        }
    }

    sealed class AssetFieldConverter<T> : JsonConverter<T> where T : Object
    {
        readonly string field;
        public AssetFieldConverter(string field) => this.field = field;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions opts)
            => ReadAsset<T>(ref reader, opts, field);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions opts)
            => writer.WriteStringValue(value.name);
    }

    sealed class AssetListConverter<T> : JsonConverter<List<T>> where T : Object
    {
        readonly string field;
        public AssetListConverter(string field) => this.field = field;

        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions opts)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                Debug.LogError($"Data file '{currentFile ?? "?"}', field '{field}': expected a list of asset keys, found {reader.TokenType}; it was left empty.");
                reader.Skip();
                return new List<T>();
            }
            var list = new List<T>();
            int index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var item = ReadAsset<T>(ref reader, opts, field + "[" + index + "]");
                index++;
                // Entries that did not resolve are logged and left out, so the list holds only usable assets.
                if (item != null) list.Add(item);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions opts)
        {
            writer.WriteStartArray();
            for (int i = 0; i < value.Count; i++) writer.WriteStringValue(value[i] == null ? null : value[i].name);
            writer.WriteEndArray();
        }
    }

    sealed class AssetArrayConverter<T> : JsonConverter<T[]> where T : Object
    {
        readonly AssetListConverter<T> list;
        public AssetArrayConverter(string field) => list = new AssetListConverter<T>(field);

        public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions opts)
            => list.Read(ref reader, typeof(List<T>), opts)?.ToArray();

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions opts)
            => list.Write(writer, new List<T>(value), opts);
    }

    // ---------------------------------------------------------------- asset and scene references

    sealed class KeyHolderConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(IAssetKeyHolder).IsAssignableFrom(typeToConvert) && !typeToConvert.IsAbstract;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions opts)
            => (JsonConverter)Activator.CreateInstance(typeof(KeyHolderConverter<>).MakeGenericType(typeToConvert))!;
    }

    sealed class KeyHolderConverter<T> : JsonConverter<T> where T : class, IAssetKeyHolder, new()
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions opts)
        {
            var result = new T();
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                    result.AssetKey = reader.GetString() ?? "";
                    return result;
                case JsonTokenType.StartObject:
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string name = reader.GetString() ?? "";
                        reader.Read();
                        if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase) && reader.TokenType == JsonTokenType.String)
                            result.AssetKey = reader.GetString() ?? "";
                        else reader.Skip();
                    }
                    return result;
                default:
                    Debug.LogError($"Data file '{currentFile ?? "?"}': expected a key for a {typeof(T).Name}, found {reader.TokenType}; it was left empty.");
                    reader.Skip();
                    return result;
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions opts) => writer.WriteStringValue(value.AssetKey);
    }
}

/// <summary>Something that names an asset by key (asset and scene references).</summary>
internal interface IAssetKeyHolder
{
    string AssetKey { get; set; }
}
