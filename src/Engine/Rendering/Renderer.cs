using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything the host draws. While enabled on an active object a renderer is listed in
/// <see cref="active"/>; subclasses that override OnEnable/OnDisable must call the base.
/// </summary>
public abstract class Renderer : Behaviour, ITransformMoveListener
{
    static readonly ActiveList<Renderer> activeRenderers = new(1024);
    static readonly Material[] noMaterials = Array.Empty<Material>();

    Material[] materials = noMaterials;
    int sortingOrderField;
    [NonSerialized] bool materialInstanced;
    [NonSerialized] int activeSlot = -1;
    // Place in the culling index: a cell of the still-renderer grid, or -1 with a slot among the moving ones.
    [NonSerialized] internal int indexCell = -1;
    [NonSerialized] internal int indexSlot = -1;
    [NonSerialized] internal int stillFrames;
    [NonSerialized] internal int lastBoundsStamp;

    /// <summary>Every enabled renderer on an active object, in no particular order.</summary>
    public static ActiveList<Renderer> active => activeRenderers;

    /// <summary>Order among renderers of the same queue (higher draws later).</summary>
    public int sortingOrder
    {
        get => sortingOrderField;
        set => sortingOrderField = value;
    }

    /// <summary>The material of slot 0, shared with whoever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            // A one-slot renderer keeps its array, so swapping its material (traffic lamps, flashes)
            // allocates nothing; the array is this renderer's own (the slot setter copies).
            if (materials.Length == 1 && value != null) materials[0] = value;
            else if (materials.Length <= 1) materials = value == null ? noMaterials : new[] { value };
            else materials[0] = value!;
            materialInstanced = false;
        }
    }

    /// <summary>
    /// The materials by slot. The getter returns the stored array without copying (do not edit it in
    /// place); the setter stores a copy of the given array.
    /// </summary>
    public Material[] sharedMaterials
    {
        get => materials;
        set
        {
            materials = value == null || value.Length == 0 ? noMaterials : (Material[])value.Clone();
            materialInstanced = false;
        }
    }

    /// <summary>
    /// Puts <paramref name="value"/> into slot <paramref name="slot"/> of the stored array in place (the
    /// array is this renderer's own: the setters and copies of the renderer copy it), so re-tinting one
    /// slot allocates nothing. Returns false, changing nothing, for a slot that does not exist.
    /// </summary>
    public bool SetSharedMaterial(int slot, Material value)
    {
        if ((uint)slot >= (uint)materials.Length) return false;
        materials[slot] = value;
        if (slot == 0) materialInstanced = false;
        return true;
    }

    /// <summary>
    /// This renderer's own material of slot 0: the first read replaces the shared material by a copy
    /// that only this renderer uses, so changes to it stay here. Assigning makes the given material
    /// this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (materialInstanced && materials.Length > 0 && materials[0] != null) return materials[0];
            var source = sharedMaterial;
            var own = source != null ? new Material(source) : new Material();
            own.name = (source != null ? source.name : "Default") + " (Instance)";
            if (materials.Length == 0) materials = new[] { own };
            else materials[0] = own;
            materialInstanced = true;
            return own;
        }
        set
        {
            sharedMaterial = value;
            materialInstanced = value != null;
        }
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds bounds => CalculateWorldBounds();

    /// <summary>Subclasses compute their world-space box here.</summary>
    protected abstract Bounds CalculateWorldBounds();

    /// <summary>
    /// Changes whenever <see cref="bounds"/> may have changed; renderers whose bounds depend on more
    /// than their transform and mesh (particles, lines) change it on every read, so they never count as still.
    /// </summary>
    internal virtual int boundsStamp => ++volatileStamp;

    /// <summary><see cref="bounds"/> and <see cref="boundsStamp"/> in one go.</summary>
    internal virtual Bounds GetBounds(out int stamp)
    {
        stamp = ++volatileStamp;
        return CalculateWorldBounds();
    }

    [NonSerialized] int volatileStamp;

    void ITransformMoveListener.OnTransformMoved() => RendererIndex.OnMoved(this);

    /// <summary>The axis-aligned box around <paramref name="local"/> after the object's local-to-world transform.</summary>
    protected Bounds TransformBounds(Bounds local)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 c = local.center, e = local.extents;
        Vector3 first = Vector3.Transform(c - e, m);
        Vector3 lo = first, hi = first;
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) != 0 ? c.X + e.X : c.X - e.X,
                (i & 2) != 0 ? c.Y + e.Y : c.Y - e.Y,
                (i & 4) != 0 ? c.Z + e.Z : c.Z - e.Z);
            Vector3 w = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        var result = default(Bounds);
        result.SetMinMax(lo, hi);
        return result;
    }

    protected override void OnEnable()
    {
        if (activeSlot >= 0) return;
        RenderingRegistry.EnsureHooked();
        activeSlot = activeRenderers.Add(this);
        RendererIndex.Add(this);
    }

    protected override void OnDisable()
    {
        int slot = activeSlot;
        activeSlot = -1;
        RendererIndex.Remove(this);
        if (slot < 0 || slot >= activeRenderers.Count || !ReferenceEquals(activeRenderers[slot], this)) return;
        var moved = activeRenderers.SwapRemoveAt(slot);
        if (moved != null) moved.activeSlot = slot;
    }

    internal static void ClearActive()
    {
        for (int i = 0; i < activeRenderers.Count; i++) activeRenderers[i].activeSlot = -1;
        activeRenderers.Clear();
        RendererIndex.Clear();
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    Mesh? meshField;
    [NonSerialized] bool ownsMesh;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => meshField != null ? meshField : null;
        set
        {
            meshField = value;
            ownsMesh = false;
        }
    }

    /// <summary>
    /// This object's own mesh: the first read replaces a shared mesh by a copy, so edits stay here.
    /// Assigning makes the given mesh this object's own.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (meshField == null) return null;
            if (!ownsMesh)
            {
                meshField = meshField.Copy(meshField.name + " (Instance)");
                ownsMesh = true;
            }
            return meshField;
        }
        set
        {
            meshField = value;
            ownsMesh = value != null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;
    // World bounds, kept until the transform, the mesh or the mesh's data change.
    [NonSerialized] Bounds cachedBounds;
    [NonSerialized] Transform? cachedTransform;
    [NonSerialized] long cachedTransformVersion;
    [NonSerialized] Mesh? cachedMesh;
    [NonSerialized] int cachedMeshVersion;
    [NonSerialized] int stamp;

    internal override int boundsStamp
    {
        get
        {
            CalculateWorldBounds();
            return stamp;
        }
    }

    internal override Bounds GetBounds(out int boundsStamp)
    {
        Bounds b = CalculateWorldBounds();
        boundsStamp = stamp;
        return b;
    }

    /// <summary>The filter on the same object (looked up once, again if it goes away).</summary>
    public MeshFilter? meshFilter
    {
        get
        {
            if (filter == null) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>The mesh to draw, or null when there is no filter or mesh.</summary>
    public Mesh? drawnMesh
    {
        get
        {
            var f = meshFilter;
            return f != null ? f.sharedMesh : null;
        }
    }

    protected override Bounds CalculateWorldBounds()
    {
        var t = transform;
        long transformVersion = t.worldVersion;
        var m = drawnMesh;
        int meshVersion = m != null ? m.version : 0;
        if (stamp != 0 && transformVersion == cachedTransformVersion && ReferenceEquals(t, cachedTransform)
            && ReferenceEquals(m, cachedMesh) && meshVersion == cachedMeshVersion)
            return cachedBounds;
        cachedBounds = m != null ? TransformBounds(m.bounds) : new Bounds(t.position, Vector3.Zero);
        cachedTransform = t;
        cachedTransformVersion = transformVersion;
        cachedMesh = m;
        cachedMeshVersion = meshVersion;
        stamp++;
        return cachedBounds;
    }
}
