using Engine.Core;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Our flat-shaded shader, drawn instanced (each instance brings its model matrix as a vertex input):
/// material colour times vertex colour, lit by ambient plus one directional light (unlit materials skip
/// the light), times the material's texture if it has one, then blended towards the fog colour by view
/// distance. Our meshes carry face normals, so the light is the same over a face and is worked out per
/// corner; only the texture and the fog, which do vary over a face, are per pixel. Each pairing of
/// texture or none and fog mode is its own compiled variant, so no pixel pays for a branch.
/// Lighting runs in the game's own (left-handed) world space; only the clip transform knows about
/// OpenGL's handedness. Uniform locations are looked up once.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        // A fixed place, the same in every variant, so one vertex array layout serves them all.
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 uViewProjection;
        uniform vec4 uColor;
        uniform int uLit;
        uniform vec3 uToLight;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;

        out vec4 vShade;
        out vec3 vFromCamera;
        out vec2 vUv;

        void main()
        {
            vUv = vertexTexCoord;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vFromCamera = world.xyz - uCameraPos;
            vec4 base = uColor * vertexColor;
            vec3 rgb = base.rgb;
            if (uLit != 0)
            {
                // Normals go through the inverse transpose of the model's linear part; its cofactor
                // matrix is that times the determinant, whose sign keeps mirrored objects facing out.
                mat3 m = mat3(instanceTransform);
                vec3 c0 = cross(m[1], m[2]);
                vec3 c1 = cross(m[2], m[0]);
                vec3 c2 = cross(m[0], m[1]);
                vec3 normal = mat3(c0, c1, c2) * vertexNormal * (dot(m[0], c0) < 0.0 ? -1.0 : 1.0);
                float len = length(normal);
                vec3 n = len > 1e-6 ? normal / len : vec3(0.0, 1.0, 0.0);
                rgb *= uAmbient + uLightColor * max(dot(n, uToLight), 0.0);
            }
            vShade = vec4(rgb, base.a);
            gl_Position = uViewProjection * world;
        }
        """;

    // The variant's TEXTURED and FOG_MODE are defined in front of this (see FragmentFor).
    const string FragmentBody = """
        in vec4 vShade;
        in vec3 vFromCamera;
        in vec2 vUv;

        uniform sampler2D uTexture;
        uniform vec3 uFogParams;
        uniform vec3 uFogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 shade = vShade;
        #if TEXTURED
            shade *= texture(uTexture, vUv);
        #endif
            vec3 rgb = shade.rgb;
        #if FOG_MODE != 0
            // The offset from the camera is linear across a triangle, its length is not: taken here.
            float d = length(vFromCamera);
        #if FOG_MODE == 1
            float f = (uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 1e-4);
        #elif FOG_MODE == 2
            float f = exp(-uFogParams.z * d);
        #else
            float k = uFogParams.z * d;
            float f = exp(-k * k);
        #endif
            rgb = mix(uFogColor, rgb, clamp(f, 0.0, 1.0));
        #endif
            finalColor = vec4(rgb, shade.a);
        }
        """;

    /// <summary>The fragment shader of one variant: a software rasteriser runs every branch it is given, so each variant has none.</summary>
    static string FragmentFor(bool textured, int fogMode) =>
        "#version 330\n#define TEXTURED " + (textured ? "1" : "0") + "\n#define FOG_MODE " + fogMode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + FragmentBody;

    /// <summary>Where the instance matrix's first column goes (the next three follow).</summary>
    public const int InstanceTransformLocation = 8;

    public Shader Shader { get; }
    public bool IsValid { get; }

    public readonly int AttribPosition, AttribNormal, AttribColor, AttribTexCoord;
    /// <summary>First of the four locations (one per column) of the per-instance model matrix.</summary>
    public readonly int AttribInstanceTransform;
    public readonly int ViewProjection;
    public readonly int Color, Texture, Lit, ToLight, LightColor, Ambient, CameraPos, FogParams, FogColor;
    public readonly bool IsTextured;
    public readonly int FogMode;
    /// <summary>The camera pass whose frame uniforms this variant holds (set by the renderer).</summary>
    public int UniformsPass = -1;

    /// <summary>
    /// The variant for materials with (<paramref name="textured"/>) or without a texture, and fog mode
    /// <paramref name="fogMode"/> (0 none, 1 linear, 2 exponential, 3 exponential squared).
    /// </summary>
    public LitShader(bool textured, int fogMode)
    {
        IsTextured = textured;
        FogMode = fogMode;
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentFor(textured, fogMode));
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Debug.LogError($"Renderer: the lit shader ({(textured ? "textured" : "plain")}, fog mode {fogMode}) did not compile; what it draws is left out.");
            return;
        }
        AttribPosition = Raylib.GetShaderLocationAttrib(Shader, "vertexPosition");
        AttribNormal = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
        AttribColor = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
        AttribTexCoord = Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord");
        AttribInstanceTransform = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        ViewProjection = Raylib.GetShaderLocation(Shader, "uViewProjection");
        Color = Raylib.GetShaderLocation(Shader, "uColor");
        Texture = Raylib.GetShaderLocation(Shader, "uTexture");
        Lit = Raylib.GetShaderLocation(Shader, "uLit");
        ToLight = Raylib.GetShaderLocation(Shader, "uToLight");
        LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
        CameraPos = Raylib.GetShaderLocation(Shader, "uCameraPos");
        FogParams = Raylib.GetShaderLocation(Shader, "uFogParams");
        FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
        if (AttribPosition < 0) Debug.LogError("Renderer: the lit shader has no position input.");
        if (AttribInstanceTransform != InstanceTransformLocation)
        {
            Debug.LogError($"Renderer: the lit shader's instance transform is at {AttribInstanceTransform}, not {InstanceTransformLocation}; what it draws is left out.");
            IsValid = false;
        }
    }

    // Small typed setters over rlgl (the shader must be enabled).
    public static void SetInt(int location, int value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int location, Vector4 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Uploads a System.Numerics (row-vector) matrix so GLSL's column-vector <c>M * v</c> does what
    /// <c>v * M</c> does on our side.
    /// </summary>
    public static void SetMatrix(int location, in Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVectorMatrix));
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
