using Engine.Core;

namespace Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Scene-wide look: fog, ambient light, sky colour and the sun. Scene builders set these; a scene load
/// leaves them as they are, and disposing the runtime puts them back to the defaults.
/// </summary>
public static class RenderSettings
{
    static bool fogField;
    static Color fogColorField;
    static FogMode fogModeField;
    static float fogStartField, fogEndField, fogDensityField;
    static Color ambientField, skyField;
    static Light? sunField;

    static RenderSettings() => ResetValues();

    public static bool fog { get => fogField; set { RenderingRegistry.EnsureHooked(); fogField = value; } }
    public static Color fogColor { get => fogColorField; set { RenderingRegistry.EnsureHooked(); fogColorField = value; } }
    public static FogMode fogMode { get => fogModeField; set { RenderingRegistry.EnsureHooked(); fogModeField = value; } }
    /// <summary>Linear fog starts here (metres from the camera).</summary>
    public static float fogStartDistance { get => fogStartField; set { RenderingRegistry.EnsureHooked(); fogStartField = value; } }
    /// <summary>Linear fog is full here.</summary>
    public static float fogEndDistance { get => fogEndField; set { RenderingRegistry.EnsureHooked(); fogEndField = value; } }
    /// <summary>Density of the exponential fog modes.</summary>
    public static float fogDensity { get => fogDensityField; set { RenderingRegistry.EnsureHooked(); fogDensityField = value; } }
    public static Color ambientLight { get => ambientField; set { RenderingRegistry.EnsureHooked(); ambientField = value; } }
    /// <summary>Colour cameras clear to with the Skybox clear flag.</summary>
    public static Color skyColor { get => skyField; set { RenderingRegistry.EnsureHooked(); skyField = value; } }

    /// <summary>The main directional light, or null (also once it is destroyed).</summary>
    public static Light? sun
    {
        get => sunField != null ? sunField : null;
        set { RenderingRegistry.EnsureHooked(); sunField = value; }
    }

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => ResetValues();

    internal static void ResetValues()
    {
        fogField = false;
        fogColorField = new Color(0.7f, 0.75f, 0.8f, 1f);
        fogModeField = FogMode.Linear;
        fogStartField = 50f;
        fogEndField = 300f;
        fogDensityField = 0.01f;
        ambientField = new Color(0.35f, 0.37f, 0.42f, 1f);
        skyField = new Color(0.53f, 0.68f, 0.85f, 1f);
        sunField = null;
    }
}
