using Engine.Core;
using Engine.Rendering;

namespace Kits.Services;

/// <summary>
/// A placeholder in-world ad: a framed board on two posts whose face shows a generated "AD"
/// picture. The game decides when it shows by activating or deactivating its object; the surface
/// counts what it was seen for: one impression each time it comes into view, and the game-time
/// seconds it stayed there.
/// </summary>
public sealed class InWorldAdSurface : Behaviour
{
    public const string FaceName = "AdFace";

    /// <summary>Size of the picture in metres (editor-set); the frame is a little larger.</summary>
    public float width = 4f;
    public float height = 2f;
    /// <summary>Height of the picture's lower edge above the object's origin.</summary>
    public float postHeight = 2.5f;

    static Texture2D? sharedTexture;
    static Material? sharedFaceMaterial, sharedFrameMaterial;

    /// <summary>Times the surface came into view.</summary>
    public int impressions { get; private set; }
    /// <summary>Game-time seconds spent in view.</summary>
    public float secondsShown { get; private set; }

    /// <summary>The face renderer (the quad with the picture).</summary>
    public MeshRenderer? face { get; private set; }

    /// <summary>Makes a complete billboard standing at <paramref name="position"/>, its picture facing along -Z of <paramref name="rotation"/>.</summary>
    public static InWorldAdSurface Build(string name, Vector3 position, Quaternion rotation, Transform? parent = null, float width = 4f, float height = 2f)
    {
        var go = new GameObject(name);
        // Inactive while it is put together, so its Awake sees the size.
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        var surface = go.AddComponent<InWorldAdSurface>();
        surface.width = width;
        surface.height = height;
        surface.BuildVisual();
        go.SetActive(true);
        return surface;
    }

    protected override void Awake()
    {
        // A surface added by hand (or cloned without its face) makes its own.
        if (face == null) BuildVisual();
    }

    protected override void OnEnable() => impressions++;

    protected override void Update() => secondsShown += Time.deltaTime;

    void BuildVisual()
    {
        var existing = transform.Find(FaceName);
        if (existing != null)
        {
            face = existing.GetComponent<MeshRenderer>();
            if (face != null) return;
        }
        float w = width > 0f ? width : 4f, h = height > 0f ? height : 2f, lift = postHeight >= 0f ? postHeight : 2.5f;
        float centre = lift + h * 0.5f;
        var frameMaterial = FrameMaterial();
        Part("AdFrame", PrimitiveMeshes.Box(new Vector3(w + 0.2f, h + 0.2f, 0.1f)), new Vector3(0f, centre, 0f), frameMaterial);
        if (lift > 0f)
        {
            var post = PrimitiveMeshes.Box(new Vector3(0.15f, lift, 0.15f));
            Part("AdPostLeft", post, new Vector3(-w * 0.4f, lift * 0.5f, 0f), frameMaterial);
            Part("AdPostRight", post, new Vector3(w * 0.4f, lift * 0.5f, 0f), frameMaterial);
        }
        // Just in front of the frame's -Z face.
        face = Part(FaceName, PrimitiveMeshes.Quad(w, h), new Vector3(0f, centre, -0.06f), FaceMaterial());
    }

    MeshRenderer Part(string name, Mesh mesh, Vector3 localPosition, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    static Material FaceMaterial()
    {
        if (sharedFaceMaterial == null)
            sharedFaceMaterial = new Material("InWorldAdFace") { shader = ShaderKind.Unlit, color = Color.white, mainTexture = Picture() };
        return sharedFaceMaterial;
    }

    static Material FrameMaterial()
    {
        if (sharedFrameMaterial == null)
            sharedFrameMaterial = new Material("InWorldAdFrame") { color = new Color(0.25f, 0.25f, 0.28f) };
        return sharedFrameMaterial;
    }

    static readonly string[] GlyphA = { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" };
    static readonly string[] GlyphD = { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." };

    /// <summary>The shared 128x64 picture: dark "AD" letters on yellow inside a dark border.</summary>
    public static Texture2D Picture()
    {
        if (sharedTexture != null) return sharedTexture;
        const int w = 128, h = 64, border = 4, scale = 6, gap = 6;
        var texture = new Texture2D(w, h) { name = "InWorldAd", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var background = new Color(1f, 0.82f, 0.15f);
        var ink = new Color(0.1f, 0.12f, 0.3f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                texture.SetPixel(x, y, x < border || y < border || x >= w - border || y >= h - border ? ink : background);
        int glyphWidth = 5 * scale, glyphHeight = 7 * scale;
        int left = (w - (2 * glyphWidth + gap)) / 2;
        int top = h - 1 - (h - glyphHeight) / 2; // rows are stored bottom first
        DrawGlyph(texture, GlyphA, left, top, scale, ink);
        DrawGlyph(texture, GlyphD, left + glyphWidth + gap, top, scale, ink);
        texture.Apply();
        sharedTexture = texture;
        return texture;
    }

    static void DrawGlyph(Texture2D texture, string[] rows, int left, int top, int scale, Color ink)
    {
        for (int row = 0; row < rows.Length; row++)
        {
            string line = rows[row];
            for (int col = 0; col < line.Length; col++)
            {
                if (line[col] != '#') continue;
                for (int dy = 0; dy < scale; dy++)
                    for (int dx = 0; dx < scale; dx++)
                        texture.SetPixel(left + col * scale + dx, top - row * scale - dy, ink);
            }
        }
    }
}
