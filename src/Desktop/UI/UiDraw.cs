using Engine.Core;
using Raylib_cs;

namespace Desktop.UI;

/// <summary>
/// A region of a texture in its own coordinates: (0,0) is the bottom-left of the image, as the
/// engine's textures and framebuffers store it. Screen rects here are top-left, y down.
/// </summary>
public readonly struct UvRect
{
    public readonly float U0, V0, U1, V1;

    public UvRect(float u0, float v0, float u1, float v1)
    {
        U0 = u0; V0 = v0; U1 = u1; V1 = v1;
    }

    public static readonly UvRect Full = new(0f, 0f, 1f, 1f);

    /// <summary>The texture coordinates covered by a rect given by its corner and size (a sprite's or a raw image's UV rect).</summary>
    public static UvRect Of(Rect r) => new(r.x, r.y, r.x + r.width, r.y + r.height);

    /// <summary>The texture coordinate of a point at fractions (fx right, fy down) of the screen rect.</summary>
    public Vector2 At(float fx, float fy) => new(U0 + (U1 - U0) * fx, V1 + (V0 - V1) * fy);
}

/// <summary>
/// Textured rectangles and pies through raylib's batch; a solid colour uses the white texture.
/// Everything goes out as quads (a triangle repeats its last corner), set up as Begin then
/// SetTexture: raylib's batch gives a draw call that changes mode the default texture, and a draw call
/// split off for a new texture the quad mode.
/// </summary>
public static class UiDraw
{
    /// <summary>Draws the screen rect (x0, y0)-(x1, y1) showing <paramref name="uv"/> of the texture, tinted.</summary>
    public static void Quad(uint texture, float x0, float y0, float x1, float y1, in UvRect uv, Raylib_cs.Color tint)
    {
        if (!(x1 > x0) || !(y1 > y0)) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.U0, uv.V1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(uv.U0, uv.V0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(uv.U1, uv.V0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(uv.U1, uv.V1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The pie of the rect between two angles (<paramref name="from"/> below <paramref name="to"/>, at
    /// most a full turn apart), cut exactly to the rect: a fan through the rect's corners, so no clipping
    /// is needed. Angles run clockwise on screen from the middle of the bottom edge: a quarter turn is
    /// the left edge, half a turn the top, three quarters the right.
    /// </summary>
    public static void Pie(uint texture, Rect r, float from, float to, in UvRect uv, Raylib_cs.Color tint)
    {
        if (!(r.width > 0f) || !(r.height > 0f) || !(to > from)) return;
        if (to - from >= MathF.Tau - 1e-5f)
        {
            Quad(texture, r.x, r.y, r.x + r.width, r.y + r.height, uv, tint);
            return;
        }
        // Start within the first turn.
        float turns = MathF.Floor(from / MathF.Tau);
        from -= turns * MathF.Tau;
        to -= turns * MathF.Tau;

        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        var centre = new Vector2(r.x + hw, r.y + hh);
        // Angles of the corners: bottom-left, top-left, top-right, bottom-right.
        Span<float> corners = stackalloc float[4];
        corners[0] = MathF.Atan2(hw, hh);
        corners[1] = MathF.PI - corners[0];
        corners[2] = MathF.PI + corners[0];
        corners[3] = MathF.Tau - corners[0];

        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 previous = Edge(from, hw, hh);
        // Over two turns of corners, those strictly inside the sweep, then its end.
        for (int k = 0; k <= 8; k++)
        {
            float angle = k < 8 ? corners[k & 3] + (k >> 2) * MathF.Tau : to;
            if (k < 8 && (angle <= from || angle >= to)) continue;
            Vector2 next = Edge(angle, hw, hh);
            Corner(centre, Vector2.Zero, r, uv);
            Corner(centre, previous, r, uv);
            Corner(centre, next, r, uv);
            Corner(centre, next, r, uv);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the half-size box, relative to the centre.</summary>
    static Vector2 Edge(float angle, float hw, float hh)
    {
        // On screen (y down): 0 is straight down, a quarter turn is left, half a turn is up.
        var d = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    static void Corner(Vector2 centre, Vector2 offset, Rect r, in UvRect uv)
    {
        Vector2 p = centre + offset;
        Vector2 t = uv.At((p.X - r.x) / r.width, (p.Y - r.y) / r.height);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
