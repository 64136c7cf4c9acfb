using Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its object
/// or a parent (several colliders under one body make a compound body); without one it is static.
/// A trigger reports overlaps through OnTriggerEnter/Stay/Exit instead of colliding. Changes of shape,
/// trigger flag or material take effect at the next step or query.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTriggerField;
    PhysicsMaterial? materialField;

    [NonSerialized] internal PhysicsWorld? world;
    /// <summary>Registered with the world: the collider is running.</summary>
    [NonSerialized] internal bool inWorld;
    [NonSerialized] internal bool dirtyQueued;
    [NonSerialized] internal int worldIndex = -1;
    [NonSerialized] internal int triggerIndex = -1;
    /// <summary>Slot of a trigger without a body in the world's trigger grid, and the step a body's box last reached it.</summary>
    [NonSerialized] internal int gridSlot = -1;
    [NonSerialized] internal int gridReached = -1;
    [NonSerialized] internal bool gridMoved;
    /// <summary>The body whose simulation body carries this collider's shape; null for a static collider.</summary>
    [NonSerialized] internal Rigidbody? host;
    /// <summary>The collider's own static simulation body when no rigid body carries it.</summary>
    [NonSerialized] internal JRigidBody? staticBody;
    /// <summary>The static body kept from the last build as static geometry, for the next one.</summary>
    [NonSerialized] internal JRigidBody? parkedStatic;
    /// <summary>The simulation shape of a box, sphere or capsule (null for meshes and while unbuilt).</summary>
    [NonSerialized] internal ColliderShape? shape;
    /// <summary>The last body shape taken off this collider, reused when it is rebuilt unchanged.</summary>
    [NonSerialized] internal ColliderShape? spareShape;
    [NonSerialized] internal Matrix4x4 syncedMatrix;
    /// <summary>The transform's change stamp when <see cref="syncedMatrix"/> was taken; -1 before the first.</summary>
    [NonSerialized] internal int syncedStamp = -1;
    /// <summary>The transform this collider is counted on while it is in a world.</summary>
    [NonSerialized] internal Transform? watched;
    [NonSerialized] internal Vector3 syncedScale;
    /// <summary>For a collider on a child of its body: its world matrix relative to the body's transform.</summary>
    [NonSerialized] internal Matrix4x4 relativeMatrix;
    /// <summary>The trigger flag the current shapes were built with.</summary>
    [NonSerialized] internal bool builtAsTrigger;
    [NonSerialized] internal int queryStamp;
    [NonSerialized] internal int queryIndex;

    /// <summary>A trigger detects overlaps and never collides.</summary>
    public bool isTrigger
    {
        get => isTriggerField;
        set
        {
            if (isTriggerField == value) return;
            isTriggerField = value;
            if (inWorld && world != null) world.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Friction and bounciness; null uses the defaults (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? sharedMaterial
    {
        get => materialField;
        set
        {
            if (ReferenceEquals(materialField, value)) return;
            materialField = value;
            ShapeChanged();
        }
    }

    /// <summary>The same material as <see cref="sharedMaterial"/> (materials are not copied per collider).</summary>
    public PhysicsMaterial? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The body this collider belongs to: the nearest rigid body on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody => host != null ? host : FindRigidbody(false);

    /// <summary>The world-aligned box around the collider; empty while the collider is disabled or inactive.</summary>
    public Bounds bounds => isActiveAndEnabled ? ComputeWorldBounds() : default;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ClosestPointWorld(position);

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || !(maxDistance >= 0f)) return false;
        var d = ray.direction;
        if (!(d.LengthSquared() > 0f)) return false;
        return RaycastWorld(ray.origin, Vector3.Normalize(d), maxDistance, out hitInfo);
    }

    // ---- shape description ----

    /// <summary>
    /// The primitive in the collider's transform frame: scale baked in, placed at <paramref name="offset"/>
    /// and turned by <paramref name="rotation"/>. Meshes have none.
    /// </summary>
    internal virtual void GetPrimitive(Vector3 lossyScale, out Primitive primitive, out Vector3 offset, out Quaternion rotation)
    {
        primitive = Primitive.Sphere(0f);
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    internal virtual bool IsMesh => false;

    /// <summary>The primitive posed in the world from the current transform (not the simulated pose).</summary>
    internal void WorldPrimitive(out Primitive primitive, out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        t.GetPositionAndRotation(out var p, out var q);
        GetPrimitive(t.lossyScale, out primitive, out var offset, out var local);
        position = p + Vector3.Transform(offset, q);
        rotation = q * local;
    }

    internal virtual Bounds ComputeWorldBounds()
    {
        WorldPrimitive(out var primitive, out var position, out var rotation);
        return new Bounds(position, Geometry.RotatedExtents(primitive, rotation) * 2f);
    }

    internal virtual Vector3 ClosestPointWorld(Vector3 point)
    {
        WorldPrimitive(out var primitive, out var position, out var rotation);
        var local = Vector3.Transform(point - position, Quaternion.Conjugate(rotation));
        return position + Vector3.Transform(Geometry.ClosestPointLocal(primitive, local), rotation);
    }

    internal virtual bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldPrimitive(out var primitive, out var position, out var rotation);
        var inv = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - position, inv);
        var d = Vector3.Transform(direction, inv);
        if (!Geometry.RayLocal(primitive, o, d, maxDistance, out float t, out var n)) return false;
        hit.Set(this, origin + direction * t, Vector3.Transform(n, rotation), t, -1);
        return true;
    }

    /// <summary>The nearest rigid body on this object or a parent; with <paramref name="registeredOnly"/>, only running ones.</summary>
    internal Rigidbody? FindRigidbody(bool registeredOnly)
    {
        if (owner == null) return null;
        for (Transform? t = transform; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody body || body.isDestroyed) continue;
                if (!registeredOnly || body.registered) return body;
            }
        }
        return null;
    }

    /// <summary>Called by subclasses when a shape property changes.</summary>
    protected void ShapeChanged()
    {
        if (inWorld && world != null) world.MarkDirty(this);
    }

    internal override void LifecycleEnable()
    {
        PhysicsWorld.Require().AddCollider(this);
        base.LifecycleEnable();
    }

    internal override void LifecycleDisable()
    {
        if (inWorld && world != null) world.RemoveCollider(this);
        base.LifecycleDisable();
    }

    internal override void LifecycleDestroy()
    {
        if (parkedStatic != null) world?.ReleaseParkedStatic(this);
        base.LifecycleDestroy();
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public class BoxCollider : Collider
{
    Vector3 centerField;
    Vector3 sizeField = Vector3.One;

    public Vector3 center
    {
        get => centerField;
        set { centerField = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => sizeField;
        set { sizeField = value; ShapeChanged(); }
    }

    internal override void GetPrimitive(Vector3 lossyScale, out Primitive primitive, out Vector3 offset, out Quaternion rotation)
    {
        primitive = Primitive.Box(Vector3.Abs(sizeField * lossyScale) * 0.5f);
        offset = centerField * lossyScale;
        rotation = Quaternion.Identity;
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius scales with the largest axis.</summary>
public class SphereCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;

    public Vector3 center
    {
        get => centerField;
        set { centerField = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusField;
        set { radiusField = value; ShapeChanged(); }
    }

    internal override void GetPrimitive(Vector3 lossyScale, out Primitive primitive, out Vector3 offset, out Quaternion rotation)
    {
        var s = Vector3.Abs(lossyScale);
        primitive = Primitive.Sphere(MathF.Abs(radiusField) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        offset = centerField * lossyScale;
        rotation = Quaternion.Identity;
    }
}

/// <summary>
/// A capsule of <see cref="height"/> (end to end, at least twice the radius) along the local axis
/// <see cref="direction"/> (0 = X, 1 = Y, 2 = Z) around <see cref="center"/>.
/// </summary>
public class CapsuleCollider : Collider
{
    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    Vector3 centerField;
    float radiusField = 0.5f;
    float heightField = 2f;
    int directionField = 1;

    public Vector3 center
    {
        get => centerField;
        set { centerField = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusField;
        set { radiusField = value; ShapeChanged(); }
    }

    public float height
    {
        get => heightField;
        set { heightField = value; ShapeChanged(); }
    }

    public int direction
    {
        get => directionField;
        set
        {
            if (value < 0 || value > 2)
            {
                Debug.LogError($"CapsuleCollider on '{name}': direction {value} is not 0 (X), 1 (Y) or 2 (Z); kept {directionField}.");
                return;
            }
            directionField = value;
            ShapeChanged();
        }
    }

    internal override void GetPrimitive(Vector3 lossyScale, out Primitive primitive, out Vector3 offset, out Quaternion rotation)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale, sideScale;
        switch (directionField)
        {
            case 0: axisScale = s.X; sideScale = MathF.Max(s.Y, s.Z); rotation = AlongX; break;
            case 2: axisScale = s.Z; sideScale = MathF.Max(s.X, s.Y); rotation = AlongZ; break;
            default: axisScale = s.Y; sideScale = MathF.Max(s.X, s.Z); rotation = Quaternion.Identity; break;
        }
        float r = MathF.Abs(radiusField) * sideScale;
        float half = MathF.Max(0f, MathF.Abs(heightField) * axisScale * 0.5f - r);
        primitive = Primitive.Capsule(r, half);
        offset = centerField * lossyScale;
    }
}
