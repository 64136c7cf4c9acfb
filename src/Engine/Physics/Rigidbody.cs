using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and its children (down to the next body).
/// Dynamic bodies move by gravity, forces and contacts; kinematic bodies move only by their transform or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>, and push dynamic bodies out of the way.
/// Forces, impulses and moves take effect at the next fixed step; the transform follows the body after it.
/// </summary>
public sealed class Rigidbody : Component
{
    float massField = 1f;
    float dragField;
    float angularDragField = 0.05f;
    bool useGravityField = true;
    bool isKinematicField;
    bool detectCollisionsField = true;
    RigidbodyConstraints constraintsField;
    RigidbodyInterpolation interpolationField;
    CollisionDetectionMode collisionModeField;
    bool centerOfMassSet;
    Vector3 customCenterOfMass;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal JRigidBody? body;
    /// <summary>The simulation body kept while disabled, for the next enable (see <see cref="PhysicsWorld"/>).</summary>
    [NonSerialized] internal JRigidBody? parkedBody;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool dirtyQueued;
    [NonSerialized] internal readonly List<Collider> attached = new(2);
    /// <summary>Centre of mass in the body's rotated, unscaled local frame.</summary>
    [NonSerialized] internal Vector3 com;
    [NonSerialized] internal Matrix4x4 syncedMatrix;
    /// <summary>The transform's change stamp when <see cref="syncedMatrix"/> was taken; -1 before the first.</summary>
    [NonSerialized] internal int syncedStamp = -1;
    [NonSerialized] internal Vector3 syncedScale;
    [NonSerialized] internal int depth;
    [NonSerialized] Vector3 velocityField, angularVelocityField;
    [NonSerialized] Vector3 force, acceleration, impulse, velocityChange;
    [NonSerialized] Vector3 torque, angularAcceleration, angularImpulse, angularVelocityChange;
    [NonSerialized] bool hasForces;
    [NonSerialized] bool hasMovePosition, hasMoveRotation;
    [NonSerialized] Vector3 movePosition;
    [NonSerialized] Quaternion moveRotation;
    [NonSerialized] bool kinematicMoved;
    [NonSerialized] bool wakeRequested, sleepRequested;
    [NonSerialized] float dampingDrag = -1f, dampingAngularDrag = -1f, dampingStep = -1f;
    [NonSerialized] JVector stepStartPosition;
    [NonSerialized] JQuaternion stepStartOrientation;

    // ---------------------------------------------------------------- properties

