using Engine.Core;

namespace Korvel;

/// <summary>The in-game UI hub, registered on the stage manager.</summary>
public class UIControl : Behaviour
{
    public InteractBtn? interactBtn;

    public void LoadingVisual(bool show) { }
}
