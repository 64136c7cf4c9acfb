using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A trigger without a body (a road node, a pickup, a checkpoint) can only pair with colliders on
/// bodies, and most of them have none near in a given step. Rather than walk the tree for each, the
/// bodies' shapes are dropped into a hashed grid of those triggers' boxes first: only the triggers one
/// of them reaches are looked up in the tree. The grid is rebuilt when the set of triggers changes
/// or many of them move; a trigger that moved since it was built is looked up every step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    const float GridCell = 16f;
    /// <summary>A trigger covering more cells than this is looked up every step instead.</summary>
    const int MaxCellsPerTrigger = 256;

    /// <summary>
    /// Triggers the grid holds without growing: a level's city has a few hundred (road nodes, pickups,
    /// checkpoints), and the agents placed on it bring more in their first frame.
    /// </summary>
    const int GridReserve = 512;

    Collider[] gridTriggers = new Collider[GridReserve];
    JVector[] gridMin = new JVector[GridReserve], gridMax = new JVector[GridReserve];
    int gridCount;
    /// <summary>Bucket starts into <see cref="gridItems"/> (one more than the bucket count).</summary>
    int[] gridStart = new int[2 * GridReserve + 1];
    int[] gridItems = new int[2 * GridReserve];
    int gridMask = 15;
    /// <summary>Triggers in the grid too big (or unbounded) for it, and those moved since it was built: looked up every step.</summary>
    readonly List<Collider> gridAlways = new(8);
    readonly List<Collider> gridMoved = new(8);
    bool gridDirty = true;

    static int CellOf(float v) => (int)MathF.Floor(v * (1f / GridCell));

    int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)gridMask);

    static long CellArea(in JVector min, in JVector max)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) return long.MaxValue;
        return ((long)CellOf(max.X) - CellOf(min.X) + 1) * ((long)CellOf(max.Z) - CellOf(min.Z) + 1);
    }

    /// <summary>The trigger is in the grid as it is now, so a step no body reached it may pass it by.</summary>
    bool InGrid(Collider t)
    {
        int slot = t.gridSlot;
        return (uint)slot < (uint)gridCount && ReferenceEquals(gridTriggers[slot], t) && !t.gridMoved;
    }

    /// <summary>A trigger without a body moved: its box in the grid is stale until the grid is rebuilt.</summary>
    void NoteTriggerMoved(Collider t)
    {
        if (gridDirty || t.gridMoved || !InGrid(t)) return;
        if (gridMoved.Count * 4 >= gridCount) { gridDirty = true; return; }
        t.gridMoved = true;
        gridMoved.Add(t);
    }

    /// <summary>Stamps every trigger without a body that a body's shape may overlap this step.</summary>
    void MarkReachedStaticTriggers(int stamp)
    {
        if (gridDirty) BuildTriggerGrid();
        for (int i = 0; i < gridAlways.Count; i++) gridAlways[i].gridReached = stamp;
        for (int i = 0; i < gridMoved.Count; i++) gridMoved[i].gridReached = stamp;
        if (gridCount == 0) return;

        for (int b = 0; b < bodies.Count; b++)
        {
            var list = bodies[b].attached;
            for (int k = 0; k < list.Count; k++)
            {
                var s = list[k].shape;
                if (s == null) continue;
                var box = s.WorldBoundingBox;
                if (CellArea(box.Min, box.Max) > MaxCellsPerTrigger)
                {
                    // A huge body shape: every trigger is looked up.
                    for (int i = 0; i < gridCount; i++) gridTriggers[i].gridReached = stamp;
                    return;
                }
                int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
                for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    int h = Bucket(cx, cz);
                    for (int e = gridStart[h], end = gridStart[h + 1]; e < end; e++)
                    {
                        int slot = gridItems[e];
                        if (BoxesOverlap(gridMin[slot], gridMax[slot], box.Min, box.Max)) gridTriggers[slot].gridReached = stamp;
                    }
                }
            }
        }
    }

    void BuildTriggerGrid()
    {
        Array.Clear(gridTriggers, 0, gridCount);
        gridCount = 0;
        gridDirty = false;
        for (int i = 0; i < gridMoved.Count; i++) gridMoved[i].gridMoved = false;
        gridMoved.Clear();
        gridAlways.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.host != null) continue;
            if (gridCount == gridTriggers.Length)
            {
                Array.Resize(ref gridTriggers, gridCount * 2);
                Array.Resize(ref gridMin, gridCount * 2);
                Array.Resize(ref gridMax, gridCount * 2);
            }
            ShapesBounds(t, out gridMin[gridCount], out gridMax[gridCount]);
            t.gridSlot = gridCount;
            gridTriggers[gridCount++] = t;
        }
        int buckets = 16;
        while (buckets < gridCount * 2) buckets *= 2;
        gridMask = buckets - 1;
        if (gridStart.Length < buckets + 1) gridStart = new int[buckets + 1];
        else Array.Clear(gridStart, 0, buckets + 1);

        // Counts per bucket, then starts, then the entries.
        int total = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < gridCount; i++)
            {
                var min = gridMin[i];
                var max = gridMax[i];
                if (CellArea(min, max) > MaxCellsPerTrigger)
                {
                    if (pass == 0) gridAlways.Add(gridTriggers[i]);
                    continue;
                }
                int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
                for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    int h = Bucket(cx, cz);
                    if (pass == 0) { gridStart[h + 1]++; total++; }
                    else gridItems[gridStart[h]++] = i;
                }
            }
            if (pass == 0)
            {
                for (int h = 0; h < buckets; h++) gridStart[h + 1] += gridStart[h];
                if (gridItems.Length < total) gridItems = new int[Math.Max(total, gridItems.Length * 2)];
            }
        }
        // The fill moved every start to the next bucket's: shift them back.
        for (int h = buckets; h > 0; h--) gridStart[h] = gridStart[h - 1];
        gridStart[0] = 0;
    }
}
