using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// An on-screen button that presses one game input: on pointer down, and for the attack also its
/// release on pointer up, so holding it holds the trigger.
/// </summary>
public class HudActionButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameInput action;

    [NonSerialized] bool held;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        var button = GetComponent<Button>();
        if (button != null && !button.interactable) return;
        held = true;
        ExtraInputManager.Instance.Raise(action, true);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    // A button hidden while held still lets go of its input.
    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    void Release()
    {
        if (!held) return;
        held = false;
        if (action == GameInput.Attack && ExtraInputManager.HaveInstance) ExtraInputManager.Instance.Raise(action, false);
    }
}
