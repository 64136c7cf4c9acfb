using Engine.Core;

namespace Engine.Rendering;

/// <summary>How the host shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the lights, ambient light and fog.</summary>
    Lit,
    /// <summary>The colour (and texture) as it is, with fog.</summary>
    Unlit,
    /// <summary>Lit and alpha-blended, drawn after the opaque queue.</summary>
    Transparent,
}

/// <summary>
/// A shader kind with named colour, float and texture properties. Every new material has
/// "_BaseColor" (white) and "_BaseMap" (none). <see cref="version"/> goes up whenever a value changes.
/// </summary>
public class Material : Object
{
    public const string BaseColorProperty = "_BaseColor";
    public const string BaseMapProperty = "_BaseMap";

    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    ShaderKind shaderField;
    int renderQueueOverride = -1;
    int versionField;
    readonly Dictionary<string, Color> colorProperties = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floatProperties = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textureProperties = new(StringComparer.Ordinal);

    static readonly HashSet<(string kind, string name)> reportedMissing = new();

    /// <summary>For the cloner (Object.Instantiate of a material).</summary>
    Material() : this("Material") { }

    public Material(string name = "Material")
    {
        this.name = name;
        colorProperties[BaseColorProperty] = Color.white;
        textureProperties[BaseMapProperty] = null;
    }

    /// <summary>A copy of every property of <paramref name="source"/>, independent from then on.</summary>
    public Material(Material source)
    {
        if (source == null)
        {
            Debug.LogError("new Material(source): the source material is null or destroyed; made a default material.");
            name = "Material";
            colorProperties[BaseColorProperty] = Color.white;
            textureProperties[BaseMapProperty] = null;
            return;
        }
        name = source.name;
        shaderField = source.shaderField;
        renderQueueOverride = source.renderQueueOverride;
        foreach (var pair in source.colorProperties) colorProperties[pair.Key] = pair.Value;
        foreach (var pair in source.floatProperties) floatProperties[pair.Key] = pair.Value;
        foreach (var pair in source.textureProperties) textureProperties[pair.Key] = pair.Value;
    }

    /// <summary>Bumped by every change of a property, the shader kind or the render queue.</summary>
    public int version => versionField;

    public ShaderKind shader
    {
        get => shaderField;
        set
        {
            if (shaderField == value) return;
            shaderField = value;
            versionField++;
        }
    }

    /// <summary>Draw order bucket: the shader kind's queue unless set; setting -1 goes back to it.</summary>
    public int renderQueue
    {
        get => renderQueueOverride >= 0 ? renderQueueOverride : shaderField == ShaderKind.Transparent ? TransparentQueue : GeometryQueue;
        set
        {
            int v = value < 0 ? -1 : value;
            if (v == renderQueueOverride) return;
            renderQueueOverride = v;
            versionField++;
        }
    }

    /// <summary>"_BaseColor".</summary>
    public Color color
    {
        get => colorProperties.TryGetValue(BaseColorProperty, out var c) ? c : Color.white;
        set => SetColor(BaseColorProperty, value);
    }

    /// <summary>"_BaseMap".</summary>
    public Texture? mainTexture
    {
        get => textureProperties.TryGetValue(BaseMapProperty, out var t) && t != null ? t : null;
        set => SetTexture(BaseMapProperty, value);
    }

    public bool HasProperty(string propertyName) =>
        propertyName != null && (colorProperties.ContainsKey(propertyName) || floatProperties.ContainsKey(propertyName) || textureProperties.ContainsKey(propertyName));

    public void SetColor(string propertyName, Color value)
    {
        if (!ValidName(propertyName, nameof(SetColor))) return;
        if (colorProperties.TryGetValue(propertyName, out var old) && old == value) return;
        colorProperties[propertyName] = value;
        versionField++;
    }

    /// <summary>The colour, or clear (reported once per name) when the material has no such colour.</summary>
    public Color GetColor(string propertyName)
    {
        if (propertyName != null && colorProperties.TryGetValue(propertyName, out var c)) return c;
        ReportMissing(propertyName, "colour");
        return Color.clear;
    }

    public void SetFloat(string propertyName, float value)
    {
        if (!ValidName(propertyName, nameof(SetFloat))) return;
        if (floatProperties.TryGetValue(propertyName, out var old) && old.Equals(value)) return;
        floatProperties[propertyName] = value;
        versionField++;
    }

    /// <summary>The float, or 0 (reported once per name) when the material has no such float.</summary>
    public float GetFloat(string propertyName)
    {
        if (propertyName != null && floatProperties.TryGetValue(propertyName, out var f)) return f;
        ReportMissing(propertyName, "float");
        return 0f;
    }

    public void SetTexture(string propertyName, Texture? value)
    {
        if (!ValidName(propertyName, nameof(SetTexture))) return;
        if (value == null) value = null;
        if (textureProperties.TryGetValue(propertyName, out var old) && ReferenceEquals(old, value)) return;
        textureProperties[propertyName] = value;
        versionField++;
    }

    /// <summary>The texture (null when none is set or it was destroyed).</summary>
    public Texture? GetTexture(string propertyName)
    {
        if (propertyName != null && textureProperties.TryGetValue(propertyName, out var t)) return t != null ? t : null;
        ReportMissing(propertyName, "texture");
        return null;
    }

    bool ValidName(string propertyName, string method)
    {
        if (!string.IsNullOrEmpty(propertyName)) return true;
        Debug.LogError($"Material '{name}'.{method}: the property needs a name; ignored.");
        return false;
    }

    void ReportMissing(string? propertyName, string kind)
    {
        lock (reportedMissing)
        {
            if (!reportedMissing.Add((kind, propertyName ?? ""))) return;
        }
        Debug.LogWarning($"Material '{name}' has no {kind} property \"{propertyName}\"; using the default. Check HasProperty first for optional properties.");
    }
}
