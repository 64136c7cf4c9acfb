using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The lobby screen where the player looks at, equips and upgrades items: three tabs, each an item
/// window (weapons, characters, mounts). Opening it hides the lobby's main view; closing it shows it.
/// </summary>
public class CustomizationWindowUI : Behaviour
{
    public enum CustomizationType { WEAPON = 0, CHARACTER = 1, MOUNT = 2 }

    /// <summary>One tab and the item window it opens.</summary>
    public struct ItemWindowEntry
    {
        public ItemWindowTab? tab;
        public ItemWindowUI? window;
    }

    /// <summary>The backdrop behind the previews, shown while the window is open.</summary>
    public Image? previewBG;
    public Dictionary<CustomizationType, ItemWindowEntry> itemWindows = new();
    public Button? backBtn;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(FirstFrame());
    }

    // The item windows set themselves up on their own first frame; this one waits a frame for them.
    IEnumerator FirstFrame()
    {
        yield return null;
        foreach (var (type, entry) in itemWindows)
        {
            var key = type;
            if (entry.tab != null)
            {
                entry.tab.InitTab(() => Open(key));
                entry.tab.Deselect();
            }
            if (entry.window != null) entry.window.Close();
        }
        if (backBtn != null) backBtn.onClick.AddListener(Close);
        Close();
    }

    /// <summary>Hides the lobby's main view and shows the window on <paramref name="type"/>.</summary>
    public void Open(CustomizationType type)
    {
        var lobby = LobbyUIManager.Instance;
        if (lobby != null) lobby.Close();
        if (previewBG != null) previewBG.gameObject.SetActive(true);
        gameObject.SetActive(true);
        CloseAll();
        if (!itemWindows.TryGetValue(type, out var shown))
        {
            Debug.LogWarning($"CustomizationWindowUI: there is no {type} tab; the window opens empty.");
            return;
        }
        if (shown.tab != null) shown.tab.Select();
        if (shown.window != null) shown.window.Open();
    }

    /// <summary>Closes every item window and returns to the lobby's main view.</summary>
    public void Close()
    {
        if (previewBG != null) previewBG.gameObject.SetActive(false);
        CloseAll();
        gameObject.SetActive(false);
        var lobby = LobbyUIManager.Instance;
        if (lobby != null) _ = lobby.Open(false);
    }

    void CloseAll()
    {
        foreach (var entry in itemWindows.Values)
        {
            if (entry.tab != null) entry.tab.Deselect();
            if (entry.window != null) entry.window.Close();
        }
    }

    /// <summary>The item window of a tab; none when the window has no such tab.</summary>
    public ItemWindowUI? GetWindow(CustomizationType type) => itemWindows.TryGetValue(type, out var e) ? e.window : null;
}
