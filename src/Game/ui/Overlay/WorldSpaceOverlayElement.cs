using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>Keeps a screen-space element of the HUD placed over this world object every frame.</summary>
public class WorldSpaceOverlayElement : Behaviour
{
    public RectTransform? element;
    /// <summary>Clamps the element to the container's edges, so it stays visible off screen.</summary>
    public bool alwaysShow = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (element == null) return;
        var overlay = WorldOverlayManager.Current;
        if (overlay != null) overlay.Add(element);
        element.gameObject.SetActive(true);
        Place(overlay);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Place(WorldOverlayManager.Current);
    }

    void Place(WorldOverlayManager? overlay)
    {
        if (element == null || overlay == null) return;
        element.localPosition = overlay.GetRelativePosition(transform.position, element, alwaysShow);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (element != null && WorldOverlayManager.Current != null) element.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (element != null && WorldOverlayManager.Current != null) Destroy(element.gameObject);
    }
}
