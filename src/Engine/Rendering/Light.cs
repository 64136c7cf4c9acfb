using Engine.Core;

namespace Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light source. A directional light shines along its transform's forward; point and spot lights
/// reach <see cref="range"/> metres. While enabled on an active object it is listed in <see cref="active"/>.
/// </summary>
public class Light : Behaviour
{
    static readonly ActiveList<Light> lights = new(16);

    [NonSerialized] bool listed;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights in metres.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>Every enabled light on an active object, in the order they were enabled.</summary>
    public static ActiveList<Light> active => lights;

    protected override void OnEnable()
    {
        if (listed) return;
        RenderingRegistry.EnsureHooked();
        lights.Add(this);
        listed = true;
    }

    protected override void OnDisable()
    {
        if (!listed) return;
        listed = false;
        lights.Remove(this);
    }

    internal static void ClearActive()
    {
        for (int i = 0; i < lights.Count; i++) lights[i].listed = false;
        lights.Clear();
    }
}
