using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>The waiting overlay: a text over the game that can hide itself after a timeout; loaded from its template on first use and kept for the run.</summary>
[Singleton(Key, true)]
public class WaitingCanvas : OverlaySingleton<WaitingCanvas>
{
    public const string Key = "Popup/WaitingCanvas";

    public Text? text;
    [NonSerialized] public IDisposable? timeOutDisposable;

    /// <summary>Shows <paramref name="txt"/>; after <paramref name="timeout"/> real seconds the overlay hides and <paramref name="timeoutAction"/> runs. A second call replaces the first.</summary>
    public void Show(string txt, Action? timeoutAction, float timeout)
    {
        isShow = true;
        CancelTimeout();
        if (text != null) text.text = txt;
        gameObject.SetActive(true);
        timeOutDisposable = Timers.After(timeout, () =>
        {
            timeOutDisposable = null;
            Hide();
            timeoutAction?.Invoke();
        }, realTime: true);
    }

    public void Hide()
    {
        if (this == null) return;
        gameObject.SetActive(false);
        isShow = false;
        CancelTimeout();
    }

    void CancelTimeout()
    {
        var running = timeOutDisposable;
        timeOutDisposable = null;
        running?.Dispose();
    }
}
