using Engine.Core;
using Engine.Input;
using Kits.Services;

namespace Korvel;

/// <summary>
/// Esc in a stage: opens the pause panel and closes it again. It sits on the pause button, which stays
/// up while the panel is hidden; a full-screen ad on show keeps the key for itself.
/// </summary>
public class PauseKey : Behaviour
{
    public PauseMenuUI? menu;
    public Key key = Key.Escape;

    static int enabledCount;

    /// <summary>True while a stage's pause key listens: Esc then belongs to the game, not to closing the window.</summary>
    public static bool Listening => enabledCount > 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        enabledCount++;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (enabledCount > 0) enabledCount--;
    }

    protected override void Update()
    {
        if (menu == null || !Keyboard.current[key].wasPressedThisFrame) return;
        var ads = AdMediation.Current;
        if (ads != null && ads.Showing != null) return;
        menu.Toggle();
    }
}
