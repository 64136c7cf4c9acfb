using Engine.Core;
using Engine.UI;

namespace Morvane.UI;

/// <summary>
/// Base of the framework's popups: shown and hidden through <see cref="Show"/>, with one-shot actions
/// run on the next open and the next close.
/// </summary>
public class UICanvas : Behaviour
{
    public bool isDestroyWhenClosed;
    public bool isDisableWhenClosed = true;
    public bool isAutoSetSortingLayer = true;
    public bool isShow;

    [NonSerialized] RectTransform? _rect;
    [NonSerialized] Stack<Action>? _actionOpen;
    [NonSerialized] Stack<Action>? _actionClose;

    public bool IsShow => isShow;

    /// <summary>Own rectangle, fetched on first use; none when the object has a plain transform.</summary>
    public RectTransform? Rect
    {
        get
        {
            if (_rect == null) _rect = transform as RectTransform;
            return _rect;
        }
    }

    protected Stack<Action> actionOpen => _actionOpen ??= new Stack<Action>();
    protected Stack<Action> actionClose => _actionClose ??= new Stack<Action>();

    /// <summary>
    /// Shows or hides the canvas. Hiding runs one queued close action, then deactivates (or destroys)
    /// the object; showing brings it to the top, activates it and runs one queued open action. Showing
    /// one already shown only brings it to the top. <paramref name="isHideMain"/> has no effect here.
    /// </summary>
    public virtual void Show(bool _isShown, bool isHideMain)
    {
        if (_isShown == isShow)
        {
            if (isShow && isAutoSetSortingLayer) BringToTop();
            return;
        }
        isShow = _isShown;
        if (!_isShown)
        {
            if (_actionClose != null && _actionClose.Count > 0) _actionClose.Pop()();
            if (isDisableWhenClosed) gameObject.SetActive(false);
            else if (isDestroyWhenClosed) Destroy(gameObject);
            else gameObject.SetActive(false);
        }
        else
        {
            if (isAutoSetSortingLayer) BringToTop();
            gameObject.SetActive(true);
            if (_actionOpen != null && _actionOpen.Count > 0) _actionOpen.Pop()();
        }
    }

    public virtual void OnBackPressed() => Show(false, true);

    /// <summary>Queues an action for the next open; an empty one is ignored.</summary>
    public void SetActionOpen(Action? action)
    {
        if (action != null) actionOpen.Push(action);
    }

    /// <summary>Queues an action for the next close; an empty one is ignored.</summary>
    public void SetActionClose(Action? action)
    {
        if (action != null) actionClose.Push(action);
    }

    void BringToTop()
    {
        var rect = Rect;
        if (rect != null) rect.SetAsLastSibling();
        else transform.SetAsLastSibling();
    }
}
