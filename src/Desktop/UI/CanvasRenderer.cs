using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Desktop.Rendering;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Core.Color;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;
using Transform = Engine.Core.Transform;

namespace Desktop.UI;

/// <summary>
/// Draws the screen-space canvases over the 3D view: canvases by sorting order, each element after
/// its parent in sibling order. Images are rectangles of colour or texture (cut to their fill amount), texts use the
/// shipped font with their alignment. Colours fade with the canvas groups above them.
/// Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed unsafe class CanvasRenderer : IDisposable
{
    const float LineSpacing = 1.2f;

    readonly FontSet fonts;
    readonly TextureCache textures;
    readonly List<Canvas> canvases = new(8);
    // Pinned, so raylib can read it through a plain pointer.
    byte[] utf8 = GC.AllocateArray<byte>(256, pinned: true);

    public CanvasRenderer(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Draw()
    {
        Canvas.GetSortedActive(canvases);
        if (canvases.Count == 0) return;
        // Raylib's 2D shapes wind either way; nothing in the UI needs culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            float alpha = CanvasGroup.GetEffectiveAlpha(canvas.transform);
            if (alpha <= 0f) continue;
            DrawNode(canvas.transform, alpha, canvas.scaleFactor, true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawNode(Transform node, float alpha, float scale, bool isCanvasRoot)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isCanvasRoot)
        {
            // A nested canvas that sorts on its own is drawn from the sorted list instead.
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.isActiveAndEnabled && nested.sortsSeparately) return;
            var group = go.GetComponent<CanvasGroup>();
            if (group != null && group.isActiveAndEnabled)
            {
                alpha *= group.alpha;
                if (alpha <= 0f) return;
            }
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.isActiveAndEnabled)
        {
            if (graphic is Image image) DrawImage(image, alpha);
            else if (graphic is Text text) DrawText(text, alpha, scale);
        }

        int count = node.childCount;
        for (int i = 0; i < count; i++) DrawNode(node.GetChild(i), alpha, scale, false);
    }

    static Raylib_cs.Color Faded(EngineColor c, float alpha)
    {
        c.a *= alpha;
        return Desktop.Rendering.SceneRenderer.ToRaylib(c);
    }

    void DrawImage(Image image, float alpha)
    {
        var colour = Faded(image.color, alpha);
        if (colour.A == 0) return;
        Rect r = image.rectTransform.GetScreenRect();
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        uint texture = Rlgl.GetTextureIdDefault();
        var source = image.texture;
        if (source != null)
        {
            var gpu = textures.Get(source);
            if (gpu == null || !gpu.HasContent) return;
            texture = gpu.Texture.Id;
        }
        DrawFilled(texture, r, UvRect.Full, image.type == ImageType.Filled, image.fillMethod, image.fillAmount, colour);
    }

    /// <summary>The rect showing <paramref name="uv"/>, whole or cut to its fill amount.</summary>
    static void DrawFilled(uint texture, Rect r, in UvRect uv, bool filled, FillMethod method, float fill, Raylib_cs.Color colour)
    {
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        if (!filled)
        {
            UiDraw.Quad(texture, x0, y0, x1, y1, uv, colour);
            return;
        }
        if (fill <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                // From the left.
                UiDraw.Quad(texture, x0, y0, x0 + r.width * fill, y1, new UvRect(uv.U0, uv.V0, uv.U0 + (uv.U1 - uv.U0) * fill, uv.V1), colour);
                break;
            case FillMethod.Vertical:
                // From the bottom (screen y grows downwards, texture v upwards).
                UiDraw.Quad(texture, x0, y1 - r.height * fill, x1, y1, new UvRect(uv.U0, uv.V0, uv.U1, uv.V0 + (uv.V1 - uv.V0) * fill), colour);
                break;
            default:
                UiDraw.Radial(texture, r, fill, uv, colour);
                break;
        }
    }

    void DrawText(Text text, float alpha, float scale)
    {
        ReadOnlySpan<char> chars = text.textSpan;
        if (chars.IsEmpty) return;
        var colour = Faded(text.color, alpha);
        if (colour.A == 0) return;
        float size = text.fontSize * scale;
        if (!(size >= 1f)) return;
        Rect r = text.rectTransform.GetScreenRect();
        Font font = fonts.Pick(size, text.fontStyle == FontStyle.Bold);

        int lines = 1;
        for (int i = 0; i < chars.Length; i++) if (chars[i] == '\n') lines++;
        float lineStep = size * LineSpacing;
        float blockHeight = size + (lines - 1) * lineStep;

        var anchor = text.alignment;
        int column = (int)anchor % 3; // 0 left, 1 centre, 2 right
        int row = (int)anchor / 3;    // 0 upper, 1 middle, 2 lower
        float y = row switch
        {
            0 => r.y,
            1 => r.y + (r.height - blockHeight) * 0.5f,
            _ => r.y + r.height - blockHeight,
        };

        int start = 0;
        while (start <= chars.Length)
        {
            int end = chars[start..].IndexOf('\n');
            end = end < 0 ? chars.Length : start + end;
            var line = chars[start..end];
            if (!line.IsEmpty && line[^1] == '\r') line = line[..^1];
            if (!line.IsEmpty)
            {
                sbyte* bytes = ToUtf8(line);
                float width = column == 0 ? 0f : Raylib.MeasureTextEx(font, bytes, size, 0f).X;
                float x = column switch
                {
                    0 => r.x,
                    1 => r.x + (r.width - width) * 0.5f,
                    _ => r.x + r.width - width,
                };
                Raylib.DrawTextEx(font, bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, colour);
            }
            y += lineStep;
            start = end + 1;
        }
    }

    /// <summary>The characters as a NUL-terminated UTF-8 string in the reused buffer (valid until the next call).</summary>
    sbyte* ToUtf8(ReadOnlySpan<char> chars)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (utf8.Length < needed) utf8 = GC.AllocateArray<byte>(Math.Max(needed, utf8.Length * 2), pinned: true);
        int written = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[written] = 0;
        return (sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(utf8));
    }

    public void Dispose() { }
}
