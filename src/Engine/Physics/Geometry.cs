/*
 * Gives closed-form answers about boxes, spheres, capsules and triangles: support points, bounds,
 * ray and sphere casts, closest points and mass. Primitives are handled in their own centred
 * frame, so Collider and ColliderShape turn a query into that frame, call in here, and turn the
 * point or normal back. The entry methods switch on the primitive's kind and pass the work to one
 * helper per shape. Ray directions must have unit length, because the sphere quadratic relies on
 * it and the returned t is then a distance. Casts built from several parts keep the nearest hit so
 * far as the limit for the next part. No state is held between calls.
 */
namespace Engine.Physics;

/// <summary>
/// Box is value 0, so a default Primitive is a box of zero size. A new kind needs a case in each
/// switch in Geometry, since the default branches treat it as a capsule, or as a box in
/// SweepSphereLocal.
/// </summary>
internal enum PrimitiveKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A convex primitive centred on its own origin: a box with half extents, a sphere, or a capsule along
/// its local Y axis (cap centres at ±halfLength).
/// </summary>
internal struct Primitive
{
    public PrimitiveKind kind;
    /// <summary>
    /// Read for boxes only; the other factories leave it zero. Expected to be non-negative, as
    /// BoxCollider ensures with Abs.
    /// </summary>
    public Vector3 halfExtents;
    public float radius;
    /// <summary>
    /// Half the distance between the cap centres, without the caps: a capsule of height 2 and
    /// radius 0.5 has 2 · 0.5 − 0.5 = 0.5 here. Zero makes it a sphere.
    /// </summary>
    public float halfLength;

    public static Primitive Box(Vector3 halfExtents) => new() { kind = PrimitiveKind.Box, halfExtents = halfExtents };
    public static Primitive Sphere(float radius) => new() { kind = PrimitiveKind.Sphere, radius = radius };
    public static Primitive Capsule(float radius, float halfLength) => new() { kind = PrimitiveKind.Capsule, radius = radius, halfLength = halfLength };
}

