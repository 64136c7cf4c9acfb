using Desktop.Rendering;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Core.Color;
using EngineTexture = Engine.Rendering.Texture;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;
using Transform = Engine.Core.Transform;

namespace Desktop.UI;

/// <summary>
/// Draws the screen-space canvases over the 3D view: canvases by sorting order, each element after
/// its parent in sibling order. Images show their sprite, texture or colour, whole or cut to their
/// fill; raw images show a texture or a camera's render texture; texts are drawn from the engine's
/// layout, run by run, with each run's colour, size and weight, italics slanted, and inline sprites.
/// Masks clip through the scissor, one rect per graphic. Colours fade with the canvas groups above
/// them. Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    readonly FontSet fonts;
    readonly TextureCache textures;
    readonly List<Canvas> canvases = new(8);
    bool clipOn;
    int clipX, clipY, clipW, clipH;

    public CanvasRenderer(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Draw()
    {
        // The engine brings layouts up to date in this same step, possibly after us: do it first.
        Canvas.ForceUpdateCanvases();
        Canvas.GetSortedActive(canvases);
        if (canvases.Count == 0) return;
        // Raylib's 2D shapes wind either way; nothing in the UI needs culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        clipOn = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            float alpha = CanvasGroup.GetEffectiveAlpha(canvas.transform);
            if (alpha <= 0f) continue;
            DrawNode(canvas.transform, alpha, canvas.scaleFactor, true);
        }
        SetClip(false, default);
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
        if (graphic != null && graphic.isActiveAndEnabled && !graphic.hiddenByMask)
        {
            bool clipped = graphic.GetClipRect(out Rect clip);
            if (!clipped || (clip.width > 0f && clip.height > 0f))
            {
                if (graphic is Image image) DrawImage(image, alpha, clipped, clip);
                else if (graphic is RawImage raw) DrawRawImage(raw, alpha, clipped, clip);
                else if (graphic is Text text) DrawText(text, alpha, scale, clipped, clip);
            }
        }

        int count = node.childCount;
        for (int i = 0; i < count; i++) DrawNode(node.GetChild(i), alpha, scale, false);
    }

    /// <summary>Scissors to the clip rect (whole pixels, top-left origin), or lifts the scissor; only on a change.</summary>
    void SetClip(bool on, Rect r)
    {
        int x = 0, y = 0, w = 0, h = 0;
        if (on)
        {
            x = (int)MathF.Floor(r.x);
            y = (int)MathF.Floor(r.y);
            w = Math.Max(0, (int)MathF.Ceiling(r.x + r.width) - x);
            h = Math.Max(0, (int)MathF.Ceiling(r.y + r.height) - y);
            if (clipOn && x == clipX && y == clipY && w == clipW && h == clipH) return;
        }
        else if (!clipOn) return;
        // Both flush the batch, so what was drawn so far keeps its own clip.
        if (on) Raylib.BeginScissorMode(x, y, w, h);
        else Raylib.EndScissorMode();
        clipOn = on;
        clipX = x; clipY = y; clipW = w; clipH = h;
    }

    static Raylib_cs.Color Faded(EngineColor c, float alpha)
    {
        c.a *= alpha;
        return SceneRenderer.ToRaylib(c);
    }

    /// <summary>The GL texture to draw <paramref name="texture"/> with; false when it has nothing to show yet.</summary>
    bool TryTexture(EngineTexture? texture, out uint id)
    {
        id = Rlgl.GetTextureIdDefault();
        if (texture == null) return true;
        var gpu = textures.GetForSampling(texture);
        if (gpu == null || !gpu.HasContent) return false;
        id = gpu.Texture.Id;
        return true;
    }

    void DrawImage(Image image, float alpha, bool clipped, Rect clip)
    {
        var colour = Faded(image.drawColor, alpha);
        if (colour.A == 0) return;
        Rect r = image.GetDrawScreenRect();
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        if (!TryTexture(image.mainTexture, out uint texture)) return;
        var sprite = image.sprite;
        UvRect uv = UvRect.Full;
        if (sprite != null && sprite.texture != null) uv = UvRect.Of(sprite.uvRect);
        SetClip(clipped, clip);
        if (image.type != ImageType.Filled)
        {
            UiDraw.Quad(texture, r.x, r.y, r.x + r.width, r.y + r.height, uv, colour);
            return;
        }
        DrawFilled(texture, r, uv, image.fillMethod, image.effectiveFillOrigin, image.fillClockwise, image.fillAmount, colour);
    }

    void DrawRawImage(RawImage raw, float alpha, bool clipped, Rect clip)
    {
        var colour = Faded(raw.drawColor, alpha);
        if (colour.A == 0) return;
        Rect r = raw.rectTransform.GetScreenRect();
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        if (!TryTexture(raw.mainTexture, out uint texture)) return;
        SetClip(clipped, clip);
        UiDraw.Quad(texture, r.x, r.y, r.x + r.width, r.y + r.height, UvRect.Of(raw.uvRect), colour);
    }

    /// <summary>
    /// The part of the rect a filled image shows. Horizontal: origin 0 left, 1 right. Vertical: 0
    /// bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left, sweeping clockwise or not.
    /// </summary>
    static void DrawFilled(uint texture, Rect r, in UvRect uv, FillMethod method, int origin, bool clockwise, float fill, Raylib_cs.Color colour)
    {
        if (fill <= 0f) return;
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * fill, du = (uv.U1 - uv.U0) * fill;
                if (origin == 0) UiDraw.Quad(texture, x0, y0, x0 + w, y1, new UvRect(uv.U0, uv.V0, uv.U0 + du, uv.V1), colour);
                else UiDraw.Quad(texture, x1 - w, y0, x1, y1, new UvRect(uv.U1 - du, uv.V0, uv.U1, uv.V1), colour);
                break;
            }
            case FillMethod.Vertical:
            {
                // Screen y grows downwards, texture v upwards.
                float h = r.height * fill, dv = (uv.V1 - uv.V0) * fill;
                if (origin == 0) UiDraw.Quad(texture, x0, y1 - h, x1, y1, new UvRect(uv.U0, uv.V0, uv.U1, uv.V0 + dv), colour);
                else UiDraw.Quad(texture, x0, y0, x1, y0 + h, new UvRect(uv.U0, uv.V1 - dv, uv.U1, uv.V1), colour);
                break;
            }
            default:
            {
                // Origins by the pie's angles (clockwise from the bottom): bottom 0, right 3/4, top 1/2, left 1/4 turn.
                float start = origin switch { 1 => 0.75f, 2 => 0.5f, 3 => 0.25f, _ => 0f } * MathF.Tau;
                float sweep = fill * MathF.Tau;
                if (clockwise) UiDraw.Pie(texture, r, start, start + sweep, uv, colour);
                else UiDraw.Pie(texture, r, start - sweep + MathF.Tau, start + MathF.Tau, uv, colour);
                break;
            }
        }
    }

    void DrawText(Text text, float alpha, float scale, bool clipped, Rect clip)
    {
        if (text.textSpan.IsEmpty || !(scale > 0f)) return;
        var segments = text.segments;
        if (segments.IsEmpty) return;
        var lines = text.lines;
        var runs = text.runs;
        ReadOnlySpan<char> chars = text.textSpan;
        Rect r = text.rectTransform.GetScreenRect();
        var asset = text.spriteAsset;
        bool clipSet = false;

        for (int i = 0; i < segments.Length; i++)
        {
            ref readonly var seg = ref segments[i];
            if ((uint)seg.run >= (uint)runs.Length || (uint)seg.line >= (uint)lines.Length) continue;
            ref readonly var run = ref runs[seg.run];
            ref readonly var line = ref lines[seg.line];
            var colour = Faded(text.ResolveRunColor(run), alpha);
            if (colour.A == 0) continue;
            float size = text.GetRunFontSize(run) * scale;
            if (!(size >= 1f)) continue;
            // Every piece of a line sits on the line's baseline.
            float baseline = r.y + (line.y + line.height * FontSet.BaselineInLine) * scale;
            float top = MathF.Round(baseline - size * FontSet.Ascent);
            float x = r.x + seg.x * scale;

            if (run.isSprite)
            {
                var sprite = asset != null ? asset.GetSprite(run.spriteIndex) : null;
                if (sprite == null || sprite.texture == null || !TryTexture(sprite.texture, out uint texture)) continue;
                if (!clipSet) { SetClip(clipped, clip); clipSet = true; }
                // Sprites keep their own colours; the run's alpha fades them.
                var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, colour.A);
                UiDraw.Quad(texture, x, top, x + seg.width * scale, top + size, UvRect.Of(sprite.uvRect), tint);
                continue;
            }
            if ((uint)seg.start >= (uint)chars.Length || seg.length <= 0) continue;
            int length = Math.Min(seg.length, chars.Length - seg.start);
            if (!clipSet) { SetClip(clipped, clip); clipSet = true; }
            fonts.Draw(chars.Slice(seg.start, length), MathF.Round(x), top, size, run.bold, run.italic, colour);
        }
    }

    public void Dispose() { }
}
