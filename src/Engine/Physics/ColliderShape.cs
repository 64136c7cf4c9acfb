using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The simulation shape of one box, sphere or capsule collider: the primitive placed at a pose in the
/// frame of the body that carries it (the body's centre of mass for a rigid body, the collider's own
/// transform for a static one). Scale is already baked into the primitive.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider collider;
    // Set only while the shape is on no body (see Reuse).
    public Primitive primitive;
    public Vector3 localPosition;
    public Quaternion localRotation;
    bool rotated;

    public ColliderShape(Collider collider, in Primitive primitive, Vector3 localPosition, Quaternion localRotation)
    {
        this.collider = collider;
        Set(primitive, localPosition, localRotation);
    }

    void Set(in Primitive primitive, Vector3 localPosition, Quaternion localRotation)
    {
        this.primitive = primitive;
        this.localPosition = localPosition;
        this.localRotation = Quaternion.Normalize(localRotation);
        rotated = !this.localRotation.IsIdentity;
    }

    /// <summary>
    /// The shape for <paramref name="collider"/>: its <paramref name="spare"/> (the shape last taken off a
    /// body), given the new primitive and pose, when it is on no body; otherwise a new one. A rebuilt or
    /// re-enabled collider so costs no allocation.
    /// </summary>
    public static ColliderShape Reuse(ColliderShape? spare, Collider collider, in Primitive primitive, Vector3 localPosition, Quaternion localRotation)
    {
        if (spare == null || spare.RigidBody != null || !ReferenceEquals(spare.collider, collider))
            return new ColliderShape(collider, primitive, localPosition, localRotation);
        spare.Set(primitive, localPosition, localRotation);
        return spare;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = SimMath.ToNumerics(direction);
        if (rotated) d = Vector3.Transform(d, Quaternion.Conjugate(localRotation));
        var s = Geometry.Support(primitive, d);
        if (rotated) s = Vector3.Transform(s, localRotation);
        result = SimMath.ToJitter(s + localPosition);
    }

    public override void GetCenter(out JVector point) => point = SimMath.ToJitter(localPosition);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = SimMath.ToNumerics(orientation);
        var centre = SimMath.ToNumerics(position) + Vector3.Transform(localPosition, q);
        var extents = Geometry.RotatedExtents(primitive, rotated ? q * localRotation : q);
        box = new JBoundingBox(SimMath.ToJitter(centre - extents), SimMath.ToJitter(centre + extents));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // About the body origin, as the library expects; the engine sets body mass properties itself.
        Geometry.MassProperties(primitive, out mass, out var moments);
        var tensor = Inertia.Rotated(moments, localRotation);
        tensor = tensor.Add(Inertia.Shift(mass, localPosition));
        inertia = tensor.ToJitter();
        com = SimMath.ToJitter(localPosition);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = SimMath.ToNumerics(origin);
        var d = SimMath.ToNumerics(direction);
        float len = d.Length();
        normal = JVector.Zero;
        lambda = 0f;
        if (len < 1e-12f) return false;
        var inv = Quaternion.Conjugate(localRotation);
        var lo = Vector3.Transform(o - localPosition, inv);
        var ld = Vector3.Transform(d / len, inv);
        if (!Geometry.RayLocal(primitive, lo, ld, float.PositiveInfinity, out float t, out var n)) return false;
        normal = SimMath.ToJitter(Vector3.Transform(n, localRotation));
        lambda = t / len;
        return true;
    }

    /// <summary>World pose of the primitive given the pose of the body that carries it.</summary>
    public void WorldPose(Vector3 bodyPosition, Quaternion bodyRotation, out Vector3 position, out Quaternion rotation)
    {
        position = bodyPosition + Vector3.Transform(localPosition, bodyRotation);
        rotation = rotated ? bodyRotation * localRotation : bodyRotation;
    }
}

/// <summary>A posed primitive as a support function for the narrow-phase tests (no allocation).</summary>
internal readonly struct PrimitiveSupport : Jitter2.Collision.ISupportMappable
{
    readonly Primitive primitive;
    readonly Vector3 offset;
    readonly Quaternion rotation;

    public PrimitiveSupport(in Primitive primitive, Vector3 offset, Quaternion rotation)
    {
        this.primitive = primitive;
        this.offset = offset;
        this.rotation = rotation;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        var d = Vector3.Transform(SimMath.ToNumerics(direction), Quaternion.Conjugate(rotation));
        result = SimMath.ToJitter(Vector3.Transform(Geometry.Support(primitive, d), rotation) + offset);
    }

    public void GetCenter(out JVector point) => point = SimMath.ToJitter(offset);
}

/// <summary>Conversions between our maths types and the simulation's.</summary>
internal static class SimMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A symmetric 3×3 inertia tensor.</summary>
internal struct Inertia
{
    public float xx, xy, xz, yy, yz, zz;

    /// <summary>The tensor of principal moments turned by <paramref name="rotation"/>: R · diag · Rᵀ.</summary>
    public static Inertia Rotated(Vector3 moments, Quaternion rotation)
    {
        var ex = Vector3.Transform(Vector3.UnitX, rotation);
        var ey = Vector3.Transform(Vector3.UnitY, rotation);
        var ez = Vector3.Transform(Vector3.UnitZ, rotation);
        Inertia r = default;
        r.AddOuter(ex, moments.X);
        r.AddOuter(ey, moments.Y);
        r.AddOuter(ez, moments.Z);
        return r;
    }

    /// <summary>The parallel-axis term for a mass at offset <paramref name="d"/>: m (|d|² E − d dᵀ).</summary>
    public static Inertia Shift(float mass, Vector3 d)
    {
        float dd = Vector3.Dot(d, d);
        return new Inertia
        {
            xx = mass * (dd - d.X * d.X), yy = mass * (dd - d.Y * d.Y), zz = mass * (dd - d.Z * d.Z),
            xy = -mass * d.X * d.Y, xz = -mass * d.X * d.Z, yz = -mass * d.Y * d.Z,
        };
    }

    void AddOuter(Vector3 v, float s)
    {
        xx += s * v.X * v.X; xy += s * v.X * v.Y; xz += s * v.X * v.Z;
        yy += s * v.Y * v.Y; yz += s * v.Y * v.Z; zz += s * v.Z * v.Z;
    }

    public readonly Inertia Add(in Inertia o) => new()
    {
        xx = xx + o.xx, xy = xy + o.xy, xz = xz + o.xz, yy = yy + o.yy, yz = yz + o.yz, zz = zz + o.zz,
    };

    public readonly Inertia Scale(float s) => new() { xx = xx * s, xy = xy * s, xz = xz * s, yy = yy * s, yz = yz * s, zz = zz * s };

    public readonly JSymmetricMatrix ToJitter() => new(xx, xy, xz, yy, yz, zz);
}
