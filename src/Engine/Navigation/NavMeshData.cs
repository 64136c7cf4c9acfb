using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A baked navigation mesh: a grid of square cells over the scene, each column holding one node per
/// walkable floor (so a bridge and the road under it are separate nodes). Nodes link to the nodes of
/// the four neighbouring columns they can step to; diagonal moves need both orthogonal routes.
/// Obstacles carve nodes out at run time. The baked part never changes, so a bake can be cached and
/// shared by later loads of the same scene; the carving and the search buffers belong to it as well
/// and are reset whenever it is added to the active set.
/// </summary>
public sealed class NavMeshData : Object
{
    // Directions: 0 = -X, 1 = +Z, 2 = +X, 3 = -Z. Opposite is (d + 2) & 3.
    internal static readonly int[] DirX = { -1, 0, 1, 0 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1 };
    const float Sqrt2 = 1.41421356f;
    /// <summary>Above 1 the search favours nodes nearer the goal: far fewer expansions for paths a
    /// little longer than the shortest before the corners are pulled tight.</summary>
    const float HeuristicWeight = 1.2f;

    internal readonly NavMeshBuildSettings settings;
    internal readonly float cellSize;
    internal readonly float originX, originZ;
    internal readonly int sizeX, sizeZ;
    /// <summary>First node of each column; column c holds nodes columnStart[c] .. columnStart[c + 1] - 1.</summary>
    internal readonly int[] columnStart;
    internal readonly int[] nodeColumn;
    internal readonly float[] floor;
    /// <summary>Four per node: the linked node in each direction, or -1.</summary>
    internal readonly int[] links;
    /// <summary>Connected set of each node as baked (carving can only split these further).</summary>
    internal readonly int[] component;

    /// <summary>Number of obstacles carving each node; a node with any is closed.</summary>
    internal readonly int[] carve;
    /// <summary>Bumped whenever carving changes, so agents know to check their paths.</summary>
    internal int carveVersion;
    /// <summary>The scene this data was baked for when it is owned by a scene bake.</summary>
    internal Scene? ownerScene;
    internal bool isActive;

    // Search state, made on the first query and reused by every one after.
    float[] gScore = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    int[] seen = Array.Empty<int>();
    int[] closed = Array.Empty<int>();
    int[] heapPos = Array.Empty<int>();
    int[] heapNodes = Array.Empty<int>();
    float[] heapKeys = Array.Empty<float>();
    int heapCount;
    int stamp;
    int[] nodePath = new int[256];
    int[] cornerNodes = new int[32];
    int cornerCount;
    Vector3[] scratchCorners = new Vector3[32];
    int[] scratchNodes = new int[32];

    public int nodeCount => floor.Length;
    /// <summary>The world-space box around every walkable node.</summary>
    public Bounds bounds { get; }
    public int gridWidth => sizeX;
    public int gridDepth => sizeZ;
    public float gridCellSize => cellSize;

