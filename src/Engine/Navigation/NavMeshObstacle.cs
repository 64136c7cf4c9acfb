/*
 * Remembers, per navigation mesh, which node indices this obstacle has cut, so the same nodes can
 * be released later whatever its transform or shape has become. Update compares the transform with
 * stored poses and keeps, lifts or renews the cut through Carve and Uncarve, while CarveInto does
 * the work for one mesh. Every +1 given to CarveNode is recorded, and Uncarve answers it with a -1
 * if the mesh is still active. ForgetData drops a record without touching its mesh.
 */
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A box or upright capsule that, with <see cref="carving"/> on, cuts the nodes it covers (grown by
/// the bake's agent radius) out of every active navigation mesh, so paths go round it. With
/// <see cref="carveOnlyStationary"/> a moving obstacle lifts its cut and cuts again once it has kept
/// within <see cref="carvingMoveThreshold"/> for <see cref="carvingTimeToStationary"/> seconds.
/// Without carving an obstacle has no effect on paths.
/// </summary>
public class NavMeshObstacle : Behaviour
{
    NavMeshObstacleShape shapeField = NavMeshObstacleShape.Capsule;
    Vector3 centerField;
    Vector3 sizeField = Vector3.One;
    float radiusField = 0.5f;
    float heightField = 2f;
    bool carvingField;

    public bool carveOnlyStationary = true;
    /// <summary>
    /// Also used when carveOnlyStationary is off, as the distance from the last cut beyond which
    /// the cut is renewed.
    /// </summary>
    public float carvingMoveThreshold = 0.1f;
    public float carvingTimeToStationary = 0.5f;

    sealed class CarveRecord
    {
        public NavMeshData data = null!;
        public int[] nodes = new int[64];
        public int count;
    }

    [NonSerialized] readonly List<CarveRecord> records = new(1);
    /// <summary>
    /// Emptied records wait here with their node arrays, so repeated cuts reuse the grown buffers.
    /// </summary>
    [NonSerialized] readonly Stack<CarveRecord> spareRecords = new();
    [NonSerialized] bool carved;
    [NonSerialized] bool shapeDirty;
    /// <summary>
    /// Three separate poses: where the cut was made, where the stillness timer last restarted, and
    /// last frame's position for the velocity.
    /// </summary>
    [NonSerialized] Vector3 carvedPosition, referencePosition, lastPosition;
    [NonSerialized] Quaternion carvedRotation, referenceRotation;
    [NonSerialized] float stillTime;

    public NavMeshObstacleShape shape { get => shapeField; set { if (shapeField != value) { shapeField = value; shapeDirty = true; } } }
    /// <summary>
    /// Only marks the shape dirty; Update renews the cut. There is no equality check here, so
    /// assigning the same value still causes a new cut.
    /// </summary>
    public Vector3 center { get => centerField; set { centerField = value; shapeDirty = true; } }
    /// <summary>Full size of the box shape, in local units.</summary>
    public Vector3 size { get => sizeField; set { sizeField = Vector3.Abs(value); shapeDirty = true; } }
    public float radius { get => radiusField; set { radiusField = MathF.Abs(value); shapeDirty = true; } }
    public float height { get => heightField; set { heightField = MathF.Abs(value); shapeDirty = true; } }

    public bool carving
    {
        get => carvingField;
        set
        {
            if (carvingField == value) return;
            carvingField = value;
            // While disabled only the flag is stored; OnEnable reads it and does the registering
            // and cutting.
            if (!isActiveAndEnabled) return;
            if (value)
            {
                NavMesh.RegisterCarver(this);
                Carve();
            }
            else
            {
                Uncarve();
                NavMesh.UnregisterCarver(this);
            }
        }
    }

    /// <summary>World velocity measured from the movement of the last frame.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Whether the obstacle's cut is in the meshes now.</summary>
    public bool isCarving => carved;

    protected override void OnEnable()
    {
        lastPosition = referencePosition = transform.position;
        referenceRotation = transform.rotation;
        // Starts the timer as already elapsed, so an obstacle that has not moved since being
        // enabled counts as stationary.
        stillTime = carvingTimeToStationary;
        velocity = Vector3.Zero;
        if (!carvingField) return;
        NavMesh.RegisterCarver(this);
        Carve();
    }

    protected override void OnDisable()
    {
        Uncarve();
        NavMesh.UnregisterCarver(this);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Vector3 pos = transform.position;
        Quaternion rot = transform.rotation;
        // With a zero time step the previous velocity is kept, which avoids a division by zero.
        if (dt > 0f) velocity = (pos - lastPosition) / dt;
        lastPosition = pos;
        if (!carvingField) return;

        bool movedSinceCarve = carved && (Moved(pos, rot, carvedPosition, carvedRotation) || shapeDirty);
        if (!carveOnlyStationary)
        {
            if (!carved || movedSinceCarve) Carve();
            return;
        }
        // The reference moves only when the threshold is passed, so slow steps add up: with 0.1
        // and 0.04 per frame, the third frame (0.12) counts as movement and restarts the timer.
        if (Moved(pos, rot, referencePosition, referenceRotation))
        {
            referencePosition = pos;
            referenceRotation = rot;
            stillTime = 0f;
            // A shape change without movement does not lift the cut; the old one stays until the
            // check below replaces it.
            if (movedSinceCarve) Uncarve();
        }
        else stillTime += dt;
        if ((!carved || shapeDirty) && stillTime >= carvingTimeToStationary) Carve();
    }

    bool Moved(Vector3 pos, Quaternion rot, Vector3 refPos, Quaternion refRot)
        => Vector3.DistanceSquared(pos, refPos) > carvingMoveThreshold * carvingMoveThreshold
           || Quaternion.Angle(rot, refRot) > 1f;

    /// <summary>Cuts the shape at its current place into every active mesh, replacing any earlier cut.</summary>
    void Carve()
    {
        Uncarve();
        // Must come after Uncarve, which clears the flag, and before the loop, because CarveInto
        // returns at once while it is false.
        carved = true;
        shapeDirty = false;
        carvedPosition = transform.position;
        carvedRotation = transform.rotation;
        for (int i = 0; i < NavMesh.ActiveCount; i++) CarveInto(NavMesh.ActiveAt(i));
    }

    void Uncarve()
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.data.isActive)
            {
                for (int k = 0; k < r.count; k++) r.data.CarveNode(r.nodes[k], -1);
                r.data.carveVersion++;
            }
            r.count = 0;
            // Lets go of the mesh so that a pooled record does not keep it alive.
            r.data = null!;
            spareRecords.Push(r);
        }
        records.Clear();
        carved = false;
    }

    /// <summary>Adds this obstacle's cut to a mesh that has just become active (or to each mesh while carving).</summary>
    internal void CarveInto(NavMeshData data)
    {
        if (!carved) return;
        // A mesh that already has a record is skipped, otherwise its nodes would be counted twice.
        for (int i = 0; i < records.Count; i++) if (ReferenceEquals(records[i].data, data)) return;
        var rec = spareRecords.Count > 0 ? spareRecords.Pop() : new CarveRecord();
        rec.data = data;
        rec.count = 0;
        records.Add(rec);

        var t = transform;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        Vector3 worldCenter = t.TransformPoint(centerField);
        Quaternion inverse = Quaternion.Inverse(t.rotation);
        float grow = data.settings.agentRadius;
        float agentHeight = data.settings.agentHeight;
        Vector3 half;
        float yLo, yHi, reach;
        if (shapeField == NavMeshObstacleShape.Box)
        {
            half = sizeField * scale * 0.5f;
            // World extent of the turned box.
            Matrix4x4 r = Matrix4x4.CreateFromQuaternion(t.rotation);
            // Each world axis sums the absolute shares of the three turned half sizes. Half sizes
            // 2 and 0.5 on X and Z, turned 45 degrees about Y, give about 0.707 * 2 + 0.707 * 0.5
            // = 1.77 on both.
            Vector3 ext = new(
                MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
                MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
                MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
            yLo = worldCenter.Y - ext.Y;
            yHi = worldCenter.Y + ext.Y;
            reach = MathF.Max(ext.X, ext.Z) + grow;
        }
        else
        {
            float r = radiusField * MathF.Max(scale.X, scale.Z);
            // The height is never less than the diameter: radius 0.5 and height 2 at scale (3, 1,
            // 1) give r = 1.5 and h = 3.
            float h = MathF.Max(heightField * scale.Y, 2f * r);
            half = new Vector3(r, h * 0.5f, r);
            yLo = worldCenter.Y - h * 0.5f;
            yHi = worldCenter.Y + h * 0.5f;
            reach = r + grow;
        }

        float cell = data.cellSize;
        // Cell window clamped to the grid. Floor keeps negative values negative, so an obstacle
        // wholly off the low side gets x1 = -1 and the loop does not run.
        int x0 = Math.Max(0, (int)MathF.Floor((worldCenter.X - reach - data.originX) / cell));
        int x1 = Math.Min(data.sizeX - 1, (int)MathF.Floor((worldCenter.X + reach - data.originX) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((worldCenter.Z - reach - data.originZ) / cell));
        int z1 = Math.Min(data.sizeZ - 1, (int)MathF.Floor((worldCenter.Z + reach - data.originZ) / cell));
        float growSq = grow * grow;
        for (int z = z0; z <= z1; z++)
        {
            float wz = data.originZ + (z + 0.5f) * cell;
            for (int x = x0; x <= x1; x++)
            {
                float wx = data.originX + (x + 0.5f) * cell;
                bool inside;
                if (shapeField == NavMeshObstacleShape.Box)
                {
                    // Turns the cell centre, taken at the height of the box centre, into the box's
                    // axes; only local X and Z are tested.
                    Vector3 local = Vector3.Transform(new Vector3(wx, worldCenter.Y, wz) - worldCenter, inverse);
                    float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
                    float dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
                    // Distance to the rectangle, so grown corners are round. With half sizes 1 and
                    // grow 0.5, (1.3, 1.3) is inside (0.18 <= 0.25) but (1.4, 1.4) is not (0.32).
                    inside = dx * dx + dz * dz <= growSq;
                }
                else
                {
                    float dx = wx - worldCenter.X, dz = wz - worldCenter.Z;
                    inside = dx * dx + dz * dz <= reach * reach;
                }
                if (!inside) continue;
                int c = z * data.sizeX + x;
                // A column can hold several floors, one node each, from its own start index up to
                // the next column's.
                for (int n = data.columnStart[c]; n < data.columnStart[c + 1]; n++)
                {
                    float f = data.floor[n];
                    // Cuts only where an agent standing on the floor would overlap the obstacle's
                    // height. For an obstacle from 0 to 2 and agent height 2, floors at 0 and -1.5
                    // are cut, while those at 2 and -2 stay open.
                    if (f >= yHi || f + agentHeight <= yLo) continue;
                    if (rec.count == rec.nodes.Length) Array.Resize(ref rec.nodes, rec.nodes.Length * 2);
                    rec.nodes[rec.count++] = n;
                    data.CarveNode(n, +1);
                }
            }
        }
        // Raised once per cut rather than per node, even when no node was covered.
        data.carveVersion++;
    }

    /// <summary>Drops the record of a mesh that left the active set (its carving is reset when it comes back).</summary>
    internal void ForgetData(NavMeshData data)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = records.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(records[i].data, data)) continue;
            var r = records[i];
            records.RemoveAt(i);
            r.count = 0;
            r.data = null!;
            spareRecords.Push(r);
        }
    }
}
