using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// Hands the fog material the sky it should blend into, under "skyCubemap". The engine captures no
/// environment, so the sky is the scene's flat sky colour in a one-pixel texture.
/// </summary>
public class SkyboxCubemapExtractor : Behaviour
{
    public const string SkyProperty = "skyCubemap";

    public Material? fogMaterial;
    [NonSerialized] public Texture2D? probe;

    protected override void Start()
    {
        base.Start();
        if (fogMaterial == null)
        {
            Debug.LogWarning($"SkyboxCubemapExtractor '{name}': no fog material is set.");
            return;
        }
        probe = new Texture2D(1, 1) { name = "Sky Capture" };
        probe.SetPixel(0, 0, RenderSettings.skyColor);
        probe.Apply();
        fogMaterial.SetTexture(SkyProperty, probe);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (probe != null) Destroy(probe);
    }
}
