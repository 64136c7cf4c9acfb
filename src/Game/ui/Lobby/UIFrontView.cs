using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The preview camera's picture over the lobby's UI: the camera draws only the "UIFront" layer into a
/// texture with a clear background, which a full-screen image on the front canvas shows. The texture
/// follows the screen's size so the previews keep their proportions.
/// </summary>
public class UIFrontView : Behaviour
{
    public Camera? previewCamera;
    public RawImage? display;
    [NonSerialized] public RenderTexture? texture;

    protected override void Awake()
    {
        base.Awake();
        if (previewCamera != null) previewCamera.cullingMask = 1 << LobbyUIManager.UIFrontLayer;
        Fit();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Fit();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (texture != null) Destroy(texture);
    }

    void Fit()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (texture != null && texture.width == w && texture.height == h) return;
        if (texture != null) Destroy(texture);
        texture = new RenderTexture(w, h) { name = "UIFront View" };
        if (previewCamera != null) previewCamera.targetTexture = texture;
        if (display != null) display.texture = texture;
    }
}
