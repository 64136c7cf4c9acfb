using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Flat-shaded low-poly meshes, centred on the origin. Every hard edge splits its vertices, so each
/// face has its own vertices carrying the face normal.
///
/// Winding convention (left-handed space, Y up, Z forward): a front face lists its vertices
/// CLOCKWISE as seen from in front of it, and its outward normal is
/// <c>Vector3.Normalize(Vector3.Cross(b - a, c - a))</c> for the triangle (a, b, c). For example the
/// quad facing -Z runs bottom-left, top-left, top-right, bottom-right, and
/// Cross((0,2,0), (2,2,0)) = (0,0,-4) points at a viewer on the -Z side.
/// </summary>
public static class PrimitiveMeshes
{
    static Mesh? cube;

    /// <summary>A shared 1x1x1 box. Do not edit it; take a copy through MeshFilter.mesh instead.</summary>
    public static Mesh Cube
    {
        get
        {
            if (cube == null) cube = BuildBox(Vector3.One, "Cube");
            return cube;
        }
    }

    /// <summary>A box of the given full size with 24 vertices, 4 per face.</summary>
    public static Mesh Box(Vector3 size) => BuildBox(SanitizeSize(size), "Box");

    static Mesh BuildBox(Vector3 size, string meshName)
    {
        var b = new Builder(24, 36);
        Vector3 half = size * 0.5f;
        b.BoxFace(new Vector3(1, 0, 0), new Vector3(0, 1, 0), half);
        b.BoxFace(new Vector3(-1, 0, 0), new Vector3(0, 1, 0), half);
        b.BoxFace(new Vector3(0, 1, 0), new Vector3(0, 0, 1), half);
        b.BoxFace(new Vector3(0, -1, 0), new Vector3(0, 0, 1), half);
        b.BoxFace(new Vector3(0, 0, 1), new Vector3(0, 1, 0), half);
        b.BoxFace(new Vector3(0, 0, -1), new Vector3(0, 1, 0), half);
        return b.ToMesh(meshName);
    }