    /// <summary>Mass in kilograms; must be above zero.</summary>
    public float mass
    {
        get => massField;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Rigidbody on '{name}': mass {value} must be a positive number; kept {massField}.");
                return;
            }
            massField = value;
            if (registered) world!.MarkBodyDirty(this);
        }
    }

    /// <summary>Linear drag: the velocity loses about drag × step of itself each fixed step.</summary>
    public float drag
    {
        get => dragField;
        set
        {
            if (!(value >= 0f)) { Debug.LogError($"Rigidbody on '{name}': drag {value} must not be negative; kept {dragField}."); return; }
            dragField = value;
        }
    }

    public float angularDrag
    {
        get => angularDragField;
        set
        {
            if (!(value >= 0f)) { Debug.LogError($"Rigidbody on '{name}': angular drag {value} must not be negative; kept {angularDragField}."); return; }
            angularDragField = value;
        }
    }

    public bool useGravity
    {
        get => useGravityField;
        set
        {
            useGravityField = value;
            if (value && body != null) WakeUp();
        }
    }

    /// <summary>A kinematic body is moved by its transform and the Move calls, never by forces or contacts.</summary>
    public bool isKinematic
    {
        get => isKinematicField;
        set
        {
            if (isKinematicField == value) return;
            isKinematicField = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AllowedMotion = AllowedMotion(constraintsField);
            ClearForces();
            hasMovePosition = hasMoveRotation = false;
            WakeUp();
            if (value && registered) world!.OnBecameKinematic(this);
        }
    }

    /// <summary>When off, the body's colliders neither collide nor trigger (queries still find them).</summary>
    public bool detectCollisions
    {
        get => detectCollisionsField;
        set
        {
            if (detectCollisionsField == value) return;
            detectCollisionsField = value;
            if (registered) { world!.OnDetectCollisionsChanged(this); WakeUp(); }
        }
    }

    /// <summary>Motion frozen along or about world axes.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsField;
        set
        {
            constraintsField = value;
            if (body != null) body.AllowedMotion = AllowedMotion(value);
        }
    }

    public RigidbodyInterpolation interpolation
    {
        get => interpolationField;
        set => interpolationField = value;
    }

    /// <summary>Any continuous mode sweeps the body between steps so that it does not tunnel through thin colliders.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => collisionModeField;
        set
        {
            collisionModeField = value;
            if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    public Vector3 velocity
    {
        get => body != null && !isKinematicField ? SimMath.ToNumerics(body.Velocity) : velocityField;
        set
        {
            if (!IsFinite(value)) { Debug.LogError($"Rigidbody on '{name}': velocity {value} is not finite; ignored."); return; }
            velocityField = value;
            if (body == null || isKinematicField) return;
            body.Velocity = SimMath.ToJitter(value);
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => body != null && !isKinematicField ? SimMath.ToNumerics(body.AngularVelocity) : angularVelocityField;
        set
        {
            if (!IsFinite(value)) { Debug.LogError($"Rigidbody on '{name}': angular velocity {value} is not finite; ignored."); return; }
            angularVelocityField = value;
            if (body == null || isKinematicField) return;
            body.AngularVelocity = SimMath.ToJitter(value);
            WakeUp();
        }
    }

    /// <summary>The body's position (its transform origin) as simulated; setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            if (body == null) return transform.position;
            var q = SimMath.ToNumerics(body.Orientation);
            return SimMath.ToNumerics(body.Position) - Vector3.Transform(com, q);
        }
        set
        {
            if (!IsFinite(value)) { Debug.LogError($"Rigidbody on '{name}': position {value} is not finite; ignored."); return; }
            Teleport(value, rotation);
        }
    }

    public Quaternion rotation
    {
        get => body != null ? SimMath.ToNumerics(body.Orientation) : transform.rotation;
        set => Teleport(position, Quaternion.Normalize(value));
    }

    /// <summary>The centre of mass relative to the transform origin, in the body's rotated frame; computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get => centerOfMassSet ? customCenterOfMass : com;
        set
        {
            if (!IsFinite(value)) { Debug.LogError($"Rigidbody on '{name}': centre of mass {value} is not finite; ignored."); return; }
            customCenterOfMass = value;
            centerOfMassSet = true;
            if (registered) world!.MarkBodyDirty(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body != null ? SimMath.ToNumerics(body.Position) : transform.TransformPoint(centerOfMass);

    /// <summary>The world velocity of a point moving with the body: its linear velocity plus its spin about the centre of mass.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        if (registered) world!.MarkBodyDirty(this);
    }

    internal bool HasCustomCenterOfMass => centerOfMassSet;
    internal Vector3 CustomCenterOfMass => customCenterOfMass;

    // ---------------------------------------------------------------- sleeping

    public bool IsSleeping()
    {
        if (body == null) return false;
        if (sleepRequested) return true;
        return !wakeRequested && !body.IsActive;
    }

    public void WakeUp()
    {
        if (body == null) return;
        body.SetActivationState(true);
        wakeRequested = true;
        sleepRequested = false;
    }

    public void Sleep()
    {
        if (body == null) return;
        body.SetActivationState(false);
        sleepRequested = true;
        wakeRequested = false;
    }

    // ---------------------------------------------------------------- moves and forces

    /// <summary>Moves the body to <paramref name="target"/> at the next step: a kinematic body sweeps there and pushes what it meets; a dynamic one teleports.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) { Debug.LogError($"Rigidbody on '{name}': MovePosition target {target} is not finite; ignored."); return; }
        movePosition = target;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target)
    {
        moveRotation = Quaternion.Normalize(target);
        hasMoveRotation = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force, "AddForce")) return;
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: acceleration += force; break;
            case ForceMode.Impulse: impulse += force; break;
            default: velocityChange += force; break;
        }
        hasForces = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque, "AddTorque")) return;
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Acceleration: angularAcceleration += torque; break;
            case ForceMode.Impulse: angularImpulse += torque; break;
            default: angularVelocityChange += torque; break;
        }
        hasForces = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: the push plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force, "AddForceAtPosition") || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The explosion centre is lowered by
    /// <paramref name="upwardsModifier"/>, so a positive value lifts the body; the push points from that
    /// centre to the body's centre of mass. Within <paramref name="explosionRadius"/> the strength falls
    /// off linearly with the distance from the explosion to the body's nearest collider point; beyond it
    /// nothing happens. A radius of 0 applies the full force at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !IsFinite(explosionPosition) || float.IsNaN(explosionForce) || float.IsNaN(explosionRadius) || float.IsNaN(upwardsModifier)) return;
        var centreOfMass = worldCenterOfMass;
        float distance = world != null ? world.DistanceToBody(this, explosionPosition) : Vector3.Distance(explosionPosition, centreOfMass);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var centre = explosionPosition;
        centre.Y -= upwardsModifier;
        var dir = centreOfMass - centre;
        float len = dir.Length();
        if (len < 1e-6f) dir = Vector3.UnitY;
        else dir /= len;
        AddForce(dir * (explosionForce * scale), mode);
    }

    // ---------------------------------------------------------------- simulation hooks

    internal void ClearForces()
    {
        force = acceleration = impulse = velocityChange = Vector3.Zero;
        torque = angularAcceleration = angularImpulse = angularVelocityChange = Vector3.Zero;
        hasForces = false;
    }

    internal void ResetMotionState()
    {
        ClearForces();
        velocityField = angularVelocityField = Vector3.Zero;
        hasMovePosition = hasMoveRotation = false;
        kinematicMoved = false;
        wakeRequested = sleepRequested = false;
        dampingDrag = dampingAngularDrag = dampingStep = -1f;
    }

    /// <summary>Sets up the new simulation body with the component's settings.</summary>
    internal void Configure(JRigidBody created)
    {
        body = created;
        created.Tag = this;
        created.MotionType = isKinematicField ? MotionType.Kinematic : MotionType.Dynamic;
        // Gravity is applied by the engine before each step, like the forces.
        created.AffectedByGravity = false;
        created.AllowedMotion = AllowedMotion(constraintsField);
        created.EnableCcd = collisionModeField != CollisionDetectionMode.Discrete;
    }

    /// <summary>Before a fixed step: moves, gravity, accumulated forces and drag.</summary>
    internal void PreStep(float dt, Vector3 gravity)
    {
        var b = body!;
        stepStartPosition = b.Position;
        stepStartOrientation = b.Orientation;
        if (isKinematicField)
        {
            kinematicMoved = false;
            if (hasMoveRotation)
            {
                var current = SimMath.ToNumerics(b.Orientation);
                var delta = moveRotation * Quaternion.Conjugate(current);
                if (delta.W < 0f) delta = -delta;
                float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
                var w = Vector3.Zero;
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                    w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
                }
                b.AngularVelocity = SimMath.ToJitter(w);
                kinematicMoved = true;
            }
            if (hasMovePosition)
            {
                var targetRotation = hasMoveRotation ? moveRotation : SimMath.ToNumerics(b.Orientation);
                var target = movePosition + Vector3.Transform(com, targetRotation);
                b.Velocity = SimMath.ToJitter((target - SimMath.ToNumerics(b.Position)) / dt);
                kinematicMoved = true;
            }
            if (kinematicMoved) b.SetActivationState(true);
            hasMovePosition = hasMoveRotation = false;
            ClearForces();
        }
        else
        {
            if (hasMovePosition || hasMoveRotation)
            {
                var q = hasMoveRotation ? moveRotation : SimMath.ToNumerics(b.Orientation);
                var p = hasMovePosition ? movePosition : position;
                b.Orientation = SimMath.ToJitter(q);
                b.Position = SimMath.ToJitter(p + Vector3.Transform(com, q));
                hasMovePosition = hasMoveRotation = false;
            }
            if (hasForces) ApplyForces(b, dt);
            if (useGravityField && b.IsActive) ApplyGravity(b, gravity * dt);
            if (dragField != dampingDrag || angularDragField != dampingAngularDrag || dt != dampingStep)
            {
                dampingDrag = dragField;
                dampingAngularDrag = angularDragField;
                dampingStep = dt;
                b.Damping = (DampingFactor(dragField, dt), DampingFactor(angularDragField, dt));
            }
        }
    }

    static float DampingFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    void ApplyForces(JRigidBody b, float dt)
    {
        float invMass = 1f / massField;
        var dv = (force * invMass + acceleration) * dt + impulse * invMass + velocityChange;
        var angularMomentum = torque * dt + angularImpulse;
        var dw = InverseInertiaWorld(b, angularMomentum) + angularAcceleration * dt + angularVelocityChange;
        ClearForces();
        if (dv != Vector3.Zero) b.Velocity = SimMath.ToJitter(SimMath.ToNumerics(b.Velocity) + dv);
        if (dw != Vector3.Zero) b.AngularVelocity = SimMath.ToJitter(SimMath.ToNumerics(b.AngularVelocity) + dw);
        b.SetActivationState(true);
    }

    /// <summary>Adds gravity straight to the simulated velocity: a resting body must not be woken by it.</summary>
    void ApplyGravity(JRigidBody b, Vector3 dv)
    {
        var c = constraintsField;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        ref var data = ref b.Data;
        data.Velocity = new JVector(data.Velocity.X + dv.X, data.Velocity.Y + dv.Y, data.Velocity.Z + dv.Z);
    }

    /// <summary>The inverse world inertia applied to <paramref name="v"/>: R · I⁻¹ · Rᵀ · v.</summary>
    static Vector3 InverseInertiaWorld(JRigidBody b, Vector3 v)
    {
        if (v == Vector3.Zero) return v;
        var q = SimMath.ToNumerics(b.Orientation);
        var l = Vector3.Transform(v, Quaternion.Conjugate(q));
        var m = b.InverseInertia;
        var r = new Vector3(m.M11 * l.X + m.M12 * l.Y + m.M13 * l.Z,
                            m.M12 * l.X + m.M22 * l.Y + m.M23 * l.Z,
                            m.M13 * l.X + m.M23 * l.Y + m.M33 * l.Z);
        return Vector3.Transform(r, q);
    }

    /// <summary>After a fixed step: the transform follows the body when it moved.</summary>
    internal void PostStep()
    {
        var b = body!;
        wakeRequested = sleepRequested = false;
        var p = b.Position;
        var o = b.Orientation;
        if (isKinematicField && kinematicMoved)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            kinematicMoved = false;
        }
        else if (!b.IsActive)
        {
            // A body put to sleep keeps no velocity (the gravity added before the step included).
            ref var data = ref b.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
        if (p.Equals(stepStartPosition) && o.Equals(stepStartOrientation)) return;
        var q = SimMath.ToNumerics(o);
        var t = transform;
        t.SetPositionAndRotation(SimMath.ToNumerics(p) - Vector3.Transform(com, q), q);
        syncedMatrix = t.localToWorldMatrix;
        syncedStamp = t.changeStamp;
    }

    void Teleport(Vector3 p, Quaternion q)
    {
        var t = transform;
        t.SetPositionAndRotation(p, q);
        if (body == null) return;
        body.Orientation = SimMath.ToJitter(q);
        body.Position = SimMath.ToJitter(p + Vector3.Transform(com, q));
        syncedMatrix = t.localToWorldMatrix;
        syncedStamp = t.changeStamp;
        WakeUp();
    }

    static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    bool Accepts(Vector3 v, string what)
    {
        if (!IsFinite(v)) { Debug.LogError($"Rigidbody on '{name}': {what} with {v}, which is not finite; ignored."); return false; }
        return body != null && !isKinematicField;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- lifecycle

    internal override void LifecycleEnable() => PhysicsWorld.Require().AddBody(this);

    internal override void LifecycleDisable()
    {
        if (registered && world != null) world.RemoveBody(this);
    }

    internal override void LifecycleDestroy()
    {
        if (parkedBody != null) world?.ReleaseParked(this);
    }
}