/// <summary>Exact ray, closest-point, bounds and mass formulas for the primitives and for triangles.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with plain lengths and with squared ones alike; where the value is squared, the
    /// limit corresponds to a length of about 1e-6.
    /// </summary>
    const float Epsilon = 1e-12f;

    /// <summary>
    /// Farthest point of the primitive along d, which need not have unit length. A zero direction
    /// still gives a point on the surface, so callers need no special case.
    /// </summary>
    public static Vector3 Support(in Primitive p, Vector3 d)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box:
                return new Vector3(d.X >= 0f ? p.halfExtents.X : -p.halfExtents.X,
                                   d.Y >= 0f ? p.halfExtents.Y : -p.halfExtents.Y,
                                   d.Z >= 0f ? p.halfExtents.Z : -p.halfExtents.Z);
            case PrimitiveKind.Sphere:
            {
                float len = d.Length();
                return len > Epsilon ? d * (p.radius / len) : new Vector3(p.radius, 0f, 0f);
            }
            default:
            {
                float len = d.Length();
                var r = len > Epsilon ? d * (p.radius / len) : new Vector3(0f, p.radius, 0f);
                // A capsule is a sphere slid along a segment, so its support is the sphere's
                // support plus the segment end on the side of d. With radius 0.5, halfLength 0.5
                // and d = (0, 2, 0) this gives (0, 0.5, 0) + (0, 0.5, 0) = (0, 1, 0).
                r.Y += d.Y >= 0f ? p.halfLength : -p.halfLength;
                return r;
            }
        }
    }

    /// <summary>Half extents of the world-aligned box around the primitive turned by <paramref name="rotation"/>.</summary>
    public static Vector3 RotatedExtents(in Primitive p, Quaternion rotation)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box:
            {
                var ax = Vector3.Transform(Vector3.UnitX, rotation);
                var ay = Vector3.Transform(Vector3.UnitY, rotation);
                var az = Vector3.Transform(Vector3.UnitZ, rotation);
                var h = p.halfExtents;
                // Each turned half axis adds its absolute reach along each world axis. Half
                // extents (1, 2, 3) turned 90° about Z become (2, 1, 3).
                return Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
            }
            case PrimitiveKind.Sphere:
                return new Vector3(p.radius);
            default:
            {
                var axis = Vector3.Transform(Vector3.UnitY, rotation);
                return Vector3.Abs(axis) * p.halfLength + new Vector3(p.radius);
            }
        }
    }

    /// <summary>
    /// First hit of a ray (unit direction) with the primitive in its local frame, within <paramref name="maxDistance"/>.
    /// A ray that starts inside reports nothing.
    /// </summary>
    public static bool RayLocal(in Primitive p, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box: return RayBox(p.halfExtents, o, d, maxDistance, out t, out normal);
            case PrimitiveKind.Sphere: return RaySphere(Vector3.Zero, p.radius, o, d, maxDistance, out t, out normal);
            default: return RayCapsule(p.radius, p.halfLength, o, d, maxDistance, out t, out normal);
        }
    }

    /// <summary>
    /// Intersects the ray with the three pairs of parallel planes and keeps the overlap of the
    /// intervals. For h = (1, 1, 1), o = (-3, 0, 0), d = (1, 0, 0), the X pair gives 2 to 4, so t =
    /// 2 with normal (-1, 0, 0).
    /// </summary>
    static bool RayBox(Vector3 h, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // Starting at minus infinity, not 0, lets a start inside the box show up as a negative
        // entry, which is rejected after the loop.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(h, i);
            // A ray parallel to this pair of planes never crosses them; it can only hit if it
            // already runs between them. This also avoids dividing by zero.
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The pair entered last holds the face that is hit, so its axis gives the normal.
            if (t1 > tMin) { tMin = t1; axis = i; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // The axis stays -1 if every component of d is near zero. A negative tMin means the ray
        // starts inside or the box lies behind it.
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        t = tMin;
        float sign = Component(d, axis) > 0f ? -1f : 1f;
        normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which assumes a unit d. For radius 1 at the origin, o = (-3, 0, 0)
    /// and d = (1, 0, 0): b = -3, c = 8, disc = 1, so t = 3 − 1 = 2.
    /// </summary>
    public static bool RaySphere(Vector3 centre, float radius, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - centre;
        float c = Vector3.Dot(m, m) - radius * radius;
        // A start inside or exactly on the surface gives no hit; b > 0 below means the ray moves
        // away from the centre.
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        // For a sphere shrunk to a point the division would blow up, so the normal simply faces
        // back along the ray.
        normal = radius > Epsilon ? (m + d * t) / radius : -d;
        return true;
    }

    static bool RayCapsule(float r, float h, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The start is tested against the whole capsule first. A start in the middle of the
        // cylinder lies outside both cap spheres, and without this test their inner surfaces would
        // be reported as hits.
        var onAxis = new Vector3(0f, Math.Clamp(o.Y, -h, h), 0f);
        if (Vector3.DistanceSquared(o, onAxis) <= r * r) return false;
        bool found = false;
        float best = maxDistance;
        // Side of the cylinder between the cap centres.
        float a = d.X * d.X + d.Z * d.Z;
        // A ray along Y can't cross the side, and a is the divisor below; the caps alone decide
        // then.
        if (a > Epsilon)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * tc;
                // Beyond the cap centres the infinite cylinder is not part of the capsule; the cap
                // spheres cover that stretch.
                if (tc >= 0f && tc <= best && y >= -h && y <= h)
                {
                    best = tc;
                    found = true;
                    var hp = o + d * tc;
                    normal = new Vector3(hp.X, 0f, hp.Z) / r;
                }
            }
        }
        for (int s = -1; s <= 1; s += 2)
        {
            var centre = new Vector3(0f, s * h, 0f);
            if (RaySphere(centre, r, o, d, best, out float ts, out var ns) && (!found || ts < best))
            {
                best = ts;
                normal = ns;
                found = true;
            }
        }
        // Without a hit, t holds maxDistance, so it means something only when the method returns
        // true.
        t = best;
        return found;
    }

    /// <summary>
    /// Distance a sphere of <paramref name="radius"/> travels from <paramref name="o"/> along the unit
    /// direction before it touches the primitive (local frame). The sphere must start clear of it.
    /// </summary>
    public static bool SweepSphereLocal(in Primitive p, Vector3 o, Vector3 d, float radius, float maxDistance, out float t)
    {
        // Shrinks the moving sphere to a point and grows the primitive by its radius. A sphere of
        // radius 0.5 starting at (-4, 0, 0) and moving along +X towards a sphere of radius 1 meets
        // a grown radius of 1.5 at t = 2.5.
        switch (p.kind)
        {
            case PrimitiveKind.Sphere:
                return RaySphere(Vector3.Zero, p.radius + radius, o, d, maxDistance, out t, out _);
            case PrimitiveKind.Capsule:
                return RayCapsuleSegment(o, d, new Vector3(0f, -p.halfLength, 0f), new Vector3(0f, p.halfLength, 0f), p.radius + radius, maxDistance, out t);
            default:
                return SweepSphereBox(p.halfExtents, o, d, radius, maxDistance, out t);
        }
    }

    /// <summary>The rounded box (box grown by the radius) is the union of three grown boxes and twelve edge capsules.</summary>
    static bool SweepSphereBox(Vector3 h, Vector3 o, Vector3 d, float r, float maxDistance, out float t)
    {
        float best = maxDistance;
        bool found = false;
        for (int axis = 0; axis < 3; axis++)
        {
            // Growing one axis at a time moves out only that pair of faces; growing all three at
            // once would give square edges and hit too early there.
            var grown = h + (axis == 0 ? new Vector3(r, 0f, 0f) : axis == 1 ? new Vector3(0f, r, 0f) : new Vector3(0f, 0f, r));
            if (RayBox(grown, o, d, best, out float ti, out _) && (!found || ti < best)) { best = ti; found = true; }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                // The two bits of corner choose the signs of the two fixed axes, giving the four
                // edges parallel to this axis: corner 1 is (+, −), corner 2 is (−, +). The end
                // spheres of these capsules round the box corners.
                float s1 = (corner & 1) == 0 ? -1f : 1f, s2 = (corner & 2) == 0 ? -1f : 1f;
                Vector3 p0, p1;
                switch (axis)
                {
                    case 0: p0 = new Vector3(-h.X, s1 * h.Y, s2 * h.Z); p1 = new Vector3(h.X, s1 * h.Y, s2 * h.Z); break;
                    case 1: p0 = new Vector3(s1 * h.X, -h.Y, s2 * h.Z); p1 = new Vector3(s1 * h.X, h.Y, s2 * h.Z); break;
                    default: p0 = new Vector3(s1 * h.X, s2 * h.Y, -h.Z); p1 = new Vector3(s1 * h.X, s2 * h.Y, h.Z); break;
                }
                if (RayCapsuleSegment(o, d, p0, p1, r, best, out float te) && (!found || te < best)) { best = te; found = true; }
            }
        }
        t = best;
        return found;
    }

    /// <summary>Sweep of a sphere against the front of triangle (a, b, c): the face moved out by the radius, and the edge capsules.</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // The cross product's length is twice the triangle's area, so a degenerate triangle, which
        // has no usable normal, is skipped.
        if (len < Epsilon) return false;
        n /= len;
        // One-sided: a sphere whose centre starts behind the plane passes through.
        if (Vector3.Dot(o - a, n) < 0f) return false;
        float best = maxDistance;
        bool found = false;
        var off = n * r;
        if (RayTriangleBothSides(o, d, best, a + off, b + off, c + off, out float tf)) { best = tf; found = true; }
        if (RayCapsuleSegment(o, d, a, b, r, best, out float t1) && (!found || t1 < best)) { best = t1; found = true; }
        if (RayCapsuleSegment(o, d, b, c, r, best, out float t2) && (!found || t2 < best)) { best = t2; found = true; }
        if (RayCapsuleSegment(o, d, c, a, r, best, out float t3) && (!found || t3 < best)) { best = t3; found = true; }
        t = best;
        return found;
    }

    static bool RayTriangleBothSides(Vector3 o, Vector3 d, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float t)
        => LineMeetsTriangle(o, d, a, b, c, out t) && t >= 0f && t <= maxDistance;

    /// <summary>
    /// Where the line o + t·d crosses triangle (a, b, c) from either side, any sign of t; false (t = 0)
    /// when the line runs parallel to the plane or misses the triangle.
    /// </summary>
    static bool LineMeetsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        // Equals −d · Cross(e1, e2), so its sign tells which side the line comes from; testing the
        // absolute value accepts both.
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < Epsilon) return false;
        float inv = 1f / det;
        var tv = o - a;
        // u and v are the weights of b and c at the crossing point; it lies in the triangle when
        // both are at least 0 and their sum is at most 1.
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return true;
    }

    /// <summary>First entry of a ray into the capsule around segment p0–p1; the ray must start outside.</summary>
    public static bool RayCapsuleSegment(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxDistance, out float t)
    {
        var axis = p1 - p0;
        float length = axis.Length();
        float best = maxDistance;
        bool found = false;
        // A segment of no length has no direction to divide out, so only the end spheres are
        // tested.
        if (length > Epsilon)
        {
            var u = axis / length;
            var m = o - p0;
            float md = Vector3.Dot(m, u), nd = Vector3.Dot(d, u);
            // Removing the parts along the axis leaves a circle test in the plane across it; along
            // then checks that the hit falls between p0 and p1.
            var mp = m - u * md;
            var np = d - u * nd;
            float qa = Vector3.Dot(np, np), qb = Vector3.Dot(mp, np), qc = Vector3.Dot(mp, mp) - r * r;
            if (qa > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = md + tc * nd;
                    if (tc >= 0f && tc <= best && along >= 0f && along <= length) { best = tc; found = true; }
                }
            }
        }
        if (RaySphere(p0, r, o, d, best, out float ts, out _) && (!found || ts < best)) { best = ts; found = true; }
        if (RaySphere(p1, r, o, d, best, out ts, out _) && (!found || ts < best)) { best = ts; found = true; }
        t = best;
        return found;
    }

    /// <summary>Closest point of the solid primitive to <paramref name="q"/> (q itself when inside).</summary>
    public static Vector3 ClosestPointLocal(in Primitive p, Vector3 q)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box:
                return Vector3.Clamp(q, -p.halfExtents, p.halfExtents);
            case PrimitiveKind.Sphere:
            {
                float len = q.Length();
                // At the centre len is 0, which takes the first branch and so never divides by
                // zero.
                return len <= p.radius ? q : q * (p.radius / len);
            }
            default:
            {
                // Clamps to the nearest point of the core segment, then goes out from there by the
                // radius. With radius and halfLength 0.5, (2, 0.5, 0) gives (0.5, 0.5, 0).
                var c = new Vector3(0f, Math.Clamp(q.Y, -p.halfLength, p.halfLength), 0f);
                var v = q - c;
                float len = v.Length();
                return len <= p.radius ? q : c + v * (p.radius / len);
            }
        }
    }

    /// <summary>Front-face ray test against triangle (a, b, c); the outward normal is Cross(b - a, c - a).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Cross(b - a, c - a);
        // Only the sign matters, so the normal is normalized later, on a hit. Rays from behind or
        // parallel to the face stop here.
        if (Vector3.Dot(normal, d) >= 0f) return false;
        if (!LineMeetsTriangle(o, d, a, b, c, out t) || t < 0f || t > maxDistance) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>Closest point of triangle (a, b, c) to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Rules out the regions in turn: corners, edges, then the interior. Each d is p's offset
        // from a corner projected on ab or ac.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // vc is the unscaled weight of c; at or below zero, p lies outside edge ab. d1 − d3 is
        // |ab|². For a = (0, 0, 0), b = (4, 0, 0), c = (0, 4, 0) and p = (1, -2, 0): d1 = 4, d3 =
        // -12, so the point is a + ab · 4/16 = (1, 0, 0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // p projects inside the triangle; dividing by the sum turns the three areas into weights
        // that add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Entry distance of a ray into a box (0 when it starts inside), within <paramref name="maxDistance"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxDistance, out float tEnter)
    {
        tEnter = 0f;
        // Starting at 0 makes a start inside the box count as a hit at 0, unlike RayBox. invD is
        // the per-component reciprocal of the direction.
        float tMin = 0f, tMax = maxDistance;
        if (!Slab(o.X, invD.X, min.X, max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, invD.Y, min.Y, max.Y, ref tMin, ref tMax)) return false;
        if (!Slab(o.Z, invD.Z, min.Z, max.Z, ref tMin, ref tMax)) return false;
        tEnter = tMin;
        return true;
    }

    static bool Slab(float o, float inv, float lo, float hi, ref float tMin, ref float tMax)
    {
        // A zero direction component has an infinite reciprocal, and an origin exactly on a plane
        // would give 0 · infinity = NaN below. The ray is parallel here, so only the origin's
        // position counts.
        if (float.IsInfinity(inv)) return o >= lo && o <= hi;
        float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>Mass (unit density) and principal moments of inertia about the primitive's centre.</summary>
    public static void MassProperties(in Primitive p, out float mass, out Vector3 inertia)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box:
            {
                // The minimum keeps mass and inertia above zero for a flat or empty shape. Half
                // extents of 0.5 give mass 1 and moments of 1/6.
                var h = Vector3.Max(Vector3.Abs(p.halfExtents), new Vector3(1e-4f));
                mass = 8f * h.X * h.Y * h.Z;
                inertia = mass / 3f * new Vector3(h.Y * h.Y + h.Z * h.Z, h.X * h.X + h.Z * h.Z, h.X * h.X + h.Y * h.Y);
                return;
            }
            case PrimitiveKind.Sphere:
            {
                float r = MathF.Max(p.radius, 1e-4f);
                mass = 4f / 3f * MathF.PI * r * r * r;
                inertia = new Vector3(0.4f * mass * r * r);
                return;
            }
            default:
            {
                float r = MathF.Max(p.radius, 1e-4f);
                float height = 2f * p.halfLength;
                float cylinder = MathF.PI * r * r * height;
                float caps = 4f / 3f * MathF.PI * r * r * r;
                mass = cylinder + caps;
                float axial = cylinder * r * r * 0.5f + caps * 0.4f * r * r;
                // The caps are two half spheres moved out by half the height. As the centroid of
                // each lies 3r/8 beyond its flat face, the shift adds height²/4 and the cross term
                // 0.375 · height · r. At height 0 this reduces to the sphere's 0.4 · m · r².
                float across = cylinder * (r * r * 0.25f + height * height / 12f)
                             + caps * (0.4f * r * r + height * height * 0.25f + 0.375f * height * r);
                inertia = new Vector3(across, axial, across);
                return;
            }
        }
    }

    public static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
