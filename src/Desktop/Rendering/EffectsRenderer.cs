/*
 * Queues the particle systems, trails and lines seen by one camera and turns them into raylib
 * quads. For each camera the order is Begin, Add per renderer, then Draw. Draw sorts the queue,
 * stores the camera's position and axes, the fog and the target texture in fields, then passes
 * each entry to DrawParticles, DrawTrail or DrawLine. Those rely on the stored fields through
 * Shade, TextureFor and Side, so they are only valid inside Draw. Trails and lines build their
 * strips the same way: Side finds two edge points per path point, and Segment joins neighbouring
 * pairs.
 */
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using EngineColor = Engine.Core.Color;
using EngineTexture = Engine.Rendering.Texture;
using Material = Engine.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>
/// The see-through effects, drawn after the opaque and transparent meshes with depth testing but no
/// depth writes: particles as camera-facing quads of their colour and size (a soft round dot unless
/// the material has a texture), trails and lines as camera-facing strips. Effects are drawn back to
/// front by their distance from the camera. Colours fade into the fog like the lit shader's. All of it
/// goes through raylib's batch in world space; nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed unsafe class EffectsRenderer : IDisposable
{
    struct Entry
    {
        public Renderer Renderer;
        /// <summary>
        /// Holds the squared distance given to Add. Squaring keeps the order of distances, so no
        /// square root is needed for sorting.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Comparing b with a reverses the order, so the larger distance sorts first: 25 comes before
    /// 4.
    /// </summary>
    static int BackToFront(Entry a, Entry b) => b.Distance.CompareTo(a.Distance);

    const int DotSize = 64;
    static readonly Comparison<Entry> order = BackToFront;

    readonly TextureCache textures;
    readonly uint dotTexture;
    /// <summary>
    /// Only the first entryCount slots are in use. The array grows but never shrinks.
    /// </summary>
    Entry[] entries = new Entry[64];
    int entryCount;

    // Per camera.
    Vector3 camPos, camRight, camUp;
    /// <summary>
    /// 0 none, 1 linear, 2 exponential, 3 anything else, the same numbers LitShader's variants use.
    /// </summary>
    int fogMode;
    float fogStart, fogEnd, fogDensity;
    Vector3 fogColour;
    EngineTexture? target;

    public EffectsRenderer(TextureCache textures)
    {
        this.textures = textures;
        // Creates a GPU texture, so the graphics context must already exist when this object is
        // constructed.
        dotTexture = MakeDot();
    }

    /// <summary>A white disc whose alpha falls off smoothly to the edge: the default particle.</summary>
    static uint MakeDot()
    {
        var pixels = new Raylib_cs.Color[DotSize * DotSize];
        // The middle of texels 0 to 63 is 31.5, which keeps the disc symmetric and puts radius 1
        // on the middle of each side.
        float centre = (DotSize - 1) * 0.5f;
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x - centre) / centre, dy = (y - centre) / centre;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep flattens the slope at the middle and the rim. At r = 0.75, a is 0.25
                // and becomes 0.0625 * 2.5 = 0.156. Texels past radius 1 were already clamped to
                // 0.
                a = a * a * (3f - 2f * a);
                pixels[y * DotSize + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        }
        uint id;
        fixed (Raylib_cs.Color* p = pixels) id = Rlgl.LoadTexture(p, DotSize, DotSize, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id != 0)
        {
            var tex = new Raylib_cs.Texture2D { Id = id, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        // If the upload failed, rlgl's plain white texture stands in, and particles show as solid
        // squares.
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }

    public bool IsEmpty => entryCount == 0;

    public void Begin()
    {
        // Drops the references so the queue does not keep renderers alive. This must run before
        // entryCount is reset, as the count says which slots are filled.
        for (int i = 0; i < entryCount; i++) entries[i].Renderer = null!;
        entryCount = 0;
    }

    /// <summary>Queues a particle system, trail or line seen by the camera.</summary>
    public void Add(Renderer renderer, float distanceSquared)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[entryCount].Renderer = renderer;
        entries[entryCount].Distance = distanceSquared;
        entryCount++;
    }

    /// <summary>Draws the queued effects for <paramref name="cam"/>; <paramref name="drawingInto"/> is the render texture being drawn, which they must not sample.</summary>
    public void Draw(Camera cam, Vector3 position, in Matrix4x4 view, in Matrix4x4 projection, EngineTexture? drawingInto)
    {
        if (entryCount == 0) return;
        // The sort is not stable, so effects at equal distance may be drawn in any order.
        if (entryCount > 1) entries.AsSpan(0, entryCount).Sort(order);
        camPos = position;
        var rotation = cam.transform.rotation;
        camRight = Vector3.Transform(Vector3.UnitX, rotation);
        camUp = Vector3.Transform(Vector3.UnitY, rotation);
        target = drawingInto;
        ReadFog();

        // The batch is drawn with the matrices and state current when it is flushed, so anything
        // pending must go out before they change.
        Rlgl.DrawRenderBatchActive();
        // System.Numerics matrices are row-vector and raylib's are column-vector, hence the
        // transpose, as in LitShader.SetMatrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // A strip's winding depends on the path and the viewpoint, so either side may face the
        // camera.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < entryCount; i++)
        {
            var r = entries[i].Renderer;
            if (r is ParticleSystem particles) DrawParticles(particles);
            else if (r is TrailRenderer trail) DrawTrail(trail);
            else if (r is LineRenderer line) DrawLine(line);
        }
        // Flushes while depth writes and culling are still off. Restoring them first would apply
        // them to the quads still waiting in the batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        target = null;
    }

    /// <summary>
    /// Takes one snapshot per Draw, so Shade works from fields for each vertex.
    /// </summary>
    void ReadFog()
    {
        fogMode = 0;
        if (RenderSettings.fog)
            fogMode = RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        fogStart = RenderSettings.fogStartDistance;
        fogEnd = RenderSettings.fogEndDistance;
        fogDensity = RenderSettings.fogDensity;
        var c = RenderSettings.fogColor;
        fogColour = new Vector3(c.r, c.g, c.b);
    }

    /// <summary>The colour at <paramref name="p"/>, blended into the fog as the lit shader does.</summary>
    Raylib_cs.Color Shade(EngineColor c, Vector3 p)
    {
        if (fogMode != 0)
        {
            float d = Vector3.Distance(p, camPos);
            // f is the share of the effect's own colour that remains: 1 is untouched, 0 is all
            // fog. Linear fog from 10 to 50 at distance 20 gives (50 - 20) / 40 = 0.75. The
            // MathF.Max avoids dividing by zero when start and end coincide. Alpha is not fogged.
            float f = fogMode switch
            {
                1 => (fogEnd - d) / MathF.Max(fogEnd - fogStart, 1e-4f),
                2 => MathF.Exp(-fogDensity * d),
                _ => MathF.Exp(-(fogDensity * d) * (fogDensity * d)),
            };
            f = Math.Clamp(f, 0f, 1f);
            c.r = fogColour.X + (c.r - fogColour.X) * f;
            c.g = fogColour.Y + (c.g - fogColour.Y) * f;
            c.b = fogColour.Z + (c.b - fogColour.Z) * f;
        }
        return SceneRenderer.ToRaylib(c);
    }

    /// <summary>The material's texture if it has one that can be drawn, else <paramref name="fallback"/>.</summary>
    uint TextureFor(Material? material, uint fallback)
    {
        if (material == null) return fallback;
        var texture = material.mainTexture;
        // Sampling a texture while rendering into it is undefined in OpenGL, so the current target
        // is swapped for the fallback.
        if (texture == null || ReferenceEquals(texture, target)) return fallback;
        var gpu = textures.GetForSampling(texture);
        return gpu != null && gpu.HasContent ? gpu.Texture.Id : fallback;
    }

    void DrawParticles(ParticleSystem system)
    {
        var live = system.liveParticles;
        if (live.IsEmpty) return;
        var material = system.sharedMaterial;
        EngineColor tint = material != null ? material.color : EngineColor.white;
        uint texture = TextureFor(material, dotTexture);
        // Every simulation space other than World is treated as relative to the system's
        // transform. That matrix moves the centres only; p.size is used as it is, so the
        // transform's scale does not resize the quads.
        bool local = system.main.simulationSpace != ParticleSystemSimulationSpace.World;
        Matrix4x4 toWorld = local ? system.transform.localToWorldMatrix : Matrix4x4.Identity;

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float half = p.size * 0.5f;
            // Written as a negation so that NaN is skipped along with zero and negative sizes.
            if (!(half > 0f)) continue;
            Vector3 centre = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var c = Shade(p.color * tint, centre);
            if (c.A == 0) continue;
            Vector3 r = camRight * half, u = camUp * half;
            // Draws the batch when full; raylib keeps the mode and texture of the open draw call.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre - r + u, 0f, 1f);
            Corner(centre - r - u, 0f, 0f);
            Corner(centre + r - u, 1f, 0f);
            Corner(centre + r + u, 1f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawTrail(TrailRenderer trail)
    {
        int points = trail.positionCount;
        Vector3 head = trail.transform.position;
        // The strip reaches the object itself, not only its last recorded point.
        bool withHead = trail.emitting && (points == 0 || Vector3.DistanceSquared(head, trail.GetPosition(points - 1)) > 1e-8f);
        // The head takes the index after the last recorded point: 5 points plus the head give 6.
        // It is left out within 0.0001 units of that point (1e-8 squared), where it would add a
        // segment of almost no length.
        int total = points + (withHead ? 1 : 0);
        if (total < 2) return;
        var material = trail.sharedMaterial;
        EngineColor tint = material != null ? material.color : EngineColor.white;
        uint texture = TextureFor(material, Rlgl.GetTextureIdDefault());
        float life = trail.time > 1e-4f ? trail.time : 1e-4f;

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColour = default;
        float prevU = 0f;
        for (int i = 0; i < total; i++)
        {
            Vector3 p = i < points ? trail.GetPosition(i) : head;
            // The neighbours on both sides give the direction at p. At either end p replaces the
            // missing one, so the direction comes from the single adjoining segment.
            Vector3 before = i > 0 ? (i - 1 < points ? trail.GetPosition(i - 1) : head) : p;
            Vector3 after = i + 1 < total ? (i + 1 < points ? trail.GetPosition(i + 1) : head) : p;
            // 0 at the newest point, 1 at the oldest (by age, so the tail thins and fades as it ages).
            float t = i < points ? Math.Clamp(trail.GetAge(i) / life, 0f, 1f) : 0f;
            float halfWidth = trail.WidthAt(t) * 0.5f;
            var colour = Shade(trail.ColorAt(t) * tint, p);
            Side(before, after, p, halfWidth, out Vector3 left, out Vector3 right);
            // Runs by index from 0 at the first recorded point to 1 at the last, against the
            // direction of t. Three points give 0, 0.5 and 1. The divisor is at least 1 because
            // total is at least 2.
            float u = (float)i / (total - 1);
            if (i > 0) Segment(prevLeft, prevRight, prevColour, prevU, left, right, colour, u);
            prevLeft = left;
            prevRight = right;
            prevColour = colour;
            prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawLine(LineRenderer line)
    {
        var positions = line.positionsSpan;
        int count = positions.Length;
        if (count < 2) return;
        bool world = line.useWorldSpace;
        Matrix4x4 toWorld = world ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        var material = line.sharedMaterial;
        EngineColor tint = material != null ? material.color : EngineColor.white;
        uint texture = TextureFor(material, Rlgl.GetTextureIdDefault());
        bool loop = line.loop && count > 2;
        // A closed line visits its first point again: 4 points give 5 steps, and step 4 wraps to
        // point 0 through i % count. Two points are never closed, as that would only retrace the
        // same segment.
        int total = loop ? count + 1 : count;

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColour = default;
        float prevU = 0f;
        for (int i = 0; i < total; i++)
        {
            Vector3 p = Point(positions, i % count, world, toWorld);
            // In a loop, the first and the closing step both get the last point before them and
            // point 1 after them, so the strip has the same direction on both sides of the seam.
            Vector3 before = i > 0 ? Point(positions, (i - 1) % count, world, toWorld) : loop ? Point(positions, count - 1, world, toWorld) : p;
            Vector3 after = i + 1 < total ? Point(positions, (i + 1) % count, world, toWorld) : loop ? Point(positions, 1, world, toWorld) : p;
            float t = (float)i / (total - 1);
            var colour = Shade(line.ColorAt(t) * tint, p);
            Side(before, after, p, line.WidthAt(t) * 0.5f, out Vector3 left, out Vector3 right);
            if (i > 0) Segment(prevLeft, prevRight, prevColour, prevU, left, right, colour, t);
            prevLeft = left;
            prevRight = right;
            prevColour = colour;
            prevU = t;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector3 Point(ReadOnlySpan<Vector3> positions, int i, bool world, in Matrix4x4 toWorld)
        => world ? positions[i] : Vector3.Transform(positions[i], toWorld);

    /// <summary>The strip's two edges at <paramref name="p"/>: across the path's direction there and facing the camera.</summary>
    void Side(Vector3 before, Vector3 after, Vector3 p, float halfWidth, out Vector3 left, out Vector3 right)
    {
        Vector3 along = after - before;
        Vector3 side = Vector3.Cross(along, camPos - p);
        float len = side.Length();
        // The cross product is at right angles to both path and view; dividing by its length
        // leaves exactly halfWidth. With along (2,0,0), camera offset (0,0,-5) and halfWidth 0.5,
        // side is (0,10,0) scaled to (0,0.5,0). It vanishes when the neighbours coincide or the
        // path points straight at the camera, and camRight then supplies a direction.
        side = len > 1e-8f ? side * (halfWidth / len) : camRight * halfWidth;
        left = p - side;
        right = p + side;
    }

    static void Segment(Vector3 l0, Vector3 r0, Raylib_cs.Color c0, float u0, Vector3 l1, Vector3 r1, Raylib_cs.Color c1, float u1)
    {
        // Makes room for the whole quad first, so its four corners are not split between two
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Corner(l0, u0, 0f);
        Corner(r0, u0, 1f);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        // The right edge comes before the left here, so the corners run around the quad's outline
        // instead of crossing it.
        Corner(r1, u1, 1f);
        Corner(l1, u1, 0f);
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Must precede Vertex3f, which records the vertex with the texture coordinate and colour
        // current at that moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        // MakeDot may have returned rlgl's default texture, which rlgl owns and other drawing
        // uses. The TextureCache was passed in and is left to its owner.
        if (dotTexture != 0 && dotTexture != Rlgl.GetTextureIdDefault()) Rlgl.UnloadTexture(dotTexture);
    }
}
