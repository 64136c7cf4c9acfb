using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>How a computed path reached its target.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached: the path ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>No path: the source is not on the navigation mesh.</summary>
    PathInvalid,
}

/// <summary>Accepted for compatibility with agent set-ups; agents here only keep a little apart from each other.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance,
    LowQualityObstacleAvoidance,
    MedQualityObstacleAvoidance,
    GoodQualityObstacleAvoidance,
    HighQualityObstacleAvoidance,
}

public enum NavMeshObstacleShape { Capsule, Box }

/// <summary>The result of a sample or a ray on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>The area mask of the surface at <see cref="position"/> (1 for the walkable area).</summary>
    public int mask;
    public bool hit;
}

/// <summary>
/// Settings of a bake: the grid's cell size and the agent it is made for. A cell is walkable where
/// the geometry under it faces up within <see cref="agentSlope"/>, the space above it is at least
/// <see cref="agentHeight"/> high, and it lies at least <see cref="agentRadius"/> from any edge.
/// </summary>
[Serializable]
public sealed class NavMeshBuildSettings
{
    public float cellSize = 0.5f;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>The highest step between neighbouring cells an agent can walk up or down.</summary>
    public float agentClimb = 0.4f;
    /// <summary>The steepest walkable surface, in degrees.</summary>
    public float agentSlope = 45f;
    /// <summary>Physics layers whose static colliders are collected by scene bakes.</summary>
    public int layerMask = -1;
    /// <summary>When set, only geometry inside <see cref="bounds"/> is baked.</summary>
    public bool useBounds;
    public Bounds bounds;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    /// <summary>Every value that changes the baked result, as text for cache keys.</summary>
    internal string Signature()
    {
        var c = CultureInfo.InvariantCulture;
        string b = useBounds ? string.Create(c, $"{bounds.center}{bounds.extents}") : "-";
        return string.Create(c, $"{cellSize}/{agentRadius}/{agentHeight}/{agentClimb}/{agentSlope}/{layerMask}/{b}");
    }
}

public enum NavMeshBuildSourceShape { Box, Mesh }

/// <summary>
/// One piece of walkable or blocking geometry for a bake: a solid box (centre and size in the space
/// of <see cref="transform"/>) or a triangle list (vertices in that space, clockwise front faces).
/// </summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    /// <summary>Local to world, row-vector convention (world = p * transform).</summary>
    public Matrix4x4 transform;
    public Vector3 center;
    public Vector3 size;
    public Vector3[]? vertices;
    public int[]? triangles;

    /// <summary>A world-space box turned by <paramref name="rotation"/> about its centre.</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, Quaternion rotation) => new()
    {
        shape = NavMeshBuildSourceShape.Box,
        transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center),
        center = Vector3.Zero,
        size = size,
    };

    public static NavMeshBuildSource Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

    /// <summary>A box given in the local space of <paramref name="localToWorld"/>.</summary>
    public static NavMeshBuildSource Box(Matrix4x4 localToWorld, Vector3 center, Vector3 size) => new()
    {
        shape = NavMeshBuildSourceShape.Box,
        transform = localToWorld,
        center = center,
        size = size,
    };

    public static NavMeshBuildSource Triangles(Vector3[] vertices, int[] triangles, Matrix4x4 localToWorld) => new()
    {
        shape = NavMeshBuildSourceShape.Mesh,
        transform = localToWorld,
        vertices = vertices,
        triangles = triangles,
    };

    public static NavMeshBuildSource FromMesh(Mesh mesh, Matrix4x4 localToWorld)
        => Triangles(mesh.vertices, mesh.triangles, localToWorld);
}

/// <summary>
/// The corners of a computed path and how it ended. Reuse one instance per caller: computing a path
/// into it again keeps its buffer, so steady-state queries do not allocate.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] buffer = new Vector3[16];
    internal int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A new array of the corners, start first (allocates; per-frame code should use <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners
    {
        get
        {
            var copy = new Vector3[count];
            Array.Copy(buffer, copy, count);
            return copy;
        }
    }

    public int cornerCount => count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (buffer.Length < other.count) buffer = new Vector3[Math.Max(other.count, buffer.Length * 2)];
        Array.Copy(other.buffer, buffer, other.count);
        count = other.count;
        status = other.status;
    }

    /// <summary>Length of the polyline from corner <paramref name="from"/> to the end.</summary>
    internal float LengthFrom(int from)
    {
        float sum = 0f;
        for (int i = Math.Max(from, 0) + 1; i < count; i++) sum += Vector3.Distance(buffer[i - 1], buffer[i]);
        return sum;
    }
}
