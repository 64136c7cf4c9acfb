using Engine.Core;

namespace Engine.Rendering;

/// <summary>What a camera clears its view to before drawing.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective or orthographic view. View space is left-handed like the world: the camera sits at
/// the origin looking along +Z with +Y up, so a view-space z is the distance along the view axis.
/// Screen points are in pixels with (0,0) at the BOTTOM-left of the screen (or target texture) and z
/// the distance along the view axis; viewport points are the same over the camera's rect in 0..1.
/// Clip space is x, y, z in -1..1 (near at -1) with w = view z for perspective.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    static readonly ActiveList<Camera> cameras = new(8);

    float fieldOfViewField = 60f;
    float nearClip = 0.3f;
    float farClip = 1000f;
    float orthographicSizeField = 5f;
    float aspectField;
    bool aspectSet;
    Rect rectField = new(0f, 0f, 1f, 1f);
    [NonSerialized] bool listed;

    public bool orthographic;
    /// <summary>Layers this camera draws: bit n for layer n; -1 draws every layer.</summary>
    public int cullingMask = -1;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;
    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? targetTexture;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.22f, 0.32f, 0.45f, 1f);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static ActiveList<Camera> allCameras => cameras;

    /// <summary>Fills <paramref name="results"/> with the enabled cameras by increasing depth (stable).</summary>
    public static void GetAllCamerasSorted(List<Camera> results)
    {
        results.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = results.Count;
            results.Add(c);
            while (j > 0 && results[j - 1].depth > c.depth)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = c;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective), kept within 0.01..179.</summary>
    public float fieldOfView
    {
        get => fieldOfViewField;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogError($"Camera '{name}': field of view {value} is not a number; kept {fieldOfViewField}."); return; }
            fieldOfViewField = Math.Clamp(value, 0.01f, 179f);
        }
    }

    /// <summary>Distance of the near clip plane, at least 0.0001.</summary>
    public float nearClipPlane
    {
        get => nearClip;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogError($"Camera '{name}': near clip plane {value} is not a number; kept {nearClip}."); return; }
            nearClip = MathF.Max(value, 0.0001f);
        }
    }

    public float farClipPlane
    {
        get => farClip;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogError($"Camera '{name}': far clip plane {value} is not a number; kept {farClip}."); return; }
            farClip = value;
        }
    }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize
    {
        get => orthographicSizeField;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogError($"Camera '{name}': orthographic size {value} is not a number; kept {orthographicSizeField}."); return; }
            orthographicSizeField = value;
        }
    }

    /// <summary>Width over height: from the pixel size unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float aspect
    {
        get => aspectSet ? aspectField : (float)pixelWidth / pixelHeight;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Debug.LogError($"Camera '{name}': aspect {value} is not a positive number; ignored."); return; }
            aspectField = value;
            aspectSet = true;
        }
    }

    public void ResetAspect() => aspectSet = false;

    /// <summary>The part of the screen or target this camera draws to, normalised 0..1 (clamped on set).</summary>
    public Rect rect
    {
        get => rectField;
        set
        {
            float x0 = Mathf.Clamp01(value.x), y0 = Mathf.Clamp01(value.y);
            float x1 = Mathf.Clamp01(value.x + value.width), y1 = Mathf.Clamp01(value.y + value.height);
            rectField = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Width of whatever the camera draws to: the target texture, else the screen.</summary>
    public int targetWidth => targetTexture != null ? targetTexture.width : Screen.width;
    public int targetHeight => targetTexture != null ? targetTexture.height : Screen.height;

    /// <summary>The camera's rect in pixels of the screen or target, origin bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetWidth, h = targetHeight;
            return new Rect(rectField.x * w, rectField.y * h, pixelWidth, pixelHeight);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(rectField.width * targetWidth));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(rectField.height * targetHeight));

    /// <summary>World to view space (left-handed, looking along +Z); the object's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            transform.GetPositionAndRotation(out var position, out var rotation);
            return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            transform.GetPositionAndRotation(out var position, out var rotation);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            m.Translation = position;
            return m;
        }
    }

    /// <summary>
    /// View to clip space, row-vector (clip = view * P), left-handed: view z from near to far maps to
    /// clip z / w from -1 to 1.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClip, f = SafeFar, a = aspect;
            var p = new Matrix4x4();
            if (orthographic)
            {
                float size = SafeOrthoSize;
                p.M11 = 1f / (size * a);
                p.M22 = 1f / size;
                p.M33 = 2f / (f - n);
                p.M43 = -(f + n) / (f - n);
                p.M44 = 1f;
            }
            else
            {
                float cot = 1f / MathF.Tan(fieldOfViewField * 0.5f * Mathf.Deg2Rad);
                p.M11 = cot / a;
                p.M22 = cot;
                p.M33 = (f + n) / (f - n);
                p.M34 = 1f;
                p.M43 = -2f * f * n / (f - n);
            }
            return p;
        }
    }

    /// <summary>World to clip space: worldToCameraMatrix * projectionMatrix.</summary>
    public Matrix4x4 worldToProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    float SafeFar => farClip > nearClip + 1e-4f ? farClip : nearClip + 1e-4f;
    float SafeOrthoSize => MathF.Abs(orthographicSizeField) > 1e-6f ? orthographicSizeField : 1e-6f;

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool IsLayerVisible(int layer) => (uint)layer < 32u && (cullingMask & (1 << layer)) != 0;

    // ---------------------------------------------------------------- conversions

    /// <summary>World point to viewport (0..1 over the camera's rect, origin bottom-left), z = view distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = Vector3.Transform(position, worldToCameraMatrix);
        float hx, hy;
        if (orthographic)
        {
            float size = SafeOrthoSize;
            hx = view.X / (size * aspect);
            hy = view.Y / size;
        }
        else
        {
            float tan = MathF.Tan(fieldOfViewField * 0.5f * Mathf.Deg2Rad);
            // Behind the camera the divide flips x and y, as a projection does; z stays negative to tell.
            float z = MathF.Abs(view.Z) > 1e-7f ? view.Z : 1e-7f;
            hx = view.X / (z * tan * aspect);
            hy = view.Y / (z * tan);
        }
        return new Vector3(hx * 0.5f + 0.5f, hy * 0.5f + 0.5f, view.Z);
    }

    /// <summary>World point to screen pixels (origin bottom-left), z = view distance.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>Viewport point with z = view distance to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Vector3 view = ViewportToView(position.X, position.Y, position.Z);
        return Vector3.Transform(view, cameraToWorldMatrix);
    }

    /// <summary>Screen pixels with z = view distance to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + position.X * r.width, r.y + position.Y * r.height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3((position.X - r.x) / r.width, (position.Y - r.y) / r.height, position.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Matrix4x4 toWorld = cameraToWorldMatrix;
        Vector3 nearPoint = ViewportToView(position.X, position.Y, nearClip);
        Vector3 origin = Vector3.Transform(nearPoint, toWorld);
        Vector3 viewDir = orthographic ? Vector3.UnitZ : nearPoint;
        return new Ray(origin, Vector3.TransformNormal(viewDir, toWorld));
    }

    public Ray ViewportPointToRay(Vector2 position) => ViewportPointToRay(new Vector3(position, 0f));

    /// <summary>The ray from the near plane through a screen point in pixels (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    Vector3 ViewportToView(float vx, float vy, float distance)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (orthographic)
        {
            float size = SafeOrthoSize;
            return new Vector3(nx * size * aspect, ny * size, distance);
        }
        float tan = MathF.Tan(fieldOfViewField * 0.5f * Mathf.Deg2Rad);
        return new Vector3(nx * distance * tan * aspect, ny * distance * tan, distance);
    }

    // ---------------------------------------------------------------- culling

    /// <summary>
    /// Adds to <paramref name="results"/> (cleared first) every active renderer on a layer this camera
    /// draws whose bounds touch its view frustum.
    /// </summary>
    public void CullRenderers(List<Renderer> results)
    {
        results.Clear();
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(this, planes);
        RendererIndex.Cull(this, planes, results);
    }

    // ---------------------------------------------------------------- registration

    protected override void OnEnable()
    {
        if (listed) return;
        RenderingRegistry.EnsureHooked();
        cameras.Add(this);
        listed = true;
    }

    protected override void OnDisable()
    {
        if (!listed) return;
        listed = false;
        cameras.Remove(this);
    }

    internal static void ClearAll()
    {
        for (int i = 0; i < cameras.Count; i++) cameras[i].listed = false;
        cameras.Clear();
    }
}
