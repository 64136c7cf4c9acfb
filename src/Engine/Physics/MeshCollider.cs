/*
 * Supplies a triangle mesh to the physics code in two ways. GetTriangleData yields a scaled,
 * filtered triangle list for building simulation shapes, while the bounds, closest-point and ray
 * methods read the mesh and the current transform afresh on each call, without using the built
 * shapes. MeshChanged compares the assigned mesh with the recorded build state to tell whether
 * those shapes are stale.
 */
using Engine.Core;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A static triangle-mesh collider built from <see cref="sharedMesh"/> (scaled by the object's scale).
/// Only front faces (outward normal Cross(b − a, c − a)) are hit by rays. Mesh colliders collide as
/// static geometry: under a moving body they follow its transform but are not part of it.
/// <see cref="convex"/> is accepted and stored.
/// </summary>
public class MeshCollider : Collider
{
    Mesh? meshField;
    bool convexField;

    [NonSerialized] internal List<TriangleShape>? triangles;
    /// <summary>Source triangle index of each simulated triangle (degenerate ones are left out).</summary>
    [NonSerialized] internal int[]? triangleMap;
    [NonSerialized] internal Mesh? builtMesh;
    /// <summary>
    /// Meaningful only together with builtMesh: MeshChanged compares the version only once the mesh
    /// reference matches.
    /// </summary>
    [NonSerialized] internal int builtVersion;
    [NonSerialized] internal bool warnedMovingBody;

    public Mesh? sharedMesh
    {
        get => meshField;
        set
        {
            // Reassigning the same mesh does not call ShapeChanged; edits inside that mesh show up
            // through its version in MeshChanged.
            if (ReferenceEquals(meshField, value)) return;
            meshField = value;
            ShapeChanged();
        }
    }

    public bool convex
    {
        get => convexField;
        set => convexField = value;
    }

    internal override bool IsMesh => true;

    /// <summary>True when the mesh or its data changed since the shapes were built.</summary>
    internal bool MeshChanged
    {
        get
        {
            var m = meshField;
            if (!ReferenceEquals(m, builtMesh)) return true;
            // Reached with a null mesh only when builtMesh is null too, which counts as unchanged.
            return m != null && m.version != builtVersion;
        }
    }

    /// <summary>
    /// Scaled vertices and the indices of the non-degenerate triangles, with the map back to the source
    /// triangle numbers. False (and an error logged) when the mesh data is unusable.
    /// </summary>
    internal bool GetTriangleData(Vector3 scale, out Vector3[] vertices, out int[] indices, out int[] map)
    {
        // Set first so that each early return leaves empty arrays. A missing mesh returns false
        // without logging.
        vertices = Array.Empty<Vector3>();
        indices = Array.Empty<int>();
        map = Array.Empty<int>();
        var m = meshField;
        if (m == null) return false;
        var src = m.vertices;
        var tris = m.triangles;
        if (tris.Length % 3 != 0)
        {
            Debug.LogError($"MeshCollider on '{name}': mesh '{m.name}' has {tris.Length} indices, not a multiple of 3; the collider is empty.");
            return false;
        }
        // Vertices are all kept, even unreferenced ones, so the kept indices need no renumbering.
        vertices = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) vertices[i] = src[i] * scale;
        int count = 0;
        var kept = new int[tris.Length];
        var keptMap = new int[tris.Length / 3];
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison checks both ends of the range.
            if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)c >= (uint)src.Length)
            {
                Debug.LogError($"MeshCollider on '{name}': mesh '{m.name}' has a triangle index outside its {src.Length} vertices; the collider is empty.");
                // Only vertices has been filled by now; indices and map are still empty.
                vertices = Array.Empty<Vector3>();
                return false;
            }
            // The cross product's length is twice the triangle's area, so this drops areas below
            // about 5e-8, measured after scaling.
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-14f) continue;
            // count advances by 3 per kept triangle, so count / 3 is the next map slot. With three
            // triangles of which number 1 is degenerate, map becomes [0, 2] and indices holds 6
            // entries.
            keptMap[count / 3] = t / 3;
            kept[count++] = a;
            kept[count++] = b;
            kept[count++] = c;
        }
        indices = count == kept.Length ? kept : kept.AsSpan(0, count).ToArray();
        map = keptMap.AsSpan(0, count / 3).ToArray();
        return true;
    }

    internal override Bounds ComputeWorldBounds()
    {
        var m = meshField;
        var t = transform;
        if (m == null) return new Bounds(t.position, Vector3.Zero);
        var local = m.bounds;
        var matrix = t.localToWorldMatrix;
        // Starts inverted, so the first corner replaces both limits.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick the signs of x, y and z: i = 5 gives (+, -, +). All
            // eight corners are needed because rotation can make any of them an extreme.
            var corner = local.center + local.extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            var w = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// Scans the whole triangle list, so the cost grows with the mesh. Without a mesh or a usable
    /// triangle, the input point itself comes back.
    /// </summary>
    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        var m = meshField;
        if (m == null) return point;
        var verts = m.vertices;
        var tris = m.triangles;
        var matrix = transform.localToWorldMatrix;
        float best = float.PositiveInfinity;
        var result = point;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] >= (uint)verts.Length || (uint)tris[i + 1] >= (uint)verts.Length || (uint)tris[i + 2] >= (uint)verts.Length) continue;
            var a = Vector3.Transform(verts[tris[i]], matrix);
            var b = Vector3.Transform(verts[tris[i + 1]], matrix);
            var c = Vector3.Transform(verts[tris[i + 2]], matrix);
            var q = Geometry.ClosestPointOnTriangle(point, a, b, c);
            float d = Vector3.DistanceSquared(q, point);
            // The strict comparison keeps the earlier triangle on a tie.
            if (d < best) { best = d; result = q; }
        }
        return result;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = meshField;
        if (m == null) return false;
        var verts = m.vertices;
        var tris = m.triangles;
        var matrix = transform.localToWorldMatrix;
        bool found = false;
        // Passed to RayTriangle as the distance limit and lowered at each hit, so later triangles
        // compete against the nearest hit so far.
        float best = maxDistance;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] >= (uint)verts.Length || (uint)tris[i + 1] >= (uint)verts.Length || (uint)tris[i + 2] >= (uint)verts.Length) continue;
            var a = Vector3.Transform(verts[tris[i]], matrix);
            var b = Vector3.Transform(verts[tris[i + 1]], matrix);
            var c = Vector3.Transform(verts[tris[i + 2]], matrix);
            if (!Geometry.RayTriangle(origin, direction, best, a, b, c, out float t, out var n)) continue;
            best = t;
            found = true;
            // The triangle number i / 3 counts source triangles, the same numbering as
            // triangleMap. t is a true distance only if direction has unit length.
            hit.Set(this, origin + direction * t, n, t, i / 3);
        }
        return found;
    }
}
