using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A mesh as the GPU holds it: its vertices with their 16-bit triangle indices, or, for meshes that
/// do not fit that (no normals of their own, more than 65,535 vertices), unindexed triangle corners.
/// </summary>
public sealed class GpuMesh
{
    public readonly Mesh Source;
    public readonly int Id;
    public uint Vao;
    public uint Vbo;
    /// <summary>The index buffer, 0 when the mesh is drawn from unindexed corners.</summary>
    public uint Ebo;
    /// <summary>Indices to draw when indexed, else corners.</summary>
    public int VertexCount;
    /// <summary>Vertex and index capacity of the buffers, so an edit of the same size updates in place.</summary>
    public int Capacity;
    public int IndexCapacity;
    /// <summary>Some vertex colour is not fully opaque, so the mesh must be drawn blended.</summary>
    public bool Translucent;
    public int Version = int.MinValue;

    public GpuMesh(Mesh source, int id)
    {
        Source = source;
        Id = id;
    }
}

/// <summary>
/// Uploads each engine mesh to the GPU once and again whenever its version changes; frees the GPU copy
/// of meshes that were destroyed. Vertices (position, normal, colour, texture coordinate) go up as they
/// are with their triangle indices, so each corner shared by a face's triangles is transformed once;
/// a mesh without normals is expanded into unindexed corners with its face normals (flat shading stays
/// exact), as is one past the 16-bit index limit. Meshes that are merely out of view stay uploaded.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    const int FloatsPerVertex = 12; // position 3, normal 3, colour 4, texture coordinate 2
    const int Stride = FloatsPerVertex * sizeof(float);
    const int SweepInterval = 120;

    readonly Dictionary<Mesh, GpuMesh> byMesh = new(256, ReferenceEqualityComparer.Instance);
    readonly List<GpuMesh> entries = new(256);
    readonly LitShader shader;
    float[] scratch = new float[4096];
    ushort[] indexScratch = new ushort[4096];
    int nextId = 1;
    int frame;

    public MeshCache(LitShader shader) => this.shader = shader;

    public int Count => entries.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded now if new or changed; null when it has no triangles.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (!byMesh.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh, nextId++);
            byMesh.Add(mesh, gpu);
            entries.Add(gpu);
        }
        if (gpu.Version != mesh.version) Upload(gpu, mesh);
        return gpu.VertexCount > 0 ? gpu : null;
    }

    /// <summary>Once per frame: now and then frees the GPU copies of destroyed meshes.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepInterval != 0) return;
        GpuCacheSweep.RemoveDestroyed(entries, byMesh, static e => e.Source, Release);
    }

    const int MaxIndexedVertices = ushort.MaxValue;

    void Upload(GpuMesh gpu, Mesh mesh)
    {
        gpu.Version = mesh.version;
        gpu.Translucent = false;
        var colors = mesh.colors;
        if (colors != null)
        {
            for (int i = 0; i < colors.Length; i++)
            {
                if (colors[i].a < 1f)
                {
                    gpu.Translucent = true;
                    break;
                }
            }
        }
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        int corners = tris.Length - tris.Length % 3;
        for (int t = 0; t < corners; t++)
        {
            if ((uint)tris[t] >= (uint)verts.Length)
            {
                Debug.LogError($"Renderer: mesh '{mesh.name}' has a triangle index outside its {verts.Length} vertices; it is not drawn.");
                gpu.VertexCount = 0;
                return;
            }
        }
        if (corners == 0)
        {
            gpu.VertexCount = 0;
            return;
        }
        if (mesh.normals.Length == verts.Length && verts.Length <= MaxIndexedVertices) UploadIndexed(gpu, mesh, corners);
        else UploadCorners(gpu, mesh, corners);
    }

    void UploadIndexed(GpuMesh gpu, Mesh mesh, int indexCount)
    {
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var cols = mesh.colors;
        var uvs = mesh.uv;
        var tris = mesh.triangles;
        bool hasColors = cols != null && cols.Length == verts.Length;
        bool hasUvs = uvs.Length == verts.Length;
        int vertexCount = verts.Length;
        int needed = vertexCount * FloatsPerVertex;
        if (scratch.Length < needed) scratch = new float[Math.Max(needed, scratch.Length * 2)];
        if (indexScratch.Length < indexCount) indexScratch = new ushort[Math.Max(indexCount, indexScratch.Length * 2)];
        int w = 0;
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 p = verts[i], n = norms[i];
            Color c = hasColors ? cols![i] : Color.white;
            Vector2 uv = hasUvs ? uvs[i] : Vector2.Zero;
            scratch[w++] = p.X; scratch[w++] = p.Y; scratch[w++] = p.Z;
            scratch[w++] = n.X; scratch[w++] = n.Y; scratch[w++] = n.Z;
            scratch[w++] = c.r; scratch[w++] = c.g; scratch[w++] = c.b; scratch[w++] = c.a;
            scratch[w++] = uv.X; scratch[w++] = uv.Y;
        }
        for (int i = 0; i < indexCount; i++) indexScratch[i] = (ushort)tris[i];

        fixed (float* data = scratch)
        fixed (ushort* indices = indexScratch)
        {
            if (gpu.Vao != 0 && gpu.Ebo != 0 && vertexCount <= gpu.Capacity && indexCount <= gpu.IndexCapacity)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, data, needed * sizeof(float), 0);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, indices, indexCount * sizeof(ushort), 0);
            }
            else
            {
                Release(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(data, needed * sizeof(float), false);
                SetAttributes();
                // Bound while the vertex array is, so the array keeps it.
                gpu.Ebo = Rlgl.LoadVertexBufferElement(indices, indexCount * sizeof(ushort), false);
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                Rlgl.DisableVertexBufferElement();
                gpu.Capacity = vertexCount;
                gpu.IndexCapacity = indexCount;
            }
        }
        gpu.VertexCount = indexCount;
    }

    void UploadCorners(GpuMesh gpu, Mesh mesh, int corners)
    {
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var cols = mesh.colors;
        var uvs = mesh.uv;
        var tris = mesh.triangles;
        bool hasNormals = norms.Length == verts.Length;
        bool hasColors = cols != null && cols.Length == verts.Length;
        bool hasUvs = uvs.Length == verts.Length;
        int needed = corners * FloatsPerVertex;
        if (scratch.Length < needed) scratch = new float[Math.Max(needed, scratch.Length * 2)];

        int w = 0;
        for (int t = 0; t < corners; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            Vector3 face = default;
            if (!hasNormals)
            {
                // Outward normal of a clockwise-front triangle in our left-handed space.
                face = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
                float len = face.Length();
                face = len > 1e-12f ? face / len : Vector3.UnitY;
            }
            for (int k = 0; k < 3; k++)
            {
                int i = k == 0 ? ia : k == 1 ? ib : ic;
                Vector3 p = verts[i];
                Vector3 n = hasNormals ? norms[i] : face;
                Color c = hasColors ? cols![i] : Color.white;
                Vector2 uv = hasUvs ? uvs[i] : Vector2.Zero;
                scratch[w++] = p.X; scratch[w++] = p.Y; scratch[w++] = p.Z;
                scratch[w++] = n.X; scratch[w++] = n.Y; scratch[w++] = n.Z;
                scratch[w++] = c.r; scratch[w++] = c.g; scratch[w++] = c.b; scratch[w++] = c.a;
                scratch[w++] = uv.X; scratch[w++] = uv.Y;
            }
        }

        fixed (float* data = scratch)
        {
            if (gpu.Vao != 0 && gpu.Ebo == 0 && corners <= gpu.Capacity)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, data, needed * sizeof(float), 0);
            }
            else
            {
                Release(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(data, needed * sizeof(float), false);
                SetAttributes();
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                gpu.Capacity = corners;
            }
        }
        gpu.VertexCount = corners;
    }

    void SetAttributes()
    {
        SetAttribute(shader.AttribPosition, 3, 0);
        SetAttribute(shader.AttribNormal, 3, 3);
        SetAttribute(shader.AttribColor, 4, 6);
        SetAttribute(shader.AttribTexCoord, 2, 10);
    }

    static void SetAttribute(int location, int components, int offsetFloats)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, Stride, offsetFloats * sizeof(float));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    static void Release(GpuMesh gpu)
    {
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vbo = 0;
        gpu.Ebo = 0;
        gpu.Vao = 0;
        gpu.Capacity = 0;
        gpu.IndexCapacity = 0;
        gpu.VertexCount = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < entries.Count; i++) Release(entries[i]);
        entries.Clear();
        byMesh.Clear();
    }
}
