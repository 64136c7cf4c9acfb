using System.Globalization;

namespace Engine.Core;

/// <summary>
/// A set of the 32 layers as a bit mask, with the table of layer names. The built-in layers are
/// 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"; content names the game's
/// own layers with <see cref="SetLayerName"/> at start-up.
/// </summary>
public struct LayerMask
{
    public const int LayerCount = 32;

    public int value { readonly get; set; }

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    static readonly string?[] names = new string?[LayerCount];
    static readonly string?[] builtInNames = new string?[LayerCount];

    static LayerMask()
    {
        builtInNames[0] = "Default";
        builtInNames[1] = "TransparentFX";
        builtInNames[2] = "Ignore Raycast";
        builtInNames[4] = "Water";
        builtInNames[5] = "UI";
        ResetNames();
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (string.Equals(names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of the layer, or "" when it is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names are reported and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        if (layerNames == null) return 0;
        int mask = 0;
        for (int i = 0; i < layerNames.Length; i++)
        {
            int layer = NameToLayer(layerNames[i]);
            if (layer < 0) Debug.LogWarning($"LayerMask.GetMask: there is no layer named \"{layerNames[i]}\".");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// Names a layer (0..31); an empty name clears it. Built-in layers keep their names, and a name may
    /// belong to only one layer.
    /// </summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer >= LayerCount)
        {
            Debug.LogError($"LayerMask.SetLayerName: layer {layer.ToString(CultureInfo.InvariantCulture)} is outside 0..31; ignored.");
            return;
        }
        layerName ??= "";
        if (builtInNames[layer] != null)
        {
            if (!string.Equals(builtInNames[layer], layerName, StringComparison.Ordinal))
                Debug.LogError($"LayerMask.SetLayerName: layer {layer.ToString(CultureInfo.InvariantCulture)} is the built-in \"{builtInNames[layer]}\" and cannot be renamed to \"{layerName}\".");
            return;
        }
        if (layerName.Length > 0)
        {
            int existing = NameToLayer(layerName);
            if (existing >= 0 && existing != layer)
            {
                Debug.LogError($"LayerMask.SetLayerName: \"{layerName}\" already names layer {existing.ToString(CultureInfo.InvariantCulture)}; layer {layer.ToString(CultureInfo.InvariantCulture)} was left unchanged.");
                return;
            }
        }
        names[layer] = layerName.Length > 0 ? layerName : null;
    }

    /// <summary>
    /// The layer named <paramref name="layerName"/>, naming one first when none is: the
    /// <paramref name="preferred"/> slot when it is free, else the first free user layer (8 and up).
    /// -1 when every layer is taken (logged); callers fall back to the default layer.
    /// </summary>
    public static int EnsureLayer(string layerName, int preferred)
    {
        int layer = NameToLayer(layerName);
        if (layer >= 0) return layer;
        int slot = LayerToName(preferred).Length == 0 && (uint)preferred < LayerCount ? preferred : -1;
        for (int i = 8; slot < 0 && i < LayerCount; i++)
            if (LayerToName(i).Length == 0) slot = i;
        if (slot < 0)
        {
            Debug.LogError($"LayerMask: every layer is named; \"{layerName}\" falls back to the default layer.");
            return -1;
        }
        SetLayerName(slot, layerName);
        return slot;
    }

    /// <summary>Back to the built-in names only (tests).</summary>
    public static void ResetNames() => Array.Copy(builtInNames, names, LayerCount);
}

/// <summary>
/// The table of defined tags. The built-ins are "Untagged", "Respawn", "Finish", "EditorOnly",
/// "MainCamera", "Player" and "GameController"; content registers the game's own.
/// </summary>
public static class Tags
{
    static readonly string[] builtIn = { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" };
    static readonly HashSet<string> defined = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static Tags() => Reset();

    public static void Register(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            Debug.LogError("Tags.Register: a tag needs a name; ignored.");
            return;
        }
        defined.Add(tag);
    }

    public static bool IsDefined(string tag) => !string.IsNullOrEmpty(tag) && defined.Contains(tag);

    /// <summary>Logs an error the first time an undefined tag is used; defined tags and repeats are ignored.</summary>
    public static void ReportUnknown(string tag)
    {
        if (IsDefined(tag)) return;
        string key = tag ?? "";
        if (!reported.Add(key)) return;
        Debug.LogError($"Tag \"{key}\" is not defined.");
    }

    /// <summary>Back to the built-in tags, with nothing reported yet (tests).</summary>
    public static void Reset()
    {
        defined.Clear();
        reported.Clear();
        for (int i = 0; i < builtIn.Length; i++) defined.Add(builtIn[i]);
    }
}
