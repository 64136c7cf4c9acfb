using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using EngineColor = Engine.Core.Color;
using EngineTexture = Engine.Rendering.Texture;
using Material = Engine.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>
/// Draws the 3D view: for each enabled camera in depth order (those with a target texture first, into
/// their framebuffers, so the screen's cameras and the UI can show them), every running mesh renderer
/// inside the camera's frustum and culling mask, grouped into batches of the same mesh and material that
/// are drawn as one instanced call each, with our lit shader and the material's texture; then the particles, trails and lines over them. The game's space is left-handed; the view
/// matrix here mirrors Z into OpenGL's right-handed space, which also mirrors the winding, so our
/// clockwise front faces become OpenGL's back faces and the front faces are the ones culled.
/// Nothing is allocated per frame once the arrays have grown.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFaceFront = 0, CullFaceBack = 1;

    /// <summary>
    /// The textured variant, made first: it reads every vertex input (the others leave the texture
    /// coordinate out), so the mesh cache lays its vertex arrays out by it.
    /// </summary>
    readonly LitShader shader;
    /// <summary>Shader variants by texture (0 or 1) times 4 plus fog mode, compiled when first needed.</summary>
    readonly LitShader?[] variants = new LitShader?[8];
    /// <summary>Counts camera passes, so each variant gets a pass's frame uniforms once.</summary>
    int pass;
    readonly MeshCache meshes;
    readonly TextureCache textures;
    readonly EffectsRenderer effects;
    readonly List<Camera> cameras = new(8);
    readonly DrawList drawList = new();
    /// <summary>One buffer of instance matrices per camera drawn in a frame, so no buffer is rewritten while a draw may still read it.</summary>
    readonly List<InstanceBuffer> instanceBuffers = new(4);
    int camerasThisFrame;
    Material fallbackMaterial;
    /// <summary>The render texture being drawn into, which its own materials must not sample.</summary>
    EngineTexture? currentTarget;

    sealed class InstanceBuffer
    {
        public uint Vbo;
        public int Capacity;
    }

    const int MatrixBytes = 64;

    /// <summary>Figures of the last frame, for the log and checks.</summary>
    public int DrawnItems { get; private set; }
    public int CulledItems { get; private set; }
    public int Batches { get; private set; }

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = new LitShader(true, 0);
        variants[4] = shader;
        meshes = new MeshCache(shader);
        effects = new EffectsRenderer(textures);
        fallbackMaterial = MakeFallbackMaterial();
        drawList.fallbackMaterial = fallbackMaterial;
    }

    /// <summary>Drawn for a renderer without a material: plain light grey.</summary>
    static Material MakeFallbackMaterial() => new("Fallback") { color = new EngineColor(0.8f, 0.8f, 0.8f, 1f) };

    public int UploadedMeshes => meshes.Count;

    /// <summary>Draws every camera's view into the back buffer of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelview = Rlgl.GetMatrixModelview();
        DrawnItems = 0;
        CulledItems = 0;
        Batches = 0;
        camerasThisFrame = 0;

        Camera.GetAllCamerasSorted(cameras);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam != null && cam.targetTexture != null) DrawToTarget(cam, cam.targetTexture);
        }

        int drawn = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam == null || cam.targetTexture != null) continue;
            if (drawn == 0 && !CoversScreen(cam)) ClearAll(width, height, ToRaylib(RenderSettings.skyColor));
            DrawCamera(cam, width, height);
            drawn++;
        }
        if (drawn == 0) ClearAll(width, height, ToRaylib(RenderSettings.skyColor));

        // Back to raylib's 2D state for the UI.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        drawList.Clear();
        meshes.EndFrame();
    }

    /// <summary>One camera into its render texture; the first camera of the frame on a target clears what it does not cover.</summary>
    void DrawToTarget(Camera cam, EngineTexture target)
    {
        var gpu = textures.Get(target);
        if (gpu == null || gpu.Target.Id == 0) return;
        int w = gpu.Texture.Width, h = gpu.Texture.Height;
        Raylib.BeginTextureMode(gpu.Target);
        if (gpu.DrawnFrame != textures.Frame && !CoversScreen(cam)) ClearAll(w, h, ToRaylib(RenderSettings.skyColor));
        currentTarget = target;
        DrawCamera(cam, w, h);
        currentTarget = null;
        gpu.DrawnFrame = textures.Frame;
        Raylib.EndTextureMode();
    }

    static bool CoversScreen(Camera cam)
    {
        var r = cam.rect;
        return cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
            && r.x <= 0f && r.y <= 0f && r.x + r.width >= 1f && r.y + r.height >= 1f;
    }

    static void ClearAll(int width, int height, Raylib_cs.Color colour)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(colour.R, colour.G, colour.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    void DrawCamera(Camera cam, int width, int height)
    {
        // Viewport from the normalised rect (origin bottom-left, as in OpenGL).
        var r = cam.rect;
        int x0 = Math.Clamp((int)MathF.Round(r.x * width), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(r.y * height), 0, height);
        int x1 = Math.Clamp((int)MathF.Round((r.x + r.width) * width), 0, width);
        int y1 = Math.Clamp((int)MathF.Round((r.y + r.height) * height), 0, height);
        int vw = x1 - x0, vh = y1 - y0;
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(x0, y0, vw, vh);
        Clear(cam, x0, y0, vw, vh, currentTarget != null);

        var camTransform = cam.transform;
        Vector3 camPos = camTransform.position;
        Matrix4x4 view = ViewMatrix(camPos, camTransform.rotation);
        Matrix4x4 projection = ProjectionMatrix(cam, (float)vw / vh);
        Matrix4x4 viewProjection = view * projection;

        if (fallbackMaterial == null)
        {
            fallbackMaterial = MakeFallbackMaterial();
            drawList.fallbackMaterial = fallbackMaterial;
        }
        effects.Begin();
        drawList.Build(cam, camPos);
        CulledItems += drawList.culled;
        var effectRenderers = drawList.effects;
        var effectDistances = drawList.effectDistances;
        for (int i = 0; i < effectRenderers.Count; i++) effects.Add(effectRenderers[i], effectDistances[i]);
        DrawBatches(camPos, viewProjection);
        effects.Draw(cam, camPos, view, projection, currentTarget);
        effects.Begin();
    }

    /// <summary>Clears the camera's viewport; into a render texture its background's alpha is kept, so a UI image can show the view over what lies behind.</summary>
    static void Clear(Camera cam, int x, int y, int w, int h, bool intoTarget)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (flags == CameraClearFlags.Depth)
        {
            // glClear honours the colour mask: with it off only depth is cleared.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = ToRaylib(flags == CameraClearFlags.SolidColor ? cam.backgroundColor : RenderSettings.skyColor);
            Rlgl.ClearColor(c.R, c.G, c.B, intoTarget && flags == CameraClearFlags.SolidColor ? c.A : (byte)255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>World to OpenGL eye space: the inverse of the camera's placement, then Z mirrored.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(placement, out Matrix4x4 worldToCamera);
        return worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL's right-handed projection (clip z in -1..1), written for row vectors.</summary>
    public static Matrix4x4 ProjectionMatrix(Camera cam, float viewportAspect)
    {
        float aspect = cam.aspect > 0f && float.IsFinite(cam.aspect) ? cam.aspect : viewportAspect;
        float near = MathF.Max(cam.nearClipPlane, 1e-4f);
        float far = MathF.Max(cam.farClipPlane, near + 1e-3f);
        var m = new Matrix4x4();
        if (cam.orthographic)
        {
            float halfHeight = MathF.Max(cam.orthographicSize, 1e-4f);
            m.M11 = 1f / (halfHeight * aspect);
            m.M22 = 1f / halfHeight;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (near - far);
            m.M34 = -1f;
            m.M43 = 2f * far * near / (near - far);
        }
        return m;
    }

    /// <summary>
    /// Draws the camera's batches: every batch is one instanced call of its mesh, reading its model
    /// matrices from this camera's instance buffer, uploaded once before the first draw.
    /// </summary>
    void DrawBatches(Vector3 camPos, in Matrix4x4 viewProjection)
    {
        var batches = drawList.batches;
        if (batches.Length == 0) return;
        var buffer = UploadInstances(drawList.matrices);
        if (buffer == null) return;

        pass++;
        int fogMode = CurrentFogMode();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        Rlgl.EnableColorBlend();

        uint instanceLocation = LitShader.InstanceTransformLocation;
        LitShader? active = null;
        Material? boundMaterial = null;
        int boundVersion = -1;
        bool depthWrites = true;
        bool blending = true, textured = false;
        uint texture = 0;
        for (int i = 0; i < batches.Length; i++)
        {
            ref readonly var batch = ref batches[i];
            var gpu = meshes.Get(batch.mesh);
            if (gpu == null) continue;
            var material = batch.material;
            bool materialChanged = !ReferenceEquals(material, boundMaterial) || material.version != boundVersion;
            if (materialChanged)
            {
                texture = TextureId(material);
                textured = texture != Rlgl.GetTextureIdDefault();
            }
            var variant = Variant(textured, fogMode);
            if (variant == null) continue;
            if (!ReferenceEquals(variant, active))
            {
                active = variant;
                Rlgl.EnableShader(variant.Shader.Id);
                if (variant.UniformsPass != pass)
                {
                    variant.UniformsPass = pass;
                    SetFrameUniforms(variant, camPos);
                    LitShader.SetMatrix(variant.ViewProjection, viewProjection);
                    LitShader.SetInt(variant.Texture, 0);
                }
                // A program keeps its own uniforms: the material's go in again.
                materialChanged = true;
            }
            if (materialChanged)
            {
                boundMaterial = material;
                boundVersion = material.version;
                LitShader.SetVec4(variant.Color, material.color);
                LitShader.SetInt(variant.Lit, material.shader == ShaderKind.Unlit ? 0 : 1);
                // Bound on every change: an upload on the way leaves no texture bound.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                bool blended = batch.queue >= Material.TransparentQueue;
                if (blended == depthWrites)
                {
                    depthWrites = !blended;
                    if (depthWrites) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                }
            }
            // Blending reads back every pixel it writes, which a software rasteriser pays for in full:
            // only what can be see-through blends.
            bool blend = batch.queue >= Material.TransparentQueue || material.color.a < 1f || textured || gpu.Translucent;
            if (blend != blending)
            {
                blending = blend;
                if (blend) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
            }
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.EnableVertexBuffer(buffer.Vbo);
            int offset = batch.first * MatrixBytes;
            for (uint column = 0; column < 4; column++)
            {
                Rlgl.SetVertexAttribute(instanceLocation + column, 4, Rlgl.FLOAT, false, MatrixBytes, offset + (int)column * 16);
                Rlgl.EnableVertexAttribute(instanceLocation + column);
                Rlgl.SetVertexAttributeDivisor(instanceLocation + column, 1);
            }
            if (gpu.Ebo != 0) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.VertexCount, null, batch.count);
            else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, batch.count);
            Batches++;
            DrawnItems += batch.count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Copies the matrices into this camera's buffer (as stored, a row-vector matrix reads in GLSL as
    /// its transpose, the column-vector form the shader wants); null when there is no buffer.
    /// </summary>
    InstanceBuffer? UploadInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (camerasThisFrame == instanceBuffers.Count) instanceBuffers.Add(new InstanceBuffer());
        var buffer = instanceBuffers[camerasThisFrame++];
        int bytes = matrices.Length * MatrixBytes;
        fixed (Matrix4x4* data = matrices)
        {
            if (buffer.Vbo != 0 && matrices.Length <= buffer.Capacity)
            {
                Rlgl.UpdateVertexBuffer(buffer.Vbo, data, bytes, 0);
            }
            else
            {
                if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
                int capacity = Math.Max(matrices.Length, Math.Max(256, buffer.Capacity * 2));
                Rlgl.DisableVertexArray();
                buffer.Vbo = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
                buffer.Capacity = buffer.Vbo != 0 ? capacity : 0;
                if (buffer.Vbo == 0)
                {
                    Debug.LogError("Renderer: could not make an instance buffer; meshes are not drawn.");
                    return null;
                }
                Rlgl.UpdateVertexBuffer(buffer.Vbo, data, bytes, 0);
            }
        }
        Rlgl.DisableVertexBuffer();
        return buffer;
    }

    /// <summary>The GL texture a material samples: its main texture, else plain white.</summary>
    uint TextureId(Material material)
    {
        var texture = material.mainTexture;
        if (texture == null || ReferenceEquals(texture, currentTarget)) return Rlgl.GetTextureIdDefault();
        var gpu = textures.GetForSampling(texture);
        return gpu != null && gpu.HasContent ? gpu.Texture.Id : Rlgl.GetTextureIdDefault();
    }

    /// <summary>The fog mode the shader variants are chosen by: 0 none, 1 linear, 2 exponential, 3 exponential squared.</summary>
    static int CurrentFogMode()
    {
        if (!RenderSettings.fog) return 0;
        return RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
    }

    /// <summary>The compiled variant, made on first use; null when it would not compile.</summary>
    LitShader? Variant(bool textured, int fogMode)
    {
        int index = (textured ? 4 : 0) + fogMode;
        var v = variants[index];
        if (v == null)
        {
            v = new LitShader(textured, fogMode);
            variants[index] = v;
        }
        return v.IsValid ? v : null;
    }

    void SetFrameUniforms(LitShader variant, Vector3 camPos)
    {
        Vector3 toLight = Vector3.UnitY;
        Vector3 lightColour = Vector3.Zero;
        var sun = FindSun();
        if (sun != null)
        {
            Vector3 forward = sun.transform.forward;
            float len = forward.Length();
            toLight = len > 1e-6f ? -forward / len : Vector3.UnitY;
            var c = sun.color;
            lightColour = new Vector3(c.r, c.g, c.b) * MathF.Max(sun.intensity, 0f);
        }
        LitShader.SetVec3(variant.ToLight, toLight);
        LitShader.SetVec3(variant.LightColor, lightColour);
        var ambient = RenderSettings.ambientLight;
        LitShader.SetVec3(variant.Ambient, new Vector3(ambient.r, ambient.g, ambient.b));
        LitShader.SetVec3(variant.CameraPos, camPos);
        LitShader.SetVec3(variant.FogParams, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        var fog = RenderSettings.fogColor;
        LitShader.SetVec3(variant.FogColor, new Vector3(fog.r, fog.g, fog.b));
    }

    /// <summary>The sun if it is set and running, else the first running directional light.</summary>
    static Light? FindSun()
    {
        var sun = RenderSettings.sun;
        if (sun != null && sun.isActiveAndEnabled && sun.type == LightType.Directional) return sun;
        var lights = Light.active;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l != null && l.type == LightType.Directional) return l;
        }
        return null;
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        for (int i = 0; i < instanceBuffers.Count; i++)
        {
            if (instanceBuffers[i].Vbo != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[i].Vbo);
        }
        instanceBuffers.Clear();
        effects.Dispose();
        meshes.Dispose();
        for (int i = 0; i < variants.Length; i++) variants[i]?.Dispose();
    }
}
