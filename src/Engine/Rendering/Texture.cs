using Engine.Core;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of images the host can sample. <see cref="version"/> tells the host to upload again.</summary>
public abstract class Texture : Object
{
    int widthField = 1, heightField = 1;
    FilterMode filterModeField = FilterMode.Bilinear;
    TextureWrapMode wrapModeField = TextureWrapMode.Repeat;
    int versionField;

    public int width => widthField;
    public int height => heightField;
    public int version => versionField;

    public FilterMode filterMode
    {
        get => filterModeField;
        set { if (filterModeField != value) { filterModeField = value; versionField++; } }
    }

    public TextureWrapMode wrapMode
    {
        get => wrapModeField;
        set { if (wrapModeField != value) { wrapModeField = value; versionField++; } }
    }

    protected void SetSize(int w, int h, string what)
    {
        if (w < 1 || h < 1)
        {
            Debug.LogError($"{what} '{name}': size {w}x{h} is not positive; using {Math.Max(1, w)}x{Math.Max(1, h)}.");
            w = Math.Max(1, w);
            h = Math.Max(1, h);
        }
        widthField = w;
        heightField = h;
        versionField++;
    }

    protected void BumpVersion() => versionField++;
}

/// <summary>
/// An image made in code. Pixels are stored row by row from the BOTTOM row up (x right, y up), in
/// <see cref="pixels"/>. Edits become visible to the host after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    Color32[] pixelData;
    bool reportedOutOfRange;

    /// <summary>For the cloner.</summary>
    Texture2D() : this(1, 1) { }

    public Texture2D(int width, int height)
    {
        name = "Texture2D";
        SetSize(width, height, "Texture2D");
        pixelData = new Color32[this.width * this.height];
    }

    /// <summary>The live pixel array, bottom row first, for the host to upload. Edit through the setters.</summary>
    public Color32[] pixels => pixelData;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            if (!reportedOutOfRange)
            {
                reportedOutOfRange = true;
                Debug.LogError($"Texture2D '{name}': pixel ({x}, {y}) is outside {width}x{height}; such writes are ignored.");
            }
            return;
        }
        pixelData[y * width + x] = color;
    }

    /// <summary>The pixel; coordinates outside the image wrap or clamp by <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x %= width; if (x < 0) x += width;
            y %= height; if (y < 0) y += height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        return pixelData[y * width + x];
    }

    /// <summary>Replaces every pixel; the array must hold width * height colours, bottom row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != pixelData.Length)
        {
            Debug.LogError($"Texture2D '{name}'.SetPixels32: {colors?.Length ?? 0} colours for {width}x{height} = {pixelData.Length} pixels; the texture was left unchanged.");
            return;
        }
        Array.Copy(colors, pixelData, pixelData.Length);
    }

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])pixelData.Clone();

    /// <summary>Makes the edits since the last call visible to the host.</summary>
    public void Apply() => BumpVersion();
}

/// <summary>A texture a camera draws into; the host owns the pixels.</summary>
public class RenderTexture : Texture
{
    int depthField;

    /// <summary>For the cloner.</summary>
    RenderTexture() : this(256, 256) { }

    public RenderTexture(int width, int height, int depth = 24)
    {
        name = "RenderTexture";
        SetSize(width, height, "RenderTexture");
        depthField = depth;
    }

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int depth
    {
        get => depthField;
        set { if (depthField != value) { depthField = value; BumpVersion(); } }
    }
}
