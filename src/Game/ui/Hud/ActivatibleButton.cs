using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>A two-colour toggle look: the display takes the active colour while on, the base colour while off.</summary>
public class ActivatibleButton : Behaviour
{
    public Color baseColor = Color.white;
    public Color activeColor = Color.white;
    public Image? display;

    /// <summary>Whether the active colour is showing.</summary>
    [NonSerialized] public bool isActive;

    public void Activate()
    {
        isActive = true;
        if (display != null) display.color = activeColor;
    }

    public void Deactivate()
    {
        isActive = false;
        if (display != null) display.color = baseColor;
    }
}
