using Engine.Core;

namespace Engine.Rendering;

/// <summary>The window's drawable size in pixels, set by the host; 1280x720 when headless.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static int widthField = DefaultWidth, heightField = DefaultHeight;
    static float dpiField = 96f;

    public static int width => widthField;
    public static int height => heightField;

    /// <summary>Dots per inch of the display (96 unless the host knows better).</summary>
    public static float dpi
    {
        get => dpiField;
        set
        {
            if (value > 0f && float.IsFinite(value)) dpiField = value;
            else Debug.LogError($"Screen.dpi: {value} is not a positive number; kept {dpiField}.");
        }
    }

    /// <summary>Called by the host when the window is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            Debug.LogError($"Screen.SetSize: {width}x{height} is not a positive size; kept {widthField}x{heightField}.");
            return;
        }
        widthField = width;
        heightField = height;
    }
}
