using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What one camera draws this frame, as data for the host: the visible mesh renderers grouped into
/// batches of one mesh and one material, each batch a run of model matrices that the host draws as
/// one instanced call, and the visible effect renderers (particles, trails, lines) beside them.
/// Batches come in render-queue order; opaque ones nearest first, their instances nearest first too;
/// blended ones back to front, so a batch there only holds neighbours in that order that share mesh
/// and material.
/// Nothing is allocated once the arrays have grown.
/// </summary>
public sealed class DrawList
{
    public struct Batch
    {
        public Mesh mesh;
        public Material material;
        public int queue;
        /// <summary>First matrix of the batch in <see cref="matrices"/>.</summary>
        public int first;
        public int count;
        /// <summary>Squared distance from the camera of the batch's nearest instance (opaque batches).</summary>
        public float nearest;
    }

    struct Item
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public int Queue;
        public int MeshId;
        public int MaterialId;
        public float Distance;
    }

    static int ItemOrder(in Item a, in Item b)
    {
        if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
        if (a.Queue >= Material.TransparentQueue) return b.Distance.CompareTo(a.Distance);
        if (a.MeshId != b.MeshId) return a.MeshId < b.MeshId ? -1 : 1;
        if (a.MaterialId != b.MaterialId) return a.MaterialId < b.MaterialId ? -1 : 1;
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>
    /// Opaque batches nearest first, so the depth test spares the pixels hidden behind them (a software
    /// rasteriser shades far less); blended ones keep their back-to-front order.
    /// </summary>
    static int BatchOrder(Batch a, Batch b)
    {
        if (a.queue != b.queue) return a.queue < b.queue ? -1 : 1;
        if (a.queue >= Material.TransparentQueue || a.nearest == b.nearest) return a.first.CompareTo(b.first);
        return a.nearest.CompareTo(b.nearest);
    }

    /// <summary>Sorts indices into the items (moving ints, not whole items), inlined through a struct.</summary>
    readonly struct IndexOrder : IComparer<int>
    {
        readonly Item[] items;

        public IndexOrder(Item[] items) => this.items = items;

        public int Compare(int a, int b) => ItemOrder(items[a], items[b]);
    }
    static readonly Comparison<Batch> batchOrder = BatchOrder;
    /// <summary>Sorts indices into the items (moving ints, not whole items); made once, so sorting allocates nothing.</summary>
    readonly Comparison<int> indexOrder;

    readonly List<Renderer> visible = new(1024);
    readonly List<Renderer> effectList = new(64);
    readonly Plane[] planes = new Plane[6];
    Item[] items = new Item[1024];
    int[] orderArray = new int[1024];
    Batch[] batchArray = new Batch[256];
    Matrix4x4[] matrixArray = new Matrix4x4[1024];
    float[] effectDistanceArray = new float[64];
    int itemCount, batchCount;

    public DrawList() => indexOrder = (a, b) => ItemOrder(items[a], items[b]);

    /// <summary>Drawn for a mesh renderer without a material.</summary>
    public Material? fallbackMaterial;

    public ReadOnlySpan<Batch> batches => batchArray.AsSpan(0, batchCount);

    /// <summary>The model matrices (row vectors: world = local * matrix) of every batch, batch after batch.</summary>
    public ReadOnlySpan<Matrix4x4> matrices => matrixArray.AsSpan(0, itemCount);

    /// <summary>Visible particle systems, trails and lines.</summary>
    public IReadOnlyList<Renderer> effects => effectList;

    /// <summary>Squared distance from the camera of each of <see cref="effects"/>.</summary>
    public ReadOnlySpan<float> effectDistances => effectDistanceArray.AsSpan(0, effectList.Count);

    /// <summary>Renderers left out by the frustum on the last build.</summary>
    public int culled { get; private set; }

    /// <summary>Mesh renderers in the batches.</summary>
    public int meshCount => itemCount;

    /// <summary>Collects what <paramref name="camera"/> sees from <paramref name="cameraPosition"/>.</summary>
    public void Build(Camera camera, Vector3 cameraPosition)
    {
        itemCount = 0;
        batchCount = 0;
        effectList.Clear();
        visible.Clear();
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        culled = RendererIndex.Cull(camera, planes, visible);

        for (int i = 0; i < visible.Count; i++)
        {
            var renderer = visible[i];
            if (renderer is MeshRenderer meshRenderer)
            {
                var mesh = meshRenderer.drawnMesh;
                if (mesh == null) continue;
                var material = renderer.sharedMaterial;
                if (material == null)
                {
                    if (fallbackMaterial == null) continue;
                    material = fallbackMaterial;
                }
                if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                ref var item = ref items[itemCount++];
                item.Mesh = mesh;
                item.Material = material;
                item.Model = renderer.transform.localToWorldMatrix;
                item.Queue = material.renderQueue;
                item.MeshId = mesh.GetInstanceID();
                item.MaterialId = material.GetInstanceID();
                item.Distance = Vector3.DistanceSquared(cameraPosition, renderer.bounds.center);
            }
            else if (renderer is ParticleSystem or TrailRenderer or LineRenderer)
            {
                if (effectList.Count == effectDistanceArray.Length) Array.Resize(ref effectDistanceArray, effectDistanceArray.Length * 2);
                effectDistanceArray[effectList.Count] = Vector3.DistanceSquared(cameraPosition, renderer.bounds.center);
                effectList.Add(renderer);
            }
        }
        visible.Clear();

        if (orderArray.Length < itemCount) orderArray = new int[Math.Max(itemCount, orderArray.Length * 2)];
        var sorted = orderArray.AsSpan(0, itemCount);
        for (int i = 0; i < sorted.Length; i++) sorted[i] = i;
        if (itemCount > 1) sorted.Sort(indexOrder);
        if (matrixArray.Length < itemCount) matrixArray = new Matrix4x4[Math.Max(itemCount, matrixArray.Length * 2)];
        for (int i = 0; i < itemCount; i++)
        {
            ref var item = ref items[sorted[i]];
            matrixArray[i] = item.Model;
            if (batchCount > 0)
            {
                ref var last = ref batchArray[batchCount - 1];
                if (ReferenceEquals(last.mesh, item.Mesh) && ReferenceEquals(last.material, item.Material) && last.queue == item.Queue)
                {
                    last.count++;
                    continue;
                }
            }
            if (batchCount == batchArray.Length) Array.Resize(ref batchArray, batchArray.Length * 2);
            batchArray[batchCount++] = new Batch { mesh = item.Mesh, material = item.Material, queue = item.Queue, first = i, count = 1, nearest = item.Distance };
        }
        if (batchCount > 1) batchArray.AsSpan(0, batchCount).Sort(batchOrder);
        // The items hold references to scene objects; drop them so a closed scene is not kept alive.
        items.AsSpan(0, itemCount).Clear();
    }

    /// <summary>Drops every reference to the last frame's scene objects.</summary>
    public void Clear()
    {
        batchArray.AsSpan(0, batchCount).Clear();
        itemCount = 0;
        batchCount = 0;
        effectList.Clear();
    }
}