    /// <summary>A latitude-longitude sphere: <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16)
    {
        radius = SanitizeLength(radius, 0.5f, "Sphere radius");
        segments = SanitizeSegments(segments, "Sphere");
        int rings = Math.Max(2, segments / 2);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float theta = MathF.PI * k / rings;
            float r = k == 0 || k == rings ? 0f : radius * MathF.Sin(theta);
            profile[k] = new Vector2(r, radius * MathF.Cos(theta));
        }
        return Lathe(profile, segments, "Sphere");
    }

    /// <summary>A Y-axis capsule; <paramref name="height"/> is the full height including both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12)
    {
        radius = SanitizeLength(radius, 0.5f, "Capsule radius");
        height = SanitizeLength(height, 2f, "Capsule height");
        segments = SanitizeSegments(segments, "Capsule");
        if (height < 2f * radius) height = 2f * radius;
        float halfCylinder = height * 0.5f - radius;
        int capSteps = Math.Max(1, segments / 4);
        Span<Vector2> profile = stackalloc Vector2[2 * (capSteps + 1)];
        for (int k = 0; k <= capSteps; k++)
        {
            float theta = MathF.PI * 0.5f * k / capSteps;
            float r = k == 0 ? 0f : radius * MathF.Sin(theta);
            if (k == capSteps) r = radius;
            profile[k] = new Vector2(r, halfCylinder + radius * MathF.Cos(theta));
            // The lower cap mirrors the upper one, walked from its equator down to its pole.
            profile[2 * capSteps + 1 - k] = new Vector2(r, -profile[k].Y);
        }
        return Lathe(profile, segments, "Capsule");
    }

    /// <summary>A Y-axis cylinder with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        radius = SanitizeLength(radius, 0.5f, "Cylinder radius");
        height = SanitizeLength(height, 2f, "Cylinder height");
        segments = SanitizeSegments(segments, "Cylinder");
        float h = height * 0.5f;
        Span<Vector2> profile = stackalloc Vector2[] { new(0f, h), new(radius, h), new(radius, -h), new(0f, -h) };
        return Lathe(profile, segments, "Cylinder");
    }

    /// <summary>A Y-axis cone with its apex up and a flat base, centred on the origin.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        radius = SanitizeLength(radius, 0.5f, "Cone radius");
        height = SanitizeLength(height, 1f, "Cone height");
        segments = SanitizeSegments(segments, "Cone");
        float h = height * 0.5f;
        Span<Vector2> profile = stackalloc Vector2[] { new(0f, h), new(radius, -h), new(0f, -h) };
        return Lathe(profile, segments, "Cone");
    }

    /// <summary>
    /// A flat grid in the XZ plane facing +Y, split into <paramref name="subdivisions"/> cells per side.
    /// UV (0,0) is at the -X,-Z corner.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        width = SanitizeLength(width, 10f, "Plane width");
        depth = SanitizeLength(depth, 10f, "Plane depth");
        if (subdivisions < 1)
        {
            Debug.LogWarning($"PrimitiveMeshes.Plane: {subdivisions} subdivisions; using 1.");
            subdivisions = 1;
        }
        int n = subdivisions + 1;
        var verts = new Vector3[n * n];
        var norms = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int iz = 0; iz < n; iz++)
        {
            for (int ix = 0; ix < n; ix++)
            {
                float u = (float)ix / subdivisions, v = (float)iz / subdivisions;
                int i = iz * n + ix;
                verts[i] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                norms[i] = Vector3.UnitY;
                uvs[i] = new Vector2(u, v);
            }
        }
        var tris = new int[subdivisions * subdivisions * 6];
        int t = 0;
        for (int iz = 0; iz < subdivisions; iz++)
        {
            for (int ix = 0; ix < subdivisions; ix++)
            {
                int a = iz * n + ix;          // -x, -z
                int b = a + n;                // -x, +z
                int c = b + 1;                // +x, +z
                int d = a + 1;                // +x, -z
                // Clockwise seen from above: Cross(b - a, c - a) points along +Y.
                tris[t++] = a; tris[t++] = b; tris[t++] = c;
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
            }
        }
        var mesh = new Mesh("Plane");
        mesh.SetTrusted(verts, norms, uvs, tris);
        return mesh;
    }

    /// <summary>A rectangle in the XY plane facing -Z, so a camera looking along +Z sees its front.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        width = SanitizeLength(width, 1f, "Quad width");
        height = SanitizeLength(height, 1f, "Quad height");
        var b = new Builder(4, 6);
        b.BoxFace(new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.ToMesh("Quad");
    }

    /// <summary>
    /// Sweeps a profile of (radius, y) points, listed from top to bottom, around the Y axis. Each
    /// profile segment becomes a ring of flat quads, or of triangles where it touches the axis.
    /// </summary>
    static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments, string meshName)
    {
        float total = 0f;
        for (int k = 0; k + 1 < profile.Length; k++) total += Vector2.Distance(profile[k], profile[k + 1]);
        var b = new Builder(profile.Length * segments * 4, profile.Length * segments * 6);
        float walked = 0f;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            Vector2 p0 = profile[k], p1 = profile[k + 1];
            float length = Vector2.Distance(p0, p1);
            if (length < 1e-6f || (p0.X <= 0f && p1.X <= 0f)) continue;
            float v0 = 1f - walked / total;
            walked += length;
            float v1 = 1f - walked / total;
            // Walking down the profile on the +radius side by (dr, dy), the outward normal is (-dy, dr).
            Vector2 outward = new(-(p1.Y - p0.Y), p1.X - p0.X);
            for (int j = 0; j < segments; j++)
            {
                float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments, am = (a0 + a1) * 0.5f;
                float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
                Vector3 hint = new(MathF.Cos(am) * outward.X, outward.Y, MathF.Sin(am) * outward.X);
                Vector3 top0 = OnRing(p0, a0), top1 = OnRing(p0, a1), bottom0 = OnRing(p1, a0), bottom1 = OnRing(p1, a1);
                if (p0.X <= 0f)
                    b.Triangle(top0, bottom0, bottom1, new Vector2((u0 + u1) * 0.5f, v0), new Vector2(u0, v1), new Vector2(u1, v1), hint);
                else if (p1.X <= 0f)
                    b.Triangle(top0, top1, bottom0, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2((u0 + u1) * 0.5f, v1), hint);
                else
                    b.Quad(bottom0, top0, top1, bottom1, new Vector2(u0, v1), new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), hint);
            }
        }
        return b.ToMesh(meshName);
    }

    static Vector3 OnRing(Vector2 profilePoint, float angle) =>
        new(MathF.Cos(angle) * profilePoint.X, profilePoint.Y, MathF.Sin(angle) * profilePoint.X);

    static float SanitizeLength(float value, float fallback, string what)
    {
        if (value > 0f && float.IsFinite(value)) return value;
        Debug.LogWarning($"PrimitiveMeshes: {what} {value} is not a positive number; using {fallback}.");
        return fallback;
    }

    static Vector3 SanitizeSize(Vector3 size)
    {
        if (size.X > 0f && size.Y > 0f && size.Z > 0f && float.IsFinite(size.X + size.Y + size.Z)) return size;
        Debug.LogWarning($"PrimitiveMeshes.Box: size {size} has a side that is not a positive number; using 1 for it.");
        return new Vector3(Fix(size.X), Fix(size.Y), Fix(size.Z));
        static float Fix(float f) => f > 0f && float.IsFinite(f) ? f : 1f;
    }

    static int SanitizeSegments(int segments, string what)
    {
        if (segments >= 3) return segments;
        Debug.LogWarning($"PrimitiveMeshes.{what}: {segments} segments; using 3.");
        return 3;
    }

    /// <summary>Collects flat faces: each face gets its own vertices and its face normal.</summary>
    sealed class Builder
    {
        readonly List<Vector3> verts;
        readonly List<Vector3> norms;
        readonly List<Vector2> uvs;
        readonly List<int> tris;

        public Builder(int vertexCapacity, int indexCapacity)
        {
            verts = new List<Vector3>(vertexCapacity);
            norms = new List<Vector3>(vertexCapacity);
            uvs = new List<Vector2>(vertexCapacity);
            tris = new List<int>(indexCapacity);
        }

        /// <summary>
        /// One face of an axis-aligned box: <paramref name="up"/> is the face's up on screen when seen
        /// from outside, and right = Cross(normal, up), which makes bottom-left, top-left, top-right,
        /// bottom-right run clockwise (Cross(up, right) = normal).
        /// </summary>
        public void BoxFace(Vector3 normal, Vector3 up, Vector3 half)
        {
            Vector3 right = Vector3.Cross(normal, up);
            Vector3 c = normal * half, r = right * half, u = up * half;
            int start = verts.Count;
            verts.Add(c - r - u); uvs.Add(new Vector2(0f, 0f));
            verts.Add(c - r + u); uvs.Add(new Vector2(0f, 1f));
            verts.Add(c + r + u); uvs.Add(new Vector2(1f, 1f));
            verts.Add(c + r - u); uvs.Add(new Vector2(1f, 0f));
            for (int i = 0; i < 4; i++) norms.Add(normal);
            tris.Add(start); tris.Add(start + 1); tris.Add(start + 2);
            tris.Add(start); tris.Add(start + 2); tris.Add(start + 3);
        }

        /// <summary>A triangle turned so its front faces along <paramref name="outward"/>.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
                n = -n;
            }
            n = n.normalized;
            int start = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            uvs.Add(ua); uvs.Add(ub); uvs.Add(uc);
            norms.Add(n); norms.Add(n); norms.Add(n);
            tris.Add(start); tris.Add(start + 1); tris.Add(start + 2);
        }

        /// <summary>A planar quad (a, b, c, d around its edge) turned so its front faces along <paramref name="outward"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward)
        {
            // The diagonals' cross product is the quad's normal (twice its area) for either triangle split.
            Vector3 n = Vector3.Cross(c - a, d - b);
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, d) = (d, b);
                (ub, ud) = (ud, ub);
                n = -n;
            }
            n = n.normalized;
            int start = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c); verts.Add(d);
            uvs.Add(ua); uvs.Add(ub); uvs.Add(uc); uvs.Add(ud);
            for (int i = 0; i < 4; i++) norms.Add(n);
            tris.Add(start); tris.Add(start + 1); tris.Add(start + 2);
            tris.Add(start); tris.Add(start + 2); tris.Add(start + 3);
        }

        public Mesh ToMesh(string meshName)
        {
            var mesh = new Mesh(meshName);
            mesh.SetTrusted(verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
            return mesh;
        }
    }
}
