using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// A set of points characters walk between. The points are the transforms in <see cref="waypoints"/>;
/// when that list is empty at start-up, the area's direct children are taken, in order.
/// </summary>
public class WaypointArea : KitBehaviour
{
    public List<Transform> waypoints = new();

    /// <summary>Seconds a walker may stand at a point before moving on: a random value in this range.</summary>
    public Vector2 waitTime = new(1f, 3f);

    public int Count
    {
        get
        {
            EnsurePoints();
            return waypoints.Count;
        }
    }

    protected override void Awake() => EnsurePoints();

    void EnsurePoints()
    {
        if (waypoints.Count > 0) return;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) waypoints.Add(t.GetChild(i));
    }

    /// <summary>The position of point <paramref name="index"/>; false for a bad index or a destroyed point.</summary>
    public bool TryGetPosition(int index, out Vector3 position)
    {
        EnsurePoints();
        position = default;
        if ((uint)index >= (uint)waypoints.Count) return false;
        var point = waypoints[index];
        if (point == null) return false;
        position = point.position;
        return true;
    }

    /// <summary>The index of the point nearest <paramref name="position"/>, or -1 when there is none.</summary>
    public int Nearest(Vector3 position)
    {
        EnsurePoints();
        int best = -1;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var point = waypoints[i];
            if (point == null) continue;
            float d = Vector3.DistanceSquared(point.position, position);
            if (d < bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The next point from <paramref name="bag"/>. With a positive <paramref name="maxDistance"/>, points
    /// farther than that from <paramref name="from"/> are passed over (a bounded number of draws); when
    /// none qualifies, the nearest point is given. -1 when the area has no points.
    /// </summary>
    public int Pick(ShuffleBag bag, Vector3 from, float maxDistance, int exclude = -1)
    {
        int n = Count;
        if (n == 0) return -1;
        if (n == 1) return 0;
        int tries = Math.Min(n, 34);
        float maxSq = maxDistance > 0f ? maxDistance * maxDistance : float.PositiveInfinity;
        for (int i = 0; i < tries; i++)
        {
            int index = bag.Next(n);
            if (index == exclude) continue;
            if (!TryGetPosition(index, out var p)) continue;
            if (Vector3.DistanceSquared(p, from) <= maxSq) return index;
        }
        return Nearest(from);
    }
}
