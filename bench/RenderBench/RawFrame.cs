/*
 * Draws a fixed snapshot of the scene with one Raylib call per visible mesh, for timing against
 * the host's renderer. The constructor does the costly work once: it culls, converts and uploads
 * meshes, makes materials, and stores the camera matrices and lighting. Draw then only replays the
 * item list, so scene changes made after construction don't show. Construction, Draw and Dispose
 * all need the window's GL context, so the object must be disposed before the window closes.
 */
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using EngineMaterial = Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace RenderBench;

/// <summary>
/// The yardstick: the same frozen frame drawn the plain way a Raylib-cs program would, one
/// <c>DrawMesh</c> per visible mesh renderer with a Raylib material per engine material, and a shader
/// that lights and fogs the pixels exactly as the host's does (so the two differ only in how they
/// hand the frame to GL, not in what each pixel costs).
/// </summary>
public sealed unsafe class RawFrame : IDisposable
{
    /// <summary>
    /// Raylib finds these attributes and the uniforms mvp, matModel and matNormal by name and fills
    /// them in DrawMesh, so they can't be renamed freely.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vUv;
        void main()
        {
            vUv = vertexTexCoord;
            vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Raylib supplies colDiffuse and texture0; SetLighting supplies the uniforms starting with u.
    /// The fog factor f is the share of the surface colour kept: linear fog from 10 to 50 at
    /// distance 30 gives (50 - 30) / 40 = 0.5. The small lower bounds avoid dividing by zero for a
    /// missing normal or for equal fog distances.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform vec3 uToLight;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform int uFogMode;
        uniform vec3 uFogParams;
        uniform vec3 uFogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * vColor * texture(texture0, vUv);
            float len = length(vNormal);
            vec3 n = len > 1e-6 ? vNormal / len : vec3(0.0, 1.0, 0.0);
            vec3 rgb = base.rgb * (uAmbient + uLightColor * max(dot(n, uToLight), 0.0));
            if (uFogMode != 0)
            {
                float d = distance(vWorldPos, uCameraPos);
                float f;
                if (uFogMode == 1) f = (uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 1e-4);
                else if (uFogMode == 2) f = exp(-uFogParams.z * d);
                else { float k = uFogParams.z * d; f = exp(-k * k); }
                rgb = mix(uFogColor, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// One draw call. Mesh is a struct copy whose native buffers belong to the meshes list, and
    /// several items may share them, so they must not be freed through an item. Material is an
    /// index into materials.
    /// </summary>
    struct Item
    {
        public RlMesh Mesh;
        public int Material;
        public Matrix4x4 Transform;
        public bool Blended;
    }

    readonly Shader shader;
    readonly List<RlMesh> meshes = new();
    readonly List<RlMaterial> materials = new();
    readonly List<Item> items = new();
    /// <summary>
    /// Kept in the engine's row-vector form; Draw transposes them for Raylib.
    /// </summary>
    readonly Matrix4x4 view, projection;
    readonly Raylib_cs.Color sky;

    public int Count => items.Count;

    /// <summary>Triangles drawn per frame.</summary>
    public long Triangles
    {
        get
        {
            // A mesh shared by several items counts once for each, because it is drawn that often.
            long n = 0;
            foreach (var item in items) n += item.Mesh.TriangleCount;
            return n;
        }
    }

    /// <summary>
    /// Uploads, once, every mesh renderer that <paramref name="camera"/>'s frustum and layers let through,
    /// in the engine's own list order, as a program that knows nothing of batches would walk them.
    /// </summary>
    public RawFrame(Camera camera, int width, int height, EngineMaterial fallback)
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Keyed by object identity, so each engine mesh is uploaded once however many renderers
        // use it, while two materials with equal values stay separate.
        var meshByEngine = new Dictionary<EngineMesh, RlMesh>(ReferenceEqualityComparer.Instance);
        var materialByEngine = new Dictionary<EngineMaterial, int>(ReferenceEqualityComparer.Instance);
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        foreach (var renderer in Renderer.active)
        {
            if (renderer is not MeshRenderer meshRenderer || !camera.IsLayerVisible(renderer.gameObject.layer)) continue;
            if (!GeometryUtility.TestPlanesAABB(planes, renderer.bounds)) continue;
            var source = meshRenderer.drawnMesh;
            if (source == null) continue;
            var material = renderer.sharedMaterial;
            if (material == null) material = fallback;
            if (!meshByEngine.TryGetValue(source, out var mesh))
            {
                mesh = Upload(source);
                meshByEngine.Add(source, mesh);
                meshes.Add(mesh);
            }
            // An empty mesh is remembered too, so it is converted only once, but it adds no draw.
            if (mesh.VertexCount == 0) continue;
            if (!materialByEngine.TryGetValue(material, out int mat))
            {
                // The default material brings its own map array, freed in Dispose, and a white
                // texture, so the texture lookup leaves the colour unchanged.
                var m = Raylib.LoadMaterialDefault();
                m.Shader = shader;
                m.Maps[(int)MaterialMapIndex.Albedo].Color = Desktop.Rendering.SceneRenderer.ToRaylib(material.color);
                mat = materials.Count;
                materials.Add(m);
                materialByEngine.Add(material, mat);
            }
            items.Add(new Item
            {
                Mesh = mesh,
                Material = mat,
                // Raylib's matrices are the column-vector form of our row-vector ones.
                Transform = Matrix4x4.Transpose(renderer.transform.localToWorldMatrix),
                Blended = material.renderQueue >= EngineMaterial.TransparentQueue,
            });
        }

        var t = camera.transform;
        view = Desktop.Rendering.SceneRenderer.ViewMatrix(t.position, t.rotation);
        // The cast comes before the division: 1280 / 720 must give about 1.78, not 1.
        projection = Desktop.Rendering.SceneRenderer.ProjectionMatrix(camera, (float)width / height);
        sky = Desktop.Rendering.SceneRenderer.ToRaylib(camera.clearFlags == CameraClearFlags.SolidColor ? camera.backgroundColor : RenderSettings.skyColor);
        // Uniform values stay with the shader program, so setting them once here serves every
        // later Draw.
        SetLighting(t.position);
    }

    void SetLighting(Vector3 cameraPosition)
    {
        Vector3 toLight = Vector3.UnitY, lightColour = Vector3.Zero;
        Light? sun = RenderSettings.sun;
        // Uses the configured sun if it is enabled and directional, otherwise the first
        // directional light in the active list. With neither, the light colour stays black and
        // only ambient light remains.
        if (sun == null || !sun.isActiveAndEnabled || sun.type != LightType.Directional)
        {
            sun = null;
            foreach (var l in Light.active)
            {
                if (l.type == LightType.Directional) { sun = l; break; }
            }
        }
        if (sun != null)
        {
            // The shader wants the direction towards the light, while forward is the way the light
            // shines.
            toLight = -Vector3.Normalize(sun.transform.forward);
            lightColour = new Vector3(sun.color.r, sun.color.g, sun.color.b) * MathF.Max(sun.intensity, 0f);
        }
        var ambient = RenderSettings.ambientLight;
        var fog = RenderSettings.fogColor;
        // These numbers must match the uFogMode branches in FragmentSource, where any value other
        // than 0, 1 or 2 means squared exponential fog.
        int fogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Set("uToLight", toLight);
        Set("uLightColor", lightColour);
        Set("uAmbient", new Vector3(ambient.r, ambient.g, ambient.b));
        Set("uCameraPos", cameraPosition);
        Set("uFogParams", new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        Set("uFogColor", new Vector3(fog.r, fog.g, fog.b));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFogMode"), fogMode, ShaderUniformDataType.Int);
    }

    void Set(string name, Vector3 value) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// The engine mesh as a Raylib mesh: its vertices and 16-bit indices when it has normals and fits,
    /// else unindexed corners with face normals (as the host uploads them).
    /// </summary>
    static RlMesh Upload(EngineMesh source)
    {
        var verts = source.vertices;
        var norms = source.normals;
        var cols = source.colors;
        var uvs = source.uv;
        var tris = source.triangles;
        // Drops an incomplete last triangle: 8 indices become 6 corners.
        int corners = tris.Length - tris.Length % 3;
        // Indexing needs one normal per vertex and indices that fit 16 bits. Otherwise each corner
        // gets its own vertex: a cube of 8 vertices and 36 indices without normals becomes 36
        // vertices.
        bool indexed = norms.Length == verts.Length && verts.Length <= ushort.MaxValue;
        int vertexCount = indexed ? verts.Length : corners;
        var mesh = new RlMesh(vertexCount, corners / 3);
        // Returns before anything is allocated. The vertex count of 0 tells the constructor to
        // skip the mesh and Dispose that there is nothing to unload.
        if (corners == 0) return new RlMesh(0, 0);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var p = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<byte>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            int v = indexed ? i : tris[i];
            p[i] = verts[v];
            if (indexed) n[i] = norms[v];
            else
            {
                // First corner of the triangle that holds i: corner 7 belongs to 6, 7 and 8, so
                // all three get the same flat normal. A mesh that is unindexed only because of its
                // size keeps its own normals.
                int face = i - i % 3;
                n[i] = norms.Length == verts.Length ? norms[v]
                    : Vector3.Normalize(Vector3.Cross(verts[tris[face + 1]] - verts[tris[face]], verts[tris[face + 2]] - verts[tris[face]]));
            }
            var col = cols != null && cols.Length == verts.Length ? cols[v] : Engine.Core.Color.white;
            var rc = Desktop.Rendering.SceneRenderer.ToRaylib(col);
            c[i * 4] = rc.R; c[i * 4 + 1] = rc.G; c[i * 4 + 2] = rc.B; c[i * 4 + 3] = rc.A;
            uv[i] = uvs.Length == verts.Length ? uvs[v] : Vector2.Zero;
        }
        if (indexed)
        {
            // Left out for unindexed meshes, as DrawMesh takes the presence of an index array as
            // the sign to draw by index.
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < corners; i++) idx[i] = (ushort)tris[i];
        }
        // Passed by reference because the upload writes the GL buffer ids into the struct. Copies
        // for the items must therefore be taken after this call.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the frame into the back buffer (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        Raylib.ClearBackground(sky);
        // Flushes whatever Raylib has queued while its own matrices are still set.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // DrawMesh combines these two global matrices with each item's transform to make mvp. They
        // are put back at the end so that later drawing in the same frame is not affected.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Z is mirrored into GL's space, which mirrors the winding too (as in the host).
        Rlgl.SetCullFace(0);
        var mats = materials;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Blended items are still depth-tested but write no depth, so they don't hide surfaces
            // behind them that come later in the list.
            if (item.Blended) Rlgl.DisableDepthMask();
            Raylib.DrawMesh(item.Mesh, mats[item.Material], item.Transform);
            if (item.Blended) Rlgl.EnableDepthMask();
        }
        // Back to culling back faces, Raylib's default.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    public void Dispose()
    {
        // Goes through meshes rather than items, so a shared mesh is unloaded once.
        foreach (var m in meshes)
        {
            if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        }
        // The materials share our shader; free their maps only.
        foreach (var m in materials) Raylib.MemFree(m.Maps);
        Raylib.UnloadShader(shader);
    }
}
