using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>A mesh as the GPU holds it: a vertex array of unindexed triangle corners.</summary>
public sealed class GpuMesh
{
    public readonly Mesh Source;
    public readonly int Id;
    public uint Vao;
    public uint Vbo;
    public int VertexCount;
    /// <summary>Corner capacity of the buffer, so an edit of the same size updates in place.</summary>
    public int Capacity;
    public int Version = int.MinValue;

    public GpuMesh(Mesh source, int id)
    {
        Source = source;
        Id = id;
    }
}

/// <summary>
/// Uploads each engine mesh to the GPU once and again whenever its version changes; frees the GPU copy
/// of meshes that were destroyed. Triangles are expanded into unindexed
/// corners (position, normal, colour, texture coordinate), which keeps flat shading exact and has no 16-bit index limit.
/// Meshes that are merely out of view stay uploaded.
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

    void Upload(GpuMesh gpu, Mesh mesh)
    {
        gpu.Version = mesh.version;
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var cols = mesh.colors;
        var uvs = mesh.uv;
        var tris = mesh.triangles;
        bool hasNormals = norms.Length == verts.Length;
        bool hasColors = cols != null && cols.Length == verts.Length;
        bool hasUvs = uvs.Length == verts.Length;

        int corners = tris.Length - tris.Length % 3;
        if (corners == 0)
        {
            gpu.VertexCount = 0;
            return;
        }
        int needed = corners * FloatsPerVertex;
        if (scratch.Length < needed) scratch = new float[Math.Max(needed, scratch.Length * 2)];

        int w = 0;
        for (int t = 0; t < corners; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length)
            {
                Debug.LogError($"Renderer: mesh '{mesh.name}' has a triangle index outside its {verts.Length} vertices; it is not drawn.");
                gpu.VertexCount = 0;
                return;
            }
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
            if (gpu.Vao != 0 && corners <= gpu.Capacity)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, data, needed * sizeof(float), 0);
            }
            else
            {
                Release(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(data, needed * sizeof(float), false);
                SetAttribute(shader.AttribPosition, 3, 0);
                SetAttribute(shader.AttribNormal, 3, 3);
                SetAttribute(shader.AttribColor, 4, 6);
                SetAttribute(shader.AttribTexCoord, 2, 10);
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                gpu.Capacity = corners;
            }
        }
        gpu.VertexCount = corners;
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
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vbo = 0;
        gpu.Vao = 0;
        gpu.Capacity = 0;
        gpu.VertexCount = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < entries.Count; i++) Release(entries[i]);
        entries.Clear();
        byMesh.Clear();
    }
}
