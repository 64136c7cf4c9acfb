using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Finds the renderers a camera sees without testing every one of them. Mesh renderers whose bounds
/// have not changed for <see cref="FramesToSettle"/> frames move into a grid of cells over the ground
/// plane; a camera tests a cell's box first and only looks inside the cells it sees. A still
/// renderer watches its transform and goes back to the moving list the moment it (or a parent) moves;
/// other changes of its bounds (a new mesh, an edited one) are caught when its cell is looked into
/// and by a sweep of every cell each <see cref="SweepInterval"/> frames. Renderers whose bounds follow
/// more than their transform (particles, trails, lines) always stay among the moving ones.
/// Nothing is allocated once the lists have grown.
/// </summary>
internal static class RendererIndex
{
    /// <summary>Edge of a grid cell in metres (about a city block).</summary>
    public const float CellSize = 32f;
    public const int FramesToSettle = 30;
    public const int SweepInterval = 30;

    sealed class Cell
    {
        public readonly List<Renderer> members = new(16);
        public Bounds bounds;
        /// <summary>The box is larger than its members need (one left); it is rebuilt at the next upkeep.</summary>
        public bool loose;
    }

    static readonly List<Renderer> moving = new(1024);
    static readonly List<Cell> cells = new(256);
    static readonly Dictionary<long, int> cellIndex = new(256);
    static readonly List<Renderer> stale = new(16);
    static int keptFrame = -1;
    static int stillCount;

    /// <summary>Renderers in the grid.</summary>
    public static int StillCount => stillCount;

    /// <summary>Renderers tested one by one every frame.</summary>
    public static int MovingCount => moving.Count;

    public static int CellCount => cells.Count;

    internal static void Add(Renderer r)
    {
        if (r.indexSlot >= 0) return;
        r.indexCell = -1;
        r.indexSlot = moving.Count;
        r.stillFrames = 0;
        r.lastBoundsStamp = 0;
        moving.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        if (r.indexSlot < 0) return;
        if (r.indexCell >= 0) LeaveCell(r);
        else SwapRemove(moving, r.indexSlot, -1);
        r.indexSlot = -1;
        r.indexCell = -1;
    }

    /// <summary>A still renderer's transform moved: it is tested one by one again.</summary>
    internal static void OnMoved(Renderer r)
    {
        if (r.indexCell < 0 || r.indexSlot < 0) return;
        Demote(r);
    }

    internal static void Clear()
    {
        for (int i = 0; i < moving.Count; i++) Forget(moving[i]);
        for (int c = 0; c < cells.Count; c++)
        {
            var members = cells[c].members;
            for (int i = 0; i < members.Count; i++) Forget(members[i]);
        }
        moving.Clear();
        cells.Clear();
        cellIndex.Clear();
        stale.Clear();
        stillCount = 0;
        keptFrame = -1;
    }

    static void Forget(Renderer r)
    {
        var t = r.transform;
        if (t != null && ReferenceEquals(t.moveListener, r)) t.moveListener = null;
        r.indexSlot = -1;
        r.indexCell = -1;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every running renderer on a layer <paramref name="camera"/>
    /// draws whose bounds touch <paramref name="frustum"/>; returns how many were tested and left out.
    /// </summary>
    public static int Cull(Camera camera, ReadOnlySpan<Plane> frustum, List<Renderer> results)
    {
        KeepUp();
        int culled = 0;
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            if (!camera.IsLayerVisible(r.gameObject.layer)) continue;
            if (GeometryUtility.TestPlanesAABB(frustum, r.bounds)) results.Add(r);
            else culled++;
        }
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            var members = cell.members;
            if (members.Count == 0) continue;
            if (!GeometryUtility.TestPlanesAABB(frustum, cell.bounds))
            {
                culled += members.Count;
                continue;
            }
            for (int i = 0; i < members.Count; i++)
            {
                var r = members[i];
                if (!camera.IsLayerVisible(r.gameObject.layer)) continue;
                Bounds b = r.GetBounds(out int stamp);
                if (stamp != r.lastBoundsStamp) stale.Add(r);
                if (GeometryUtility.TestPlanesAABB(frustum, b)) results.Add(r);
                else culled++;
            }
        }
        // Changed in place (a new or edited mesh): back to the moving list.
        for (int i = 0; i < stale.Count; i++)
        {
            if (stale[i].indexCell >= 0) Demote(stale[i]);
        }
        stale.Clear();
        return culled;
    }

    /// <summary>Once per frame: settles renderers that stayed still, rebuilds loose cell boxes, sweeps now and then.</summary>
    static void KeepUp()
    {
        int frame = Time.frameCount;
        if (frame == keptFrame) return;
        keptFrame = frame;

        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var r = moving[i];
            if (r is not MeshRenderer) continue;
            int stamp = r.boundsStamp;
            if (stamp != r.lastBoundsStamp)
            {
                r.lastBoundsStamp = stamp;
                r.stillFrames = 0;
                continue;
            }
            if (++r.stillFrames < FramesToSettle) continue;
            var t = r.transform;
            // One watcher per transform: a second renderer on the same object stays among the moving.
            if (t.moveListener != null) continue;
            Promote(r, t);
        }

        bool sweep = frame % SweepInterval == 0;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            var members = cell.members;
            if (sweep)
            {
                for (int i = members.Count - 1; i >= 0; i--)
                {
                    var r = members[i];
                    if (r.boundsStamp != r.lastBoundsStamp) Demote(r);
                }
            }
            if (cell.loose) Rebuild(cell);
        }
    }

    static void Promote(Renderer r, Transform t)
    {
        SwapRemove(moving, r.indexSlot, -1);
        Bounds b = r.bounds;
        long key = CellKey(b.center);
        if (!cellIndex.TryGetValue(key, out int c))
        {
            c = cells.Count;
            cells.Add(new Cell());
            cellIndex.Add(key, c);
        }
        var cell = cells[c];
        if (cell.members.Count == 0 && !cell.loose) cell.bounds = b;
        else cell.bounds.Encapsulate(b);
        r.indexCell = c;
        r.indexSlot = cell.members.Count;
        cell.members.Add(r);
        stillCount++;
        t.moveListener = r;
    }

    static void Demote(Renderer r)
    {
        var t = r.transform;
        if (ReferenceEquals(t.moveListener, r)) t.moveListener = null;
        LeaveCell(r);
        r.indexCell = -1;
        r.indexSlot = moving.Count;
        r.stillFrames = 0;
        moving.Add(r);
    }

    static void LeaveCell(Renderer r)
    {
        var t = r.transform;
        if (t != null && ReferenceEquals(t.moveListener, r)) t.moveListener = null;
        var cell = cells[r.indexCell];
        SwapRemove(cell.members, r.indexSlot, r.indexCell);
        cell.loose = true;
        stillCount--;
    }

    static void Rebuild(Cell cell)
    {
        cell.loose = false;
        var members = cell.members;
        if (members.Count == 0) return;
        Bounds b = members[0].bounds;
        for (int i = 1; i < members.Count; i++) b.Encapsulate(members[i].bounds);
        cell.bounds = b;
    }

    static void SwapRemove(List<Renderer> list, int slot, int cell)
    {
        int last = list.Count - 1;
        if (slot < last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.indexSlot = slot;
            moved.indexCell = cell;
        }
        list.RemoveAt(last);
    }

    static long CellKey(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / CellSize);
        long z = (long)MathF.Floor(p.Z / CellSize);
        return (x << 32) ^ (z & 0xFFFFFFFFL);
    }
}
