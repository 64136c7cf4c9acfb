using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Moves its object along navigation-mesh paths. <see cref="SetDestination"/> computes the path at
/// once while the frame's path budget lasts, else on the agent's next update (<see cref="pathPending"/>
/// meanwhile). Each update (scaled time) the agent speeds up at <see cref="acceleration"/> to
/// <see cref="speed"/>, follows the corners, brakes before the end when <see cref="autoBraking"/> is on,
/// and stops once within <see cref="stoppingDistance"/> of it; it turns towards its motion at
/// <see cref="angularSpeed"/>. Moving the transform from outside places the agent there.
/// </summary>
public class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    /// <summary>Finds a new path when carving blocks the current one.</summary>
    public bool autoRepath = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's pivot above the mesh surface.</summary>
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public int avoidancePriority = 50;
    public int areaMask = NavMesh.AllAreas;

    [NonSerialized] NavMeshData? data;
    [NonSerialized] int node = -1;
    /// <summary>The simulated position on the mesh surface (without the base offset).</summary>
    [NonSerialized] Vector3 surfacePosition;
    [NonSerialized] readonly NavMeshPath pathField = new();
    [NonSerialized] readonly NavMeshPath pathCopy = new();
    [NonSerialized] int cornerIndex;
    [NonSerialized] bool hasPathField;
    [NonSerialized] bool pendingField;
    [NonSerialized] int pendingFrame;
    [NonSerialized] Vector3 requestedDestination;
    [NonSerialized] bool hasDestination;
    [NonSerialized] bool stopped;
    [NonSerialized] float currentSpeed;
    [NonSerialized] Vector3 velocityField, desiredVelocityField;
    [NonSerialized] int pathCarveVersion;
    [NonSerialized] int seenDataVersion = -1;
    [NonSerialized] Vector3 lastWritten;
    [NonSerialized] bool warnedOffMesh;

    // ------------------------------------------------------------------ state

    public bool isOnNavMesh => data != null && data.isActive && node >= 0 && isActiveAndEnabled;
    public bool hasPath => hasPathField;
    public bool pathPending => pendingField;

    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                currentSpeed = 0f;
                velocityField = Vector3.Zero;
                desiredVelocityField = Vector3.Zero;
            }
        }
    }

    /// <summary>The current velocity; setting it replaces the speed the agent carries on with.</summary>
    public Vector3 velocity
    {
        get => velocityField;
        set
        {
            velocityField = value;
            currentSpeed = value.Length();
        }
    }

    public Vector3 desiredVelocity => desiredVelocityField;

    /// <summary>The end of the current path when it reaches the target, else the requested target.</summary>
    public Vector3 destination
    {
        get
        {
            if (hasPathField && !pendingField && pathField.status == NavMeshPathStatus.PathComplete) return pathField.buffer[pathField.count - 1];
            return hasDestination ? requestedDestination : transform.position;
        }
        set => SetDestination(value);
    }

    /// <summary>Distance along the path still to go; 0 without a path, infinite while the first path is pending.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPathField) return pendingField ? float.PositiveInfinity : 0f;
            return Remaining();
        }
    }

    /// <summary>The simulated position (with the base offset); setting it places the agent there on the mesh.</summary>
    public Vector3 nextPosition
    {
        get => surfacePosition + new Vector3(0f, baseOffset, 0f);
        set
        {
            if (NavMesh.FindNode(value - new Vector3(0f, baseOffset, 0f), -1f, out var d, out int n, out Vector3 p))
            {
                data = d;
                node = n;
                surfacePosition = p;
            }
        }
    }

    /// <summary>The current path (a copy the agent reuses; read it before the next call).</summary>
    public NavMeshPath path
    {
        get
        {
            pathCopy.CopyFrom(pathField);
            if (!hasPathField) pathCopy.ClearCorners();
            return pathCopy;
        }
    }

    // ------------------------------------------------------------------ commands

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Debug.LogWarning($"NavMeshAgent '{name}': destination {target} is not a finite position; ignored.");
            return false;
        }
        if (!isOnNavMesh && !TryPlaceAtTransform())
        {
            if (!warnedOffMesh)
            {
                warnedOffMesh = true;
                Debug.LogWarning($"NavMeshAgent '{name}': SetDestination needs an active agent placed on a navigation mesh; ignored.");
            }
            return false;
        }
        requestedDestination = target;
        hasDestination = true;
        if (!pendingField)
        {
            pendingField = true;
            pendingFrame = Time.frameCount;
        }
        TryComputePath();
        return true;
    }

    /// <summary>Moves the agent to the nearest mesh point of <paramref name="newPosition"/> and drops its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavMesh.FindNode(newPosition - new Vector3(0f, baseOffset, 0f), -1f, out var d, out int n, out Vector3 p))
        {
            Debug.LogWarning($"NavMeshAgent '{name}': Warp to {newPosition} found no navigation mesh nearby; the agent stays where it is.");
            return false;
        }
        data = d;
        node = n;
        surfacePosition = p;
        ResetPath();
        currentSpeed = 0f;
        velocityField = Vector3.Zero;
        desiredVelocityField = Vector3.Zero;
        WriteTransform();
        return true;
    }

    public void ResetPath()
    {
        hasPathField = false;
        pendingField = false;
        hasDestination = false;
        pathField.ClearCorners();
        cornerIndex = 0;
        desiredVelocityField = Vector3.Zero;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        currentSpeed = 0f;
        velocityField = Vector3.Zero;
        desiredVelocityField = Vector3.Zero;
        if (!TryPlaceAtTransform() && !warnedOffMesh)
        {
            warnedOffMesh = true;
            Debug.LogWarning($"NavMeshAgent '{name}': not close enough to a navigation mesh to be placed.");
        }
    }

    protected override void OnDisable()
    {
        ResetPath();
        data = null;
        node = -1;
        currentSpeed = 0f;
        velocityField = Vector3.Zero;
    }

    bool TryPlaceAtTransform()
    {
        seenDataVersion = NavMesh.dataVersion;
        Vector3 p0 = transform.position - new Vector3(0f, baseOffset, 0f);
        if (!NavMesh.FindNode(p0, -1f, out var d, out int n, out Vector3 p))
        {
            data = null;
            node = -1;
            return false;
        }
        data = d;
        node = n;
        surfacePosition = p;
        lastWritten = transform.position;
        return true;
    }

    protected override void Update()
    {
        if (data == null || !data.isActive || node < 0)
        {
            // The mesh went away or was never there: try again whenever the active set changes.
            if (data != null && !data.isActive) { data = null; node = -1; hasPathField = false; pathField.ClearCorners(); }
            if (NavMesh.dataVersion == seenDataVersion || !TryPlaceAtTransform()) return;
        }
        var d = data!;

        if (updatePosition && transform.position != lastWritten)
        {
            // Moved from outside: carry on from there.
            if (NavMesh.FindNode(transform.position - new Vector3(0f, baseOffset, 0f), -1f, out var nd, out int nn, out Vector3 np))
            {
                d = data = nd;
                node = nn;
                surfacePosition = np;
            }
            lastWritten = transform.position;
        }

        if (pendingField) TryComputePath();
        if (hasPathField && autoRepath && d.carveVersion != pathCarveVersion)
        {
            pathCarveVersion = d.carveVersion;
            if (!RemainingPathClear() && hasDestination)
            {
                if (!pendingField) { pendingField = true; pendingFrame = Time.frameCount; }
                TryComputePath();
            }
        }

        float dt = Time.deltaTime;
        if (dt > 0f) Move(dt);
        if (updateRotation) Turn(dt);
        if (updatePosition) WriteTransform();
    }

    void WriteTransform()
    {
        if (!updatePosition) return;
        transform.position = surfacePosition + new Vector3(0f, baseOffset, 0f);
        lastWritten = transform.position;
    }

    void TryComputePath()
    {
        if (data == null || node < 0) return;
        if (!NavMesh.TryTakePathBudget(pendingFrame < Time.frameCount)) return;
        int expansions = data.ComputePath(node, surfacePosition, requestedDestination, NavMesh.EndSearchDistance(data), pathField, NavMesh.MaxSearchExpansions);
        NavMesh.SpendPathBudget(expansions);
        pendingField = false;
        hasPathField = pathField.count >= 2;
        cornerIndex = 1;
        pathCarveVersion = data.carveVersion;
    }

    float Remaining()
    {
        int count = pathField.count;
        if (cornerIndex >= count) return 0f;
        var c = pathField.buffer;
        return Vector3.Distance(surfacePosition, c[cornerIndex]) + pathField.LengthFrom(cornerIndex);
    }

    bool RemainingPathClear()
    {
        var d = data!;
        int n = node;
        Vector3 from = surfacePosition;
        var c = pathField.buffer;
        for (int i = cornerIndex; i < pathField.count; i++)
        {
            if (!d.Walk(n, from, c[i], out n, out _, out _, out _)) return false;
            from = c[i];
        }
        return true;
    }

    void Move(float dt)
    {
        if (!hasPathField || stopped)
        {
            currentSpeed = 0f;
            velocityField = Vector3.Zero;
            desiredVelocityField = Vector3.Zero;
            return;
        }
        float toStop = Remaining() - stoppingDistance;
        if (toStop <= 1e-4f)
        {
            currentSpeed = 0f;
            velocityField = Vector3.Zero;
            desiredVelocityField = Vector3.Zero;
            return;
        }
        float accel = MathF.Max(acceleration, 0f);
        float targetSpeed = MathF.Max(speed, 0f);
        if (autoBraking) targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(2f * accel * toStop));
        currentSpeed = targetSpeed < currentSpeed ? targetSpeed : MathF.Min(targetSpeed, currentSpeed + accel * dt);

        var d = data!;
        var corners = pathField.buffer;
        int count = pathField.count;
        Vector3 start = surfacePosition;
        Vector3 pos = start;
        Vector3 heading = corners[Math.Min(cornerIndex, count - 1)] - pos;
        // A hair past the stopping point, so that on arrival remainingDistance <= stoppingDistance holds.
        float step = MathF.Min(currentSpeed * dt, toStop + 2e-4f);
        while (step > 1e-6f && cornerIndex < count)
        {
            Vector3 corner = corners[cornerIndex];
            Vector3 delta = corner - pos;
            float len = delta.Length();
            Vector3 next = len <= step ? corner : pos + delta * (step / len);
            if (!d.Walk(node, pos, next, out int end, out Vector3 stop, out _, out _))
            {
                // Blocked (carving moved in): stop at the edge and look for another way.
                node = end;
                pos = stop;
                if (hasDestination && !pendingField) { pendingField = true; pendingFrame = Time.frameCount; }
                break;
            }
            node = end;
            pos = next;
            if (len > step) break;
            step -= len;
            if (cornerIndex == count - 1) break;
            cornerIndex++;
        }
        pos.Y = d.HeightAt(node, pos.X, pos.Z);
        velocityField = (pos - start) / dt;
        float headingLen = heading.Length();
        desiredVelocityField = headingLen > 1e-6f ? heading * (targetSpeed / headingLen) : Vector3.Zero;
        surfacePosition = pos;
    }

    void Turn(float dt)
    {
        Vector3 v = new(velocityField.X, 0f, velocityField.Z);
        if (v.LengthSquared() < 1e-4f || dt <= 0f) return;
        Quaternion target = Quaternion.LookRotation(v, new Vector3(0f, 1f, 0f));
        transform.rotation = Quaternion.RotateTowards(transform.rotation, target, angularSpeed * dt);
    }
}
