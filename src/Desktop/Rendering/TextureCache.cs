using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EngineRenderTexture = Engine.Rendering.RenderTexture;
using EngineTexture = Engine.Rendering.Texture;
using EngineTexture2D = Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>The GPU side of one engine texture: an uploaded image, or a framebuffer a camera draws into.</summary>
public sealed class GpuTexture
{
    public readonly EngineTexture Source;
    public readonly bool IsTarget;
    public RlTexture Texture;
    public RenderTexture2D Target;
    public int Version = int.MinValue;
    /// <summary>The frame a camera last drew into this target; a target nobody drew into yet is not shown.</summary>
    public int DrawnFrame = -1;

    public GpuTexture(EngineTexture source, bool isTarget)
    {
        Source = source;
        IsTarget = isTarget;
    }

    public bool HasContent => Texture.Id != 0 && (!IsTarget || DrawnFrame >= 0);
}

/// <summary>
/// Uploads each engine texture once, and again when its version changes; render textures become
/// framebuffers of their size. Pixels go up bottom row first, which is also how OpenGL stores rows
/// and how framebuffers come out, so texture coordinate (0,0) is the bottom-left pixel for both
/// kinds. GPU copies of destroyed textures are freed now and then.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const int SweepInterval = 120;

    readonly Dictionary<EngineTexture, GpuTexture> byTexture = new(64, ReferenceEqualityComparer.Instance);
    readonly List<GpuTexture> entries = new(64);
    int frame;

    public int Count => entries.Count;
    public int Frame => frame;

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, uploaded or resized now if new or changed; null when
    /// it cannot be made. A render texture is created empty: check <see cref="GpuTexture.HasContent"/>
    /// before sampling it.
    /// </summary>
    public GpuTexture? Get(EngineTexture texture)
    {
        if (!byTexture.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture(texture, texture is EngineRenderTexture);
            byTexture.Add(texture, gpu);
            entries.Add(gpu);
        }
        if (gpu.Version != texture.version)
        {
            gpu.Version = texture.version;
            if (texture is EngineTexture2D image) Upload(gpu, image);
            else if (texture is EngineRenderTexture target) Resize(gpu, target);
        }
        return gpu.Texture.Id != 0 ? gpu : null;
    }

    /// <summary>
    /// For sampling while drawing: like <see cref="Get"/>, but a render texture only once a camera has
    /// drawn into it at its present size. Framebuffers are made and resized only in the cameras' pass
    /// (making one binds and unbinds it, which would send the rest of a pass to the screen).
    /// </summary>
    public GpuTexture? GetForSampling(EngineTexture texture)
    {
        if (texture is not EngineRenderTexture) return Get(texture);
        return byTexture.TryGetValue(texture, out var gpu) && gpu.Version == texture.version && gpu.HasContent ? gpu : null;
    }

    void Upload(GpuTexture gpu, EngineTexture2D image)
    {
        int w = image.width, h = image.height;
        Color32[] pixels = image.pixels;
        if (pixels.Length < w * h)
        {
            Debug.LogError($"Renderer: texture '{image.name}' holds {pixels.Length} pixels for {w}x{h}; it is not drawn.");
            Release(gpu);
            return;
        }
        bool mipmaps = image.filterMode == FilterMode.Trilinear;
        fixed (Color32* data = pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == w && gpu.Texture.Height == h && !mipmaps && gpu.Texture.Mipmaps == 1)
            {
                Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                Release(gpu);
                uint id = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    Debug.LogError($"Renderer: could not upload texture '{image.name}' ({w}x{h}).");
                    return;
                }
                gpu.Texture = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref gpu.Texture);
        ApplySampling(gpu.Texture, image);
    }

    void Resize(GpuTexture gpu, EngineRenderTexture target)
    {
        int w = target.width, h = target.height;
        if (gpu.Target.Id == 0 || gpu.Texture.Width != w || gpu.Texture.Height != h)
        {
            Release(gpu);
            var rt = Raylib.LoadRenderTexture(w, h);
            if (rt.Id == 0 || rt.Texture.Id == 0)
            {
                Debug.LogError($"Renderer: could not make render texture '{target.name}' ({w}x{h}); its cameras draw nothing.");
                return;
            }
            gpu.Target = rt;
            gpu.Texture = rt.Texture;
            gpu.DrawnFrame = -1;
        }
        ApplySampling(gpu.Texture, target);
    }

    static void ApplySampling(RlTexture texture, EngineTexture source)
    {
        var filter = source.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, source.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    /// <summary>Once per frame: now and then frees the GPU copies of destroyed textures.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepInterval != 0) return;
        GpuCacheSweep.RemoveDestroyed(entries, byTexture, static e => e.Source, Release);
    }

    static void Release(GpuTexture gpu)
    {
        if (gpu.Target.Id != 0) Raylib.UnloadRenderTexture(gpu.Target);
        else if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        gpu.Target = default;
        gpu.Texture = default;
        gpu.DrawnFrame = -1;
    }

    public void Dispose()
    {
        for (int i = 0; i < entries.Count; i++) Release(entries[i]);
        entries.Clear();
        byTexture.Clear();
    }
}
