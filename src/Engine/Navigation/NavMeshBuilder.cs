/*
 * Turns boxes and triangle meshes into the node grid that NavMeshData searches. CollectSources
 * gathers geometry from a scene as a step of its own; Bake then drops unusable sources and hands
 * the rest to BakeList, which fixes the grid and draws each source into a Heightfield. BuildNodes
 * flattens that field into arrays of floors and links. The stages must keep their order, as each
 * reads the finished result of the one before: spans, low ledges, floors, links, erosion,
 * compaction. The working state belongs to a single bake, and NavMeshBakeOperation runs Bake on a
 * worker thread.
 */
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Bakes navigation meshes. Geometry is rasterised into solid spans per grid column (boxes as solid
/// volumes, triangles as surfaces); the top of a span is a walkable floor when it faces up within the
/// slope limit and the next span above leaves room for the agent. Floors of neighbouring columns
/// within a step of each other link up, and floors closer than the agent radius to an edge are
/// removed so that paths keep clear of walls.
/// </summary>
public static partial class NavMeshBuilder
{
    /// <summary>Largest grid the bake makes (about a kilometre square at 1 m); bigger areas get coarser cells.</summary>
    const int MaxColumns = 1024 * 1024;
    /// <summary>
    /// Height difference within which spans count as touching and box faces count as equally high,
    /// so rounding leaves no paper-thin gaps between stacked solids.
    /// </summary>
    const float MergeEpsilon = 1e-3f;
    /// <summary>
    /// Each cell is shrunk by this much on all four sides before clipping. With 0.5 m cells, a box
    /// ending at x = 2.0 also has column 4 in its range, but that cell is clipped from 2.0001 on,
    /// so the neighbour gets no sliver of a wall.
    /// </summary>
    const float EdgeInset = 1e-4f;

    /// <summary>
    /// Null settings mean defaults, and null or wholly unusable sources give an empty mesh instead
    /// of an exception; NavMeshBakeOperation relies on this when it calls Bake(null, null) after a
    /// failed bake.
    /// </summary>
    public static NavMeshData Bake(NavMeshBuildSettings? settings, IEnumerable<NavMeshBuildSource>? sources)
    {
        // From here on the bake uses the settings Sanitize returns, because BakeList writes the
        // cell size it settles on back into them.
        settings = Sanitize(settings);
        var list = new List<NavMeshBuildSource>();
        if (sources != null)
        {
            foreach (var s in sources)
            {
                if (IsUsable(s)) list.Add(s);
            }
        }
        return BakeList(settings, list);
    }

    /// <summary>
    /// Adds the walkable static geometry of <paramref name="scene"/> on the layers of
    /// <paramref name="layerMask"/>: the colliders without a rigid body, triggers left out. Objects
    /// switched off in the hierarchy are skipped; objects of a scene still being built are included.
    /// </summary>
    public static void CollectSources(Scene scene, int layerMask, List<NavMeshBuildSource> into)
    {
        if (scene == null || into == null) return;
        CollectColliderSources(scene, layerMask, into);
    }

    static partial void CollectColliderSources(Scene scene, int layerMask, List<NavMeshBuildSource> into);

    static NavMeshBuildSettings Sanitize(NavMeshBuildSettings? settings)
    {
        var s = settings == null ? new NavMeshBuildSettings() : settings.Clone();
        // The tests are written as a negated "is valid" so that NaN, which fails every comparison,
        // is replaced as well; a plain "is too small" test would let it through.
        if (!(s.cellSize > 0.01f))
        {
            Debug.LogWarning($"NavMeshBuilder: cell size {s.cellSize} is too small; using 0.5.");
            s.cellSize = 0.5f;
        }
        if (!(s.agentHeight > 0f)) { Debug.LogWarning($"NavMeshBuilder: agent height {s.agentHeight} is not positive; using 2."); s.agentHeight = 2f; }
        if (!(s.agentRadius >= 0f)) { Debug.LogWarning($"NavMeshBuilder: agent radius {s.agentRadius} is negative; using 0.5."); s.agentRadius = 0.5f; }
        if (!(s.agentClimb >= 0f)) { Debug.LogWarning($"NavMeshBuilder: agent climb {s.agentClimb} is negative; using 0.4."); s.agentClimb = 0.4f; }
        if (!(s.agentSlope >= 0f && s.agentSlope <= 90f)) { Debug.LogWarning($"NavMeshBuilder: agent slope {s.agentSlope} is outside 0..90; using 45."); s.agentSlope = 45f; }
        return s;
    }

    /// <summary>
    /// Rejects what would break the whole bake rather than one source. Box sides of 0 are accepted.
    /// Triangle indices are not range-checked here; WorldBox and RasteriseTriangles each skip the
    /// bad ones.
    /// </summary>
    static bool IsUsable(in NavMeshBuildSource s)
    {
        if (!IsFinite(s.transform))
        {
            Debug.LogWarning("NavMeshBuilder: a source has a non-finite transform; it was left out.");
            return false;
        }
        if (s.shape == NavMeshBuildSourceShape.Box)
        {
            // NaN passes the three sign tests, so the finite check on the sum is what catches it,
            // along with infinity.
            if (s.size.X < 0f || s.size.Y < 0f || s.size.Z < 0f || !float.IsFinite(s.size.X + s.size.Y + s.size.Z))
            {
                Debug.LogWarning($"NavMeshBuilder: box source of size {s.size} is invalid; it was left out.");
                return false;
            }
            return true;
        }
        if (s.vertices == null || s.triangles == null || s.triangles.Length % 3 != 0)
        {
            Debug.LogWarning("NavMeshBuilder: a mesh source has no vertices or a triangle list whose length is not a multiple of 3; it was left out.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A single NaN or infinity among the sixteen elements makes the sum non-finite, so one test
    /// covers them all. Finite values so large that their sum overflows are rejected too.
    /// </summary>
    static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 +
                       m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    // ------------------------------------------------------------------ bake

    static NavMeshData BakeList(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources)
    {
        // Grid extent: every source's horizontal box (or the given bounds), aligned to the cell size.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        // Given bounds replace the measured extent; ColumnRange later cuts off geometry that
        // reaches past the grid.
        if (settings.useBounds)
        {
            minX = settings.bounds.min.X; minZ = settings.bounds.min.Z;
            maxX = settings.bounds.max.X; maxZ = settings.bounds.max.Z;
        }
        else
        {
            // One buffer serves every source. Stack memory is released only when the method
            // returns, so allocating inside the loop would use up more with each source.
            Span<Vector3> corners = stackalloc Vector3[8];
            for (int i = 0; i < sources.Count; i++)
            {
                var (lo, hi) = WorldBox(sources[i], corners);
                minX = MathF.Min(minX, lo.X); minZ = MathF.Min(minZ, lo.Z);
                maxX = MathF.Max(maxX, hi.X); maxZ = MathF.Max(maxZ, hi.Z);
            }
        }
        // With no sources the minimums are still above the maximums, and geometry without any
        // width in x or z fails here too. The empty mesh has 0 columns, yet its start array needs
        // one entry, since it is always one longer than the column count.
        if (!(maxX > minX) || !(maxZ > minZ))
        {
            if (sources.Count == 0) Debug.LogWarning("NavMeshBuilder: nothing to bake; the navigation mesh is empty.");
            return new NavMeshData(settings, 0f, 0f, 0, 0, new int[1], Array.Empty<float>(), Array.Empty<int>());
        }

        // Doubles the cell until the grid fits MaxColumns; the + 2 allows for partly covered cells
        // at both ends. For 2000 x 2000 m at 0.5 m, 4002² and then 2002² are too many, while 1002²
        // = 1,004,004 fits, so the bake uses 2 m cells. The product is taken in double because it
        // can exceed the int range.
        float cell = settings.cellSize;
        while ((double)((maxX - minX) / cell + 2) * ((maxZ - minZ) / cell + 2) > MaxColumns) cell *= 2f;
        if (cell != settings.cellSize)
            Debug.Log($"NavMeshBuilder: {maxX - minX:F0} x {maxZ - minZ:F0} m is large for {settings.cellSize} m cells; baking with {cell} m cells.");
        // Must happen before BuildNodes, so that the settings stored with the mesh agree with the
        // grid it was really baked on.
        settings.cellSize = cell;
        // Snapping the origin down to a multiple of the cell keeps grid lines in the same places
        // whatever the extent. For minX = -1.3, maxX = 2.2 and 0.5 m cells the origin is -1.5, and
        // 3.7 / 0.5 = 7.4 rounds up to 8 columns.
        float originX = MathF.Floor(minX / cell) * cell;
        float originZ = MathF.Floor(minZ / cell) * cell;
        int sizeX = Math.Max(1, (int)MathF.Ceiling((maxX - originX) / cell));
        int sizeZ = Math.Max(1, (int)MathF.Ceiling((maxZ - originZ) / cell));

        var field = new Heightfield(originX, originZ, cell, sizeX, sizeZ, settings.agentClimb);
        // Compared with the Y of a unit normal: 1 is level ground, 0 a vertical face. The small
        // allowance keeps a surface at exactly the slope limit walkable despite rounding.
        float cosSlope = MathF.Cos(settings.agentSlope * Mathf.Deg2Rad) - 1e-4f;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.shape == NavMeshBuildSourceShape.Box) field.RasteriseBox(s, cosSlope);
            else field.RasteriseTriangles(s, cosSlope);
        }
        // Has to wait until every source is in, because a later span could still merge with, cover
        // or separate the ones it judges.
        field.FilterLowHangingObstacles();
        return BuildNodes(settings, field);
    }

    /// <summary>
    /// Returns lo above hi when a mesh has no valid index, which leaves the running minimum and
    /// maximum in BakeList unchanged. Only vertices used by triangles count, so stray ones do not
    /// enlarge the grid. The corners buffer is scratch space for boxes.
    /// </summary>
    static (Vector3 lo, Vector3 hi) WorldBox(in NavMeshBuildSource s, Span<Vector3> corners)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        if (s.shape == NavMeshBuildSourceShape.Box)
        {
            BoxCorners(s, corners);
            for (int i = 0; i < 8; i++) { lo = Vector3.Min(lo, corners[i]); hi = Vector3.Max(hi, corners[i]); }
        }
        else
        {
            var v = s.vertices!;
            var t = s.triangles!;
            for (int i = 0; i < t.Length; i++)
            {
                if ((uint)t[i] >= (uint)v.Length) continue;
                var w = Vector3.Transform(v[t[i]], s.transform);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
        }
        return (lo, hi);
    }

    /// <summary>
    /// The bits of i choose the side on each axis, so corner 5 (binary 101) is +X, -Y, +Z.
    /// FaceCorners indexes into this order; change them together.
    /// </summary>
    internal static void BoxCorners(in NavMeshBuildSource s, Span<Vector3> corners)
    {
        Vector3 h = s.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3(
                s.center.X + ((i & 1) != 0 ? h.X : -h.X),
                s.center.Y + ((i & 2) != 0 ? h.Y : -h.Y),
                s.center.Z + ((i & 4) != 0 ? h.Z : -h.Z));
            corners[i] = Vector3.Transform(local, s.transform);
        }
    }

    /// <summary>Floors with head room become nodes; links, edge erosion, then the compact arrays.</summary>
    static NavMeshData BuildNodes(NavMeshBuildSettings settings, Heightfield field)
    {
        int columns = field.sizeX * field.sizeZ;
        // Nodes of column c are start[c] up to, not including, start[c + 1], from the lowest floor
        // to the highest. The extra last entry closes the final column.
        var start = new int[columns + 1];
        var floors = new List<float>(columns);
        var ceilings = new List<float>(columns);
        for (int c = 0; c < columns; c++)
        {
            start[c] = floors.Count;
            for (int s = field.first[c]; s >= 0; s = field.next[s])
            {
                if (!field.walkable[s]) continue;
                // The next span limits the head room whether or not it is walkable itself. A floor
                // at 0 under a span starting at 1.5 gives no node for an agent 2 high; with
                // nothing above, the room is unlimited.
                int above = field.next[s];
                float floor = field.smax[s];
                float ceiling = above >= 0 ? field.smin[above] : float.MaxValue;
                if (ceiling - floor < settings.agentHeight) continue;
                floors.Add(floor);
                ceilings.Add(ceiling);
            }
        }
        start[columns] = floors.Count;
        int n = floors.Count;
        var floorArr = floors.ToArray();
        var ceilArr = ceilings.ToArray();
        // Four slots per node, a * 4 + d for direction d, with -1 for no neighbour.
        var links = new int[n * 4];
        Array.Fill(links, -1);
        int sx = field.sizeX, sz = field.sizeZ;
        for (int c = 0; c < columns; c++)
        {
            int cx = c % sx, cz = c / sx;
            for (int a = start[c]; a < start[c + 1]; a++)
            {
                for (int d = 0; d < 4; d++)
                {
                    int nx = cx + NavMeshData.DirX[d], nz = cz + NavMeshData.DirZ[d];
                    // The unsigned casts turn -1 into a huge number, so one comparison catches
                    // both ends. Links off the grid stay -1, which makes nodes on its border edge
                    // nodes for Erode.
                    if ((uint)nx >= (uint)sx || (uint)nz >= (uint)sz) continue;
                    int c2 = nz * sx + nx;
                    links[a * 4 + d] = BestLink(a, start[c2], start[c2 + 1], floorArr, ceilArr, settings);
                }
            }
        }
        // Keep only links both sides agree on.
        for (int a = 0; a < n; a++)
            for (int d = 0; d < 4; d++)
            {
                // (d + 2) & 3 is the opposite direction. Two floors of one column can both pick
                // the same neighbour b when the climb is large, but b points back to only one of
                // them, and the other loses its link. Clearing in place cannot upset later checks,
                // since a link is cleared only when its target does not point back.
                int b = links[a * 4 + d];
                if (b >= 0 && links[b * 4 + ((d + 2) & 3)] != a) links[a * 4 + d] = -1;
            }

        var keep = Erode(n, links, settings, field.cellSize);

        // Compact: drop eroded nodes and remap links.
        var remap = new int[n];
        int kept = 0;
        // Numbers the kept nodes in their old order, so nodes of one column stay next to each
        // other and sorted by height.
        for (int i = 0; i < n; i++) remap[i] = keep[i] ? kept++ : -1;
        var cStart = new int[columns + 1];
        var cFloor = new float[kept];
        var cLinks = new int[kept * 4];
        for (int c = 0, w = 0; c < columns; c++)
        {
            cStart[c] = w;
            for (int i = start[c]; i < start[c + 1]; i++)
            {
                if (!keep[i]) continue;
                cFloor[w] = floorArr[i];
                for (int d = 0; d < 4; d++)
                {
                    int b = links[i * 4 + d];
                    // A link to an eroded node becomes -1 through remap, so no link leads to a
                    // node that is gone.
                    cLinks[w * 4 + d] = b >= 0 ? remap[b] : -1;
                }
                w++;
            }
            if (c == columns - 1) cStart[columns] = w;
        }
        if (columns == 0) cStart[0] = 0;
        return new NavMeshData(settings, field.originX, field.originZ, sx, sz, cStart, cFloor, cLinks);
    }

    /// <summary>
    /// Picks, among nodes from up to but not including to, the one closest in height to a, or -1.
    /// Both climb and shared head room must fit: with an agent 2 high, a floor at 0 under a ceiling
    /// at 2.2 does not link to an open floor at 0.3, since only 1.9 is free between them.
    /// </summary>
    static int BestLink(int a, int from, int to, float[] floors, float[] ceilings, NavMeshBuildSettings s)
    {
        int best = -1;
        float bestDiff = float.MaxValue;
        for (int b = from; b < to; b++)
        {
            float diff = MathF.Abs(floors[b] - floors[a]);
            if (diff > s.agentClimb + 1e-4f) continue;
            float room = MathF.Min(ceilings[a], ceilings[b]) - MathF.Max(floors[a], floors[b]);
            if (room < s.agentHeight) continue;
            if (diff < bestDiff)
            {
                bestDiff = diff;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// Marks the nodes to keep: those whose distance from the nearest edge node (one missing a
    /// neighbour, diagonals included) leaves the agent radius free. Distances are chamfered (1 and √2
    /// cells); a node k cells from an edge has at least k cells of room even at its far corners, since
    /// the edge node lies between it and whatever blocks.
    /// </summary>
    static bool[] Erode(int n, int[] links, NavMeshBuildSettings s, float cell)
    {
        var keep = new bool[n];
        Array.Fill(keep, true);
        // With radius 0.5 and 0.5 m cells the limit is 0.9999, so edge nodes (distance 0) go and
        // their direct neighbours (distance 1) stay. The small allowance keeps a node at exactly
        // the radius; a radius of 0 erodes nothing.
        float limit = s.agentRadius / cell - 1e-4f; // in cells
        if (limit <= 0f || n == 0) return keep;
        var dist = new float[n];
        Array.Fill(dist, float.MaxValue);
        // Dijkstra's search from all edge nodes at once, so each node reached gets the distance to
        // its nearest edge.
        var queue = new PriorityQueue<int, float>();
        for (int a = 0; a < n; a++)
        {
            if (IsEdge(a, links))
            {
                dist[a] = 0f;
                queue.Enqueue(a, 0f);
            }
        }
        while (queue.TryDequeue(out int a, out float da))
        {
            // The queue cannot lower a priority, so an improved node is queued again and its
            // older, larger entry is skipped here.
            if (da > dist[a]) continue;
            // Anything reached from here would be at least as far away and is kept anyway, so the
            // search need not spread further.
            if (da >= limit) continue;
            for (int k = 0; k < 8; k++)
            {
                int b;
                float step;
                if (k < 4) { b = links[a * 4 + k]; step = 1f; }
                else
                {
                    // Yields the direction pairs (0,1), (2,1), (2,3) and (0,3) for k = 4 to 7, the
                    // same four diagonals IsEdge tests.
                    int dA = k == 4 || k == 7 ? 0 : 2;
                    int dB = k == 4 || k == 5 ? 1 : 3;
                    b = RawDiagonal(a, dA, dB, links);
                    step = 1.41421356f;
                }
                if (b < 0) continue;
                float nd = da + step;
                if (nd < dist[b])
                {
                    dist[b] = nd;
                    queue.Enqueue(b, nd);
                }
            }
        }
        // Nodes the search did not reach still hold float.MaxValue and are therefore kept.
        for (int a = 0; a < n; a++) if (dist[a] < limit) keep[a] = false;
        return keep;
    }

    /// <summary>
    /// The diagonals matter at the corner of an obstacle, where all four direct neighbours can
    /// exist while the cell across the corner is blocked.
    /// </summary>
    static bool IsEdge(int a, int[] links)
    {
        for (int d = 0; d < 4; d++) if (links[a * 4 + d] < 0) return true;
        return RawDiagonal(a, 0, 1, links) < 0 || RawDiagonal(a, 2, 1, links) < 0 ||
               RawDiagonal(a, 2, 3, links) < 0 || RawDiagonal(a, 0, 3, links) < 0;
    }

    /// <summary>
    /// Goes to the diagonal neighbour both ways round, dA then dB and dB then dA, and accepts it
    /// only if both arrive at the same node. If one way is blocked or ends on another floor, the
    /// result is -1.
    /// </summary>
    static int RawDiagonal(int n, int dA, int dB, int[] links)
    {
        int a = links[n * 4 + dA], b = links[n * 4 + dB];
        if (a < 0 || b < 0) return -1;
        int x = links[a * 4 + dB], y = links[b * 4 + dA];
        return x >= 0 && x == y ? x : -1;
    }

    // ------------------------------------------------------------------ heightfield

    /// <summary>Solid spans per column, kept sorted and merged, in pooled arrays.</summary>
    sealed class Heightfield
    {
        public readonly float originX, originZ, cellSize;
        public readonly int sizeX, sizeZ;
        readonly float climb;
        /// <summary>
        /// Index of the lowest span per column (z * sizeX + x), or -1 for an empty one; next leads
        /// upwards from there.
        /// </summary>
        public readonly int[] first;
        public float[] smin = new float[1024];
        public float[] smax = new float[1024];
        public bool[] walkable = new bool[1024];
        /// <summary>
        /// Also chains the released slots from freeList. The four span arrays share their indices
        /// and must grow together; Allocate may replace them, so do not hold on to one across
        /// AddSpan.
        /// </summary>
        public int[] next = new int[1024];
        int used;
        int freeList = -1;

        // Per-source scratch for solid boxes.
        float[] accMin = new float[64];
        float[] accMax = new float[64];
        /// <summary>
        /// Y of the unit normal of the highest face seen in each column of the box. The scratch
        /// arrays only grow, so entries past the current box are leftovers.
        /// </summary>
        float[] accNormal = new float[64];

        public Heightfield(float originX, float originZ, float cellSize, int sizeX, int sizeZ, float climb)
        {
            this.originX = originX;
            this.originZ = originZ;
            this.cellSize = cellSize;
            this.sizeX = sizeX;
            this.sizeZ = sizeZ;
            this.climb = climb;
            first = new int[sizeX * sizeZ];
            Array.Fill(first, -1);
        }

        /// <summary>
        /// The slot still holds its old values; the caller must set all four fields.
        /// </summary>
        int Allocate()
        {
            if (freeList >= 0)
            {
                int f = freeList;
                freeList = next[f];
                return f;
            }
            if (used == smin.Length)
            {
                int size = used * 2;
                Array.Resize(ref smin, size);
                Array.Resize(ref smax, size);
                Array.Resize(ref walkable, size);
                Array.Resize(ref next, size);
            }
            return used++;
        }

        /// <summary>
        /// Overwrites next[s], so the caller must read the following span first, as AddSpan does.
        /// </summary>
        void Free(int s)
        {
            next[s] = freeList;
            freeList = s;
        }

        /// <summary>Adds a solid span, merging it with those it touches. The higher top decides
        /// walkability unless both tops are within a step, when either walkable top makes it walkable.</summary>
        public void AddSpan(int column, float lo, float hi, bool walk)
        {
            // Spans are sorted upwards: those wholly below are passed over, those touched are
            // absorbed and freed, and the first one clearly above ends the loop. As lo and hi grow
            // with every merge, one new span can join several old ones.
            int prev = -1, cur = first[column];
            while (cur >= 0)
            {
                if (smax[cur] < lo - MergeEpsilon) { prev = cur; cur = next[cur]; continue; }
                if (smin[cur] > hi + MergeEpsilon) break;
                lo = MathF.Min(lo, smin[cur]);
                float top = smax[cur];
                bool curWalk = walkable[cur];
                // With a climb of 0.4, a walkable span topped at 1.0 makes a steep one topped at
                // 1.2 walkable once merged, but not one topped at 2.0, which keeps its own flag.
                if (MathF.Abs(top - hi) <= climb) walk |= curWalk;
                else if (top > hi) walk = curWalk;
                hi = MathF.Max(hi, top);
                int after = next[cur];
                Free(cur);
                if (prev < 0) first[column] = after; else next[prev] = after;
                cur = after;
            }
            int s = Allocate();
            smin[s] = lo;
            smax[s] = hi;
            walkable[s] = walk;
            next[s] = cur;
            if (prev < 0) first[column] = s; else next[prev] = s;
        }

        /// <summary>A low ledge (a kerb, a step) on top of a walkable span stays walkable.</summary>
        public void FilterLowHangingObstacles()
        {
            for (int c = 0; c < first.Length; c++)
            {
                bool prevWalk = false;
                float prevTop = 0f;
                for (int s = first[c]; s >= 0; s = next[s])
                {
                    bool w = walkable[s];
                    if (!w && prevWalk && smax[s] - prevTop <= climb) walkable[s] = true;
                    // Carries the flag from before this pass, not the raised one. Otherwise a
                    // stack of unwalkable ledges, each within a step of the last, would become
                    // walkable all the way up.
                    prevWalk = w;
                    prevTop = smax[s];
                }
            }
        }

        /// <summary>
        /// Both ends are inclusive. A range outside the grid comes out with a &gt; b, which callers
        /// treat as empty.
        /// </summary>
        void ColumnRange(float lo, float hi, float origin, int size, out int a, out int b)
        {
            a = Math.Max(0, (int)MathF.Floor((lo - origin) / cellSize));
            b = Math.Min(size - 1, (int)MathF.Floor((hi - origin) / cellSize));
        }

        public void RasteriseBox(in NavMeshBuildSource s, float cosSlope)
        {
            Span<Vector3> c = stackalloc Vector3[8];
            BoxCorners(s, c);
            Vector3 lo = c[0], hi = c[0];
            for (int i = 1; i < 8; i++) { lo = Vector3.Min(lo, c[i]); hi = Vector3.Max(hi, c[i]); }
            ColumnRange(lo.X, hi.X, originX, sizeX, out int x0, out int x1);
            ColumnRange(lo.Z, hi.Z, originZ, sizeZ, out int z0, out int z1);
            if (x0 > x1 || z0 > z1) return;
            int w = x1 - x0 + 1, h = z1 - z0 + 1;
            if (accMin.Length < w * h)
            {
                accMin = new float[w * h];
                accMax = new float[w * h];
                accNormal = new float[w * h];
            }
            // A minimum above the maximum marks a column no face has touched; the loop that adds
            // the spans skips those.
            for (int i = 0; i < w * h; i++) { accMin[i] = float.MaxValue; accMax[i] = float.MinValue; accNormal[i] = -1f; }

            // Faces by corner bits (x = 1, y = 2, z = 4), each listed so its outward normal is Cross(b - a, c - a).
            Span<Vector3> quad = stackalloc Vector3[4];
            for (int f = 0; f < 6; f++)
            {
                GetFace(f, c, quad);
                Vector3 normal = Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]);
                float len = normal.Length();
                float ny = len > 1e-12f ? normal.Y / len : 0f;
                // A mirrored transform flips every face; the outward normal must point away from the centre.
                Vector3 mid = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                // The middle of the world bounds is also the box's own centre, because its corners
                // lie in opposite pairs around it.
                Vector3 centre = (lo + hi) * 0.5f;
                if (len > 1e-12f && Vector3.Dot(normal, mid - centre) < 0f) ny = -ny;
                ClipToColumns(quad, x0, z0, x1, z1, w, ny);
            }
            for (int zi = 0; zi < h; zi++)
                for (int xi = 0; xi < w; xi++)
                {
                    int i = zi * w + xi;
                    if (accMin[i] > accMax[i]) continue;
                    // A box is convex, so the stretch between its lowest and highest face in a
                    // column is solid throughout and one span is enough.
                    AddSpan((z0 + zi) * sizeX + x0 + xi, accMin[i], accMax[i], accNormal[i] >= cosSlope);
                }
        }

        static readonly int[] FaceCorners =
        {
            0, 2, 3, 1, // -Z
            1, 3, 7, 5, // +X
            5, 7, 6, 4, // +Z
            4, 6, 2, 0, // -X
            2, 6, 7, 3, // +Y
            4, 0, 1, 5, // -Y
        };

        static void GetFace(int f, ReadOnlySpan<Vector3> c, Span<Vector3> quad)
        {
            for (int i = 0; i < 4; i++) quad[i] = c[FaceCorners[f * 4 + i]];
        }

        /// <summary>
        /// Cuts a convex polygon into grid cells and records its height range in each. A negative w
        /// adds spans to the field directly (triangles); otherwise w is the row width of the
        /// scratch arrays, which gather all six faces of a box first.
        /// </summary>
        void ClipToColumns(ReadOnlySpan<Vector3> poly, int x0, int z0, int x1, int z1, int w, float normalY)
        {
            // Each of the four cuts adds at most one point to a convex polygon, so a quad ends
            // with no more than 8 and fits in 12.
            Span<Vector3> row = stackalloc Vector3[12];
            Span<Vector3> cellPoly = stackalloc Vector3[12];
            Span<Vector3> tmp = stackalloc Vector3[12];
            float pzLo = float.MaxValue, pzHi = float.MinValue, pxLo = float.MaxValue, pxHi = float.MinValue;
            for (int i = 0; i < poly.Length; i++)
            {
                pzLo = MathF.Min(pzLo, poly[i].Z); pzHi = MathF.Max(pzHi, poly[i].Z);
                pxLo = MathF.Min(pxLo, poly[i].X); pxHi = MathF.Max(pxHi, poly[i].X);
            }
            ColumnRange(pzLo, pzHi, originZ, sizeZ, out int za, out int zb);
            ColumnRange(pxLo, pxHi, originX, sizeX, out int xa, out int xb);
            za = Math.Max(za, z0); zb = Math.Min(zb, z1);
            xa = Math.Max(xa, x0); xb = Math.Min(xb, x1);
            for (int z = za; z <= zb; z++)
            {
                float zLo = originZ + z * cellSize + EdgeInset, zHi = originZ + (z + 1) * cellSize - EdgeInset;
                // Cuts out the whole row in z first, so each cell in it needs only the two x cuts.
                // Input and output of a cut must be different buffers, hence the switching through
                // tmp.
                int n = Clip(poly, poly.Length, tmp, 2, zLo, true);
                n = Clip(tmp, n, row, 2, zHi, false);
                if (n < 3) continue;
                for (int x = xa; x <= xb; x++)
                {
                    float xLo = originX + x * cellSize + EdgeInset, xHi = originX + (x + 1) * cellSize - EdgeInset;
                    int m = Clip(row, n, tmp, 0, xLo, true);
                    m = Clip(tmp, m, cellPoly, 0, xHi, false);
                    if (m < 3) continue;
                    float lo = cellPoly[0].Y, hi = cellPoly[0].Y;
                    for (int i = 1; i < m; i++) { lo = MathF.Min(lo, cellPoly[i].Y); hi = MathF.Max(hi, cellPoly[i].Y); }
                    if (w < 0)
                    {
                        AddSpan(z * sizeX + x, lo, hi, normalY >= cosSlopeForTriangles);
                        continue;
                    }
                    int k = (z - z0) * w + (x - x0);
                    accMin[k] = MathF.Min(accMin[k], lo);
                    // The highest face decides the slope, and of equally high ones the most
                    // upward. A box of zero height has top (1) and bottom (-1) at the same level
                    // and so counts as level ground. This must run before accMax is raised below.
                    if (hi > accMax[k] + MergeEpsilon) accNormal[k] = normalY;
                    else if (hi >= accMax[k] - MergeEpsilon) accNormal[k] = MathF.Max(accNormal[k], normalY);
                    accMax[k] = MathF.Max(accMax[k], hi);
                }
            }
        }

        /// <summary>
        /// Set by RasteriseTriangles before it clips; ClipToColumns reads it only when w is
        /// negative.
        /// </summary>
        float cosSlopeForTriangles;

        public void RasteriseTriangles(in NavMeshBuildSource s, float cosSlope)
        {
            cosSlopeForTriangles = cosSlope;
            var v = s.vertices!;
            var t = s.triangles!;
            Span<Vector3> tri = stackalloc Vector3[3];
            bool reported = false;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                // The unsigned casts reject negative indices too. Only the bad triangle is
                // dropped, and the warning appears once per source.
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                {
                    if (!reported)
                    {
                        reported = true;
                        Debug.LogWarning($"NavMeshBuilder: a mesh source has triangle indices outside its {v.Length} vertices; those triangles were left out.");
                    }
                    continue;
                }
                tri[0] = Vector3.Transform(v[a], s.transform);
                tri[1] = Vector3.Transform(v[b], s.transform);
                tri[2] = Vector3.Transform(v[c], s.transform);
                Vector3 normal = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
                float len = normal.Length();
                // Skips triangles without area, which have no usable normal, and NaN results as
                // well.
                if (!(len > 1e-12f)) continue;
                // The sign of the normal follows the vertex order, so a level triangle wound to
                // face down is still solid but not walkable.
                ClipToColumns(tri, 0, 0, sizeX - 1, sizeZ - 1, -1, normal.Y / len);
            }
        }

        /// <summary>Sutherland–Hodgman against one axis-aligned plane (axis 0 = x, 2 = z); keeps the side above or below value.</summary>
        static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int axis, float value, bool keepAbove)
        {
            int n = 0;
            if (count == 0) return 0;
            // Starting from the last point covers the closing edge of the polygon.
            Vector3 prev = input[count - 1];
            float pd = Side(prev, axis, value, keepAbove);
            for (int i = 0; i < count; i++)
            {
                Vector3 cur = input[i];
                float cd = Side(cur, axis, value, keepAbove);
                if (cd >= 0f)
                {
                    // The edge enters the kept side, so the crossing point comes before cur. With
                    // pd = -1 and cd = 3 it lies at 1 / 4 of the way; Lerp also interpolates Y,
                    // which gives the surface height at the cell border.
                    if (pd < 0f && n < output.Length) output[n++] = Vector3.Lerp(prev, cur, pd / (pd - cd));
                    if (n < output.Length) output[n++] = cur;
                }
                else if (pd >= 0f && n < output.Length)
                {
                    output[n++] = Vector3.Lerp(prev, cur, pd / (pd - cd));
                }
                prev = cur;
                pd = cd;
            }
            return n;
        }

        /// <summary>
        /// Distance to the plane, positive on the kept side and 0 on it; Clip keeps points at 0.
        /// </summary>
        static float Side(Vector3 p, int axis, float value, bool keepAbove)
        {
            float c = axis == 0 ? p.X : p.Z;
            return keepAbove ? c - value : value - c;
        }
    }
}