    internal NavMeshData(NavMeshBuildSettings settings, float originX, float originZ, int sizeX, int sizeZ,
        int[] columnStart, float[] floor, int[] links)
    {
        name = "NavMeshData";
        this.settings = settings.Clone();
        cellSize = settings.cellSize;
        this.originX = originX;
        this.originZ = originZ;
        this.sizeX = sizeX;
        this.sizeZ = sizeZ;
        this.columnStart = columnStart;
        this.floor = floor;
        this.links = links;
        int n = floor.Length;
        nodeColumn = new int[n];
        for (int c = 0; c < sizeX * sizeZ; c++)
            for (int i = columnStart[c]; i < columnStart[c + 1]; i++) nodeColumn[i] = c;
        component = new int[n];
        LabelComponents();
        carve = new int[n];

        if (n == 0) bounds = new Bounds(new Vector3(originX, 0f, originZ), Vector3.Zero);
        else
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < n; i++) { lo = MathF.Min(lo, floor[i]); hi = MathF.Max(hi, floor[i]); }
            var b = default(Bounds);
            b.SetMinMax(new Vector3(originX, lo, originZ), new Vector3(originX + sizeX * cellSize, hi, originZ + sizeZ * cellSize));
            bounds = b;
        }
    }

    void LabelComponents()
    {
        int n = floor.Length;
        Array.Fill(component, -1);
        var queue = new int[Math.Max(n, 1)];
        int label = 0;
        for (int s = 0; s < n; s++)
        {
            if (component[s] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            component[s] = label;
            while (head < tail)
            {
                int a = queue[head++];
                for (int d = 0; d < 4; d++)
                {
                    int b = links[a * 4 + d];
                    if (b < 0 || component[b] >= 0) continue;
                    component[b] = label;
                    queue[tail++] = b;
                }
            }
            label++;
        }
    }

    internal void ResetCarving()
    {
        Array.Clear(carve);
        carveVersion++;
    }

    // ------------------------------------------------------------------ node geometry

    internal bool Open(int n) => carve[n] == 0;

    /// <summary>The node linked in direction d when it is open, or -1.</summary>
    internal int Step(int n, int d)
    {
        int m = links[n * 4 + d];
        return m >= 0 && carve[m] == 0 ? m : -1;
    }

    /// <summary>The diagonal neighbour reached through both orthogonal neighbours, or -1.</summary>
    internal int Diagonal(int n, int dA, int dB)
    {
        int a = Step(n, dA), b = Step(n, dB);
        if (a < 0 || b < 0) return -1;
        int x = Step(a, dB), y = Step(b, dA);
        return x >= 0 && x == y ? x : -1;
    }

    internal Vector3 NodeCenter(int n)
    {
        int c = nodeColumn[n];
        int cx = c % sizeX, cz = c / sizeX;
        return new Vector3(originX + (cx + 0.5f) * cellSize, floor[n], originZ + (cz + 0.5f) * cellSize);
    }

    /// <summary>The floor height at (x, z) inside node n's cell, blended with the linked neighbours so slopes are smooth.</summary>
    internal float HeightAt(int n, float x, float z)
    {
        int c = nodeColumn[n];
        int cx = c % sizeX, cz = c / sizeX;
        float fx = (x - originX) / cellSize - (cx + 0.5f);
        float fz = (z - originZ) / cellSize - (cz + 0.5f);
        fx = Math.Clamp(fx, -0.5f, 0.5f);
        fz = Math.Clamp(fz, -0.5f, 0.5f);
        int dx = fx >= 0f ? 2 : 0, dz = fz >= 0f ? 1 : 3;
        float h = floor[n];
        int nx = links[n * 4 + dx], nz = links[n * 4 + dz];
        float hx = nx >= 0 ? floor[nx] : h;
        float hz = nz >= 0 ? floor[nz] : h;
        int nd = nx >= 0 ? links[nx * 4 + dz] : nz >= 0 ? links[nz * 4 + dx] : -1;
        float hd = nd >= 0 ? floor[nd] : hx + hz - h;
        float ax = MathF.Abs(fx), az = MathF.Abs(fz);
        float near = h + (hx - h) * ax;
        float far = hz + (hd - hz) * ax;
        return near + (far - near) * az;
    }

    /// <summary>The point of node n's cell closest to p horizontally, at the floor height there.</summary>
    internal Vector3 ClampToNode(int n, Vector3 p)
    {
        int c = nodeColumn[n];
        int cx = c % sizeX, cz = c / sizeX;
        float x0 = originX + cx * cellSize, z0 = originZ + cz * cellSize;
        float x = Math.Clamp(p.X, x0, x0 + cellSize);
        float z = Math.Clamp(p.Z, z0, z0 + cellSize);
        return new Vector3(x, HeightAt(n, x, z), z);
    }

    // ------------------------------------------------------------------ nearest node

    /// <summary>
    /// The open node nearest to p (3D distance to its cell's floor) within maxDistance, optionally only
    /// in one baked component; -1 when none.
    /// </summary>
    internal int FindNearest(Vector3 p, float maxDistance, int requiredComponent, out Vector3 point, out float distance)
    {
        point = p;
        distance = float.PositiveInfinity;
        if (floor.Length == 0 || !(maxDistance >= 0f)) return -1;
        int pcx = (int)MathF.Floor((p.X - originX) / cellSize);
        int pcz = (int)MathF.Floor((p.Z - originZ) / cellSize);
        // First ring that touches the grid, and the last one worth looking at.
        int gapX = pcx < 0 ? -pcx : pcx >= sizeX ? pcx - sizeX + 1 : 0;
        int gapZ = pcz < 0 ? -pcz : pcz >= sizeZ ? pcz - sizeZ + 1 : 0;
        int firstRing = Math.Max(gapX, gapZ);
        int farthest = Math.Max(Math.Max(pcx, sizeX - 1 - pcx), Math.Max(pcz, sizeZ - 1 - pcz));
        float ringLimit = MathF.Min(maxDistance / cellSize + 1f, farthest + 1f);
        int lastRing = ringLimit >= int.MaxValue / 2 ? farthest : (int)ringLimit;
        float bestSq = maxDistance == float.PositiveInfinity ? float.PositiveInfinity : maxDistance * maxDistance;
        int best = -1;
        for (int r = firstRing; r <= lastRing; r++)
        {
            float near = MathF.Max(0f, r - 1) * cellSize;
            if (near * near > bestSq) break;
            if (r == 0)
            {
                VisitColumn(pcx, pcz, p, requiredComponent, ref best, ref bestSq);
                continue;
            }
            int x0 = Math.Max(pcx - r, 0), x1 = Math.Min(pcx + r, sizeX - 1);
            if (pcz - r >= 0) for (int x = x0; x <= x1; x++) VisitColumn(x, pcz - r, p, requiredComponent, ref best, ref bestSq);
            if (pcz + r < sizeZ) for (int x = x0; x <= x1; x++) VisitColumn(x, pcz + r, p, requiredComponent, ref best, ref bestSq);
            int z0 = Math.Max(pcz - r + 1, 0), z1 = Math.Min(pcz + r - 1, sizeZ - 1);
            if (pcx - r >= 0) for (int z = z0; z <= z1; z++) VisitColumn(pcx - r, z, p, requiredComponent, ref best, ref bestSq);
            if (pcx + r < sizeX) for (int z = z0; z <= z1; z++) VisitColumn(pcx + r, z, p, requiredComponent, ref best, ref bestSq);
        }
        if (best < 0) return -1;
        point = ClampToNode(best, p);
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    void VisitColumn(int cx, int cz, Vector3 p, int requiredComponent, ref int best, ref float bestSq)
    {
        if ((uint)cx >= (uint)sizeX || (uint)cz >= (uint)sizeZ) return;
        int c = cz * sizeX + cx;
        int end = columnStart[c + 1];
        float x0 = originX + cx * cellSize, z0 = originZ + cz * cellSize;
        float qx = Math.Clamp(p.X, x0, x0 + cellSize), qz = Math.Clamp(p.Z, z0, z0 + cellSize);
        float horizontalSq = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
        if (horizontalSq > bestSq) return;
        for (int n = columnStart[c]; n < end; n++)
        {
            if (carve[n] != 0) continue;
            if (requiredComponent >= 0 && component[n] != requiredComponent) continue;
            float dy = floor[n] - p.Y;
            float dSq = horizontalSq + dy * dy;
            if (dSq < bestSq || (dSq == bestSq && best < 0))
            {
                bestSq = dSq;
                best = n;
            }
        }
    }

    // ------------------------------------------------------------------ walking a straight line

    /// <summary>
    /// Follows the straight line from <paramref name="from"/> (in node <paramref name="start"/>'s cell)
    /// towards <paramref name="to"/> across linked, open nodes. Returns true when the whole line is
    /// walkable; otherwise false with the point, fraction and edge normal where it was stopped.
    /// <paramref name="end"/> is the node the walk finished in.
    /// </summary>
    internal bool Walk(int start, Vector3 from, Vector3 to, out int end, out Vector3 stopPoint, out Vector3 stopNormal, out float stopFraction)
    {
        int c = nodeColumn[start];
        int cx = c % sizeX, cz = c / sizeX;
        float fx = Math.Clamp((from.X - originX) / cellSize, cx, cx + 1f);
        float fz = Math.Clamp((from.Z - originZ) / cellSize, cz, cz + 1f);
        float tx = (to.X - originX) / cellSize, tz = (to.Z - originZ) / cellSize;
        float dx = tx - fx, dz = tz - fz;
        int dirX = dx > 0f ? 2 : 0, dirZ = dz > 0f ? 1 : 3;
        float tDeltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = dx > 0f ? (cx + 1f - fx) / dx : dx < 0f ? (cx - fx) / dx : float.PositiveInfinity;
        float tMaxZ = dz > 0f ? (cz + 1f - fz) / dz : dz < 0f ? (cz - fz) / dz : float.PositiveInfinity;
        int node = start;
        const float Tolerance = 1e-5f;
        while (true)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t >= 1f - Tolerance) break;
            int next;
            Vector3 normal;
            if (MathF.Abs(tMaxX - tMaxZ) <= Tolerance)
            {
                // Through a corner: both orthogonal routes must agree.
                next = Diagonal(node, dirX, dirZ);
                normal = Step(node, dirX) < 0 ? new Vector3(-DirX[dirX], 0f, 0f) : new Vector3(0f, 0f, -DirZ[dirZ]);
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = Step(node, dirX);
                normal = new Vector3(-DirX[dirX], 0f, 0f);
                tMaxX += tDeltaX;
            }
            else
            {
                next = Step(node, dirZ);
                normal = new Vector3(0f, 0f, -DirZ[dirZ]);
                tMaxZ += tDeltaZ;
            }
            if (next < 0)
            {
                end = node;
                stopFraction = Math.Max(t, 0f);
                float wx = originX + (fx + dx * stopFraction) * cellSize;
                float wz = originZ + (fz + dz * stopFraction) * cellSize;
                stopPoint = new Vector3(wx, HeightAt(node, wx, wz), wz);
                stopNormal = normal;
                return false;
            }
            node = next;
        }
        end = node;
        stopPoint = new Vector3(to.X, HeightAt(node, to.X, to.Z), to.Z);
        stopNormal = Vector3.Zero;
        stopFraction = 1f;
        return true;
    }

    internal bool LineClear(int fromNode, Vector3 from, int toNode, Vector3 to)
    {
        if (!Walk(fromNode, from, to, out int end, out _, out _, out _)) return false;
        if (end == toNode) return true;
        // An end point on a cell border may finish the walk in the neighbouring cell.
        return IsNeighbour(end, toNode) && Vector3.DistanceSquared(ClampToNodeFlat(end, to), to) < 1e-6f;
    }

    bool IsNeighbour(int a, int b)
    {
        for (int d = 0; d < 4; d++) if (Step(a, d) == b) return true;
        return Diagonal(a, 0, 1) == b || Diagonal(a, 2, 1) == b || Diagonal(a, 2, 3) == b || Diagonal(a, 0, 3) == b;
    }

    Vector3 ClampToNodeFlat(int n, Vector3 p)
    {
        int c = nodeColumn[n];
        float x0 = originX + (c % sizeX) * cellSize, z0 = originZ + (c / sizeX) * cellSize;
        return new Vector3(Math.Clamp(p.X, x0, x0 + cellSize), p.Y, Math.Clamp(p.Z, z0, z0 + cellSize));
    }

    // ------------------------------------------------------------------ paths

    /// <summary>Makes the path search's per-node buffers; a background bake does it on its worker, so the first path allocates nothing on the main thread.</summary>
    internal void PrepareSearch()
    {
        if (gScore.Length == floor.Length) return;
        int n = floor.Length;
        gScore = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heapPos = new int[n];
        heapNodes = new int[n];
        heapKeys = new float[n];
    }

    /// <summary>
    /// A* from <paramref name="start"/> towards <paramref name="goal"/> (-1 to only head for
    /// <paramref name="goalPoint"/>). Returns the goal when reached, else the explored node closest to
    /// the goal point; the node chain is left in the parent links.
    /// </summary>
    int Search(int start, int goal, Vector3 goalPoint, int maxExpansions, out bool reached, out int expansions)
    {
        PrepareSearch();
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        reached = false;
        expansions = 0;
        gScore[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        float startH = Heuristic(start, goalPoint);
        HeapPush(start, startH);
        int best = start;
        float bestH = startH;
        while (heapCount > 0)
        {
            int n = HeapPop();
            closed[n] = stamp;
            if (n == goal)
            {
                reached = true;
                return n;
            }
            float hn = Heuristic(n, goalPoint);
            if (hn < bestH)
            {
                bestH = hn;
                best = n;
            }
            if (++expansions > maxExpansions) break;
            float gn = gScore[n];
            float fn = floor[n];
            for (int k = 0; k < 8; k++)
            {
                int m;
                float step;
                if (k < 4)
                {
                    m = Step(n, k);
                    step = cellSize;
                }
                else
                {
                    // Diagonals: (-X,+Z), (+X,+Z), (+X,-Z), (-X,-Z).
                    int dA = k == 4 || k == 7 ? 0 : 2;
                    int dB = k == 4 || k == 5 ? 1 : 3;
                    m = Diagonal(n, dA, dB);
                    step = cellSize * Sqrt2;
                }
                if (m < 0 || closed[m] == stamp) continue;
                float cost = gn + step + MathF.Abs(floor[m] - fn);
                if (seen[m] != stamp)
                {
                    seen[m] = stamp;
                    gScore[m] = cost;
                    parent[m] = n;
                    HeapPush(m, cost + Heuristic(m, goalPoint) * HeuristicWeight);
                }
                else if (cost < gScore[m])
                {
                    gScore[m] = cost;
                    parent[m] = n;
                    HeapDecrease(m, cost + Heuristic(m, goalPoint) * HeuristicWeight);
                }
            }
        }
        return best;
    }

    float Heuristic(int n, Vector3 goal)
    {
        int c = nodeColumn[n];
        float x = originX + (c % sizeX + 0.5f) * cellSize, z = originZ + (c / sizeX + 0.5f) * cellSize;
        float ax = MathF.Abs(goal.X - x), az = MathF.Abs(goal.Z - z);
        float lo = MathF.Min(ax, az), hi = MathF.Max(ax, az);
        return hi + (Sqrt2 - 1f) * lo + MathF.Abs(goal.Y - floor[n]);
    }

    /// <summary>
    /// Computes a path into <paramref name="path"/>: A* over the nodes, then the corners pulled tight
    /// with line-of-sight checks. Returns the number of nodes expanded.
    /// </summary>
    internal int ComputePath(int startNode, Vector3 startPoint, Vector3 target, float endSearch, NavMeshPath path, int maxExpansions)
    {
        path.count = 0;
        int goal = FindNearest(target, endSearch, -1, out Vector3 goalPoint, out _);
        bool sameSet = goal >= 0 && component[goal] == component[startNode];
        if (!sameSet)
        {
            // The target is off the mesh or in a separate part of it: head for the closest node that
            // this part holds instead, so the search does not flood everything it can reach.
            goal = FindNearest(target, float.PositiveInfinity, component[startNode], out goalPoint, out _);
            if (goal < 0) goal = startNode;
        }
        int reachedNode = Search(startNode, goal, goalPoint, maxExpansions, out bool reached, out int expansions);
        Vector3 endPoint = reached ? goalPoint : ClampToNode(reachedNode, target);
        path.status = reached && sameSet ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;

        // Node chain, start first.
        int length = 0;
        for (int n = reachedNode; n >= 0; n = parent[n]) length++;
        if (nodePath.Length < length) nodePath = new int[Math.Max(length, nodePath.Length * 2)];
        int w = length;
        for (int n = reachedNode; n >= 0; n = parent[n]) nodePath[--w] = n;

        // Pass 1: pull the node chain tight with line-of-sight checks reaching at most a window
        // ahead, so a long path costs its length times the window rather than its length squared.
        cornerCount = 0;
        AddCorner(path, startPoint, startNode);
        if (length > 1)
        {
            int anchorIndex = 0;
            Vector3 anchorPos = startPoint;
            int lastVisible = 0;
            for (int i = 1; i < length; i++)
            {
                Vector3 p = i == length - 1 ? endPoint : NodeCenter(nodePath[i]);
                if (i - anchorIndex <= SightWindow && LineClear(nodePath[anchorIndex], anchorPos, nodePath[i], p))
                {
                    lastVisible = i;
                    continue;
                }
                anchorIndex = lastVisible;
                anchorPos = NodeCenter(nodePath[anchorIndex]);
                AddCorner(path, anchorPos, nodePath[anchorIndex]);
                if (!LineClear(nodePath[anchorIndex], anchorPos, nodePath[i], p))
                {
                    // Only an off-centre end point in a diagonal cell gets here: turn at that cell's centre.
                    anchorIndex = i;
                    anchorPos = NodeCenter(nodePath[i]);
                    AddCorner(path, anchorPos, nodePath[i]);
                }
                lastVisible = i;
            }
        }
        AddCorner(path, endPoint, reachedNode);
        MergeCorners(path);
        TightenCorners(path);
        return expansions;
    }

    /// <summary>How far ahead (in nodes) the first smoothing pass looks.</summary>
    const int SightWindow = 48;

    /// <summary>Pass 2: drops every corner the previous kept corner can see past, at any range.</summary>
    void MergeCorners(NavMeshPath path)
    {
        int k = path.count;
        if (k <= 2) return;
        if (scratchCorners.Length < k)
        {
            scratchCorners = new Vector3[Math.Max(k, scratchCorners.Length * 2)];
            scratchNodes = new int[scratchCorners.Length];
        }
        Array.Copy(path.buffer, scratchCorners, k);
        Array.Copy(cornerNodes, scratchNodes, k);
        int w = 1, anchor = 0;
        for (int j = 2; j < k; j++)
        {
            if (LineClear(scratchNodes[anchor], scratchCorners[anchor], scratchNodes[j], scratchCorners[j])) continue;
            anchor = j - 1;
            path.buffer[w] = scratchCorners[anchor];
            cornerNodes[w] = scratchNodes[anchor];
            w++;
        }
        path.buffer[w] = scratchCorners[k - 1];
        cornerNodes[w] = scratchNodes[k - 1];
        path.count = cornerCount = w + 1;
    }

    void AddCorner(NavMeshPath path, Vector3 p, int node)
    {
        if (cornerNodes.Length == cornerCount) Array.Resize(ref cornerNodes, cornerCount * 2);
        cornerNodes[cornerCount++] = node;
        path.Add(p);
    }

    /// <summary>
    /// Moves each turning corner from its cell's centre to the cell corner that shortens the path
    /// most while both legs stay walkable, so paths hug the inside of turns.
    /// </summary>
    void TightenCorners(NavMeshPath path)
    {
        const float Inset = 0.02f;
        var c = path.buffer;
        for (int i = 1; i < path.count - 1; i++)
        {
            int n = cornerNodes[i];
            int col = nodeColumn[n];
            float x0 = originX + (col % sizeX) * cellSize, z0 = originZ + (col / sizeX) * cellSize;
            Vector3 prev = c[i - 1], next = c[i + 1];
            Vector3 best = c[i];
            float bestCost = FlatDistance(prev, best) + FlatDistance(best, next) - 1e-4f;
            for (int k = 0; k < 4; k++)
            {
                float x = (k & 1) == 0 ? x0 + Inset : x0 + cellSize - Inset;
                float z = (k & 2) == 0 ? z0 + Inset : z0 + cellSize - Inset;
                var v = new Vector3(x, HeightAt(n, x, z), z);
                float cost = FlatDistance(prev, v) + FlatDistance(v, next);
                if (cost >= bestCost) continue;
                if (!LineClear(cornerNodes[i - 1], prev, n, v) || !LineClear(n, v, cornerNodes[i + 1], next)) continue;
                best = v;
                bestCost = cost;
            }
            c[i] = best;
        }
    }

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
    // ------------------------------------------------------------------ carving

    internal void CarveNode(int n, int delta)
    {
        carve[n] = Math.Max(0, carve[n] + delta);
    }

    // ------------------------------------------------------------------ heap

    void HeapPush(int node, float key)
    {
        int i = heapCount++;
        PlaceInHeap(i, node, key);
        SiftUp(i);
    }

    void HeapDecrease(int node, float key)
    {
        int i = heapPos[node];
        if (i < 0 || i >= heapCount || heapNodes[i] != node) return;
        heapKeys[i] = key;
        SiftUp(i);
    }

    int HeapPop()
    {
        int top = heapNodes[0];
        heapPos[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            PlaceInHeap(0, heapNodes[heapCount], heapKeys[heapCount]);
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int i)
    {
        int node = heapNodes[i];
        float key = heapKeys[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKeys[p] <= key) break;
            PlaceInHeap(i, heapNodes[p], heapKeys[p]);
            i = p;
        }
        PlaceInHeap(i, node, key);
    }

    void SiftDown(int i)
    {
        int node = heapNodes[i];
        float key = heapKeys[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heapKeys[r] < heapKeys[l] ? r : l;
            if (heapKeys[m] >= key) break;
            PlaceInHeap(i, heapNodes[m], heapKeys[m]);
            i = m;
        }
        PlaceInHeap(i, node, key);
    }

    /// <summary>Stores a node and its key in heap slot <paramref name="i"/> and records the slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PlaceInHeap(int i, int node, float key)
    {
        heapNodes[i] = node;
        heapKeys[i] = key;
        heapPos[node] = i;
    }
}
