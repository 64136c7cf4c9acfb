using Engine.Core;

namespace Engine.Rendering;

/// <summary>View frustum planes and box tests for culling.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// Fills the first six entries with the camera's frustum planes in the order left, right, bottom,
    /// top, near, far. Normals are unit length and point into the frustum: a point p is inside a plane
    /// when Plane.DotCoordinate(plane, p) >= 0.
    /// </summary>
    public static void CalculateFrustumPlanes(Camera camera, Span<Plane> planes)
    {
        if (camera == null)
        {
            Debug.LogError("GeometryUtility.CalculateFrustumPlanes: the camera is null or destroyed.");
            return;
        }
        CalculateFrustumPlanes(camera.worldToProjectionMatrix, planes);
    }

    /// <summary>The same from a row-vector world-to-clip matrix with clip z in -1..1.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToProjection, Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            Debug.LogError($"GeometryUtility.CalculateFrustumPlanes: needs room for 6 planes, was given {planes.Length}.");
            return;
        }
        var m = worldToProjection;
        // clip = (p, 1) * m, so clip.x is the dot product with column 1, and so on; inside means
        // -w <= x, y, z <= w.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(cw + cx);
        planes[1] = Make(cw - cx);
        planes[2] = Make(cw + cy);
        planes[3] = Make(cw - cy);
        planes[4] = Make(cw + cz);
        planes[5] = Make(cw - cz);
    }

    static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-12f ? new Plane(n / len, v.W / len) : new Plane(n, v.W);
    }

    /// <summary>
    /// True unless the box lies wholly on the outer side of one of the planes. Boxes that straddle a
    /// plane count as inside; a few boxes near frustum corners pass too, which is fine for culling.
    /// </summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        Vector3 c = bounds.center, e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float reach = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
            if (Vector3.Dot(p.Normal, c) + p.D + reach < 0f) return false;
        }
        return true;
    }
}
