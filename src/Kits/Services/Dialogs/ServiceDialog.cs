using Engine.Core;
using Engine.UI;

namespace Kits.Services;

/// <summary>
/// A modal dialog that a simulated platform service puts over the game: a see-through shade over the
/// whole screen (it takes the clicks meant for the game behind), a centred panel with a title, a
/// message and a row of buttons. It sits on its own canvas above every game canvas and survives scene
/// loads. When no event system exists it brings one, so the mouse can click it.
/// <see cref="closed"/> runs once when the dialog goes away for any reason (a button's own handler
/// decides what the choice means; destroying the dialog from outside counts as closing it unanswered).
/// </summary>
public sealed class ServiceDialog : Behaviour
{
    /// <summary>Above every canvas the game builds.</summary>
    public const int SortingOrder = 30000;

    const float PanelWidth = 940f;
    const float PanelHeight = 560f;
    const float ButtonHeight = 92f;
    const float ButtonGap = 28f;
    const float Margin = 40f;

    static readonly Color ShadeColour = new(0f, 0f, 0f, 0.62f);
    static readonly Color PanelColour = new(0.96f, 0.96f, 0.97f, 1f);
    static readonly Color TitleColour = new(0.10f, 0.11f, 0.13f, 1f);
    static readonly Color BodyColour = new(0.26f, 0.28f, 0.32f, 1f);
    static readonly Color PrimaryColour = new(0.10f, 0.45f, 0.91f, 1f);
    static readonly Color SecondaryColour = new(0.86f, 0.87f, 0.90f, 1f);
    static readonly Color PrimaryLabelColour = new(1f, 1f, 1f, 1f);
    static readonly Color SecondaryLabelColour = new(0.10f, 0.11f, 0.13f, 1f);

    [NonSerialized] readonly List<Button> buttonList = new(4);
    [NonSerialized] bool closedRaised;

    public Text? title;
    public Text? message;
    public RectTransform? panel;
    public RectTransform? buttonRow;

    /// <summary>Runs once when the dialog is closed or destroyed.</summary>
    public Action? closed;

    public IReadOnlyList<Button> buttons => buttonList;

    /// <summary>Builds and shows a dialog with <paramref name="titleText"/> and <paramref name="messageText"/> and no buttons yet.</summary>
    public static ServiceDialog Create(string objectName, string titleText, string messageText)
    {
        var root = new GameObject(objectName, typeof(RectTransform));
        Object.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        root.AddComponent<CanvasScaler>();
        if (EventSystem.current == null) root.AddComponent<EventSystem>();
        var dialog = root.AddComponent<ServiceDialog>();

        var shade = UIBuilder.Rect("Shade", root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(shade.gameObject, ShadeColour, raycastTarget: true);

        var panel = UIBuilder.Rect("Panel", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.sizeDelta = new Vector2(PanelWidth, PanelHeight);
        UIBuilder.AddImage(panel.gameObject, PanelColour, raycastTarget: true);
        dialog.panel = panel;

        dialog.title = UIBuilder.Label("Title", panel, titleText, 46, FontStyle.Bold, TextAnchor.UpperCenter, TitleColour,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(Margin, -Margin - 64f), new Vector2(-Margin, -Margin));
        dialog.message = UIBuilder.Label("Message", panel, messageText, 32, FontStyle.Normal, TextAnchor.UpperCenter, BodyColour,
            Vector2.Zero, Vector2.One, new Vector2(Margin, Margin + ButtonHeight + 30f), new Vector2(-Margin, -Margin - 90f));

        var row = UIBuilder.Rect("Buttons", panel, Vector2.Zero, new Vector2(1f, 0f), new Vector2(Margin, Margin), new Vector2(-Margin, Margin + ButtonHeight));
        dialog.buttonRow = row;
        return dialog;
    }

    /// <summary>Adds a button to the bottom row (the row is shared out evenly); the first primary button is drawn in the accent colour.</summary>
    public Button AddButton(string label, bool primary, Action onClick)
    {
        var parent = buttonRow != null ? buttonRow : (RectTransform)transform;
        var rect = UIBuilder.Rect(label + " Button", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = UIBuilder.AddImage(rect.gameObject, primary ? PrimaryColour : SecondaryColour, raycastTarget: true);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        UIBuilder.Label("Label", rect, label, 34, FontStyle.Bold, TextAnchor.MiddleCenter, primary ? PrimaryLabelColour : SecondaryLabelColour,
            Vector2.Zero, Vector2.Zero);
        if (onClick != null) button.onClick.AddListener(onClick);
        buttonList.Add(button);
        LayOutRow();
        return button;
    }

    /// <summary>The button whose label is <paramref name="label"/>, or null.</summary>
    public Button? FindButton(string label)
    {
        for (int i = 0; i < buttonList.Count; i++)
        {
            var b = buttonList[i];
            if (b == null) continue;
            var text = b.GetComponentInChildren<Text>();
            if (text != null && text.text == label) return b;
        }
        return null;
    }

    /// <summary>Raises <see cref="closed"/> and removes the dialog.</summary>
    public void Close()
    {
        RaiseClosed();
        if (this != null) Destroy(gameObject);
    }

    /// <summary>Removes the dialog without raising <see cref="closed"/> (its service is being reset).</summary>
    public void Discard()
    {
        closed = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy() => RaiseClosed();

    void RaiseClosed()
    {
        if (closedRaised) return;
        closedRaised = true;
        var action = closed;
        closed = null;
        action?.Invoke();
    }

    void LayOutRow()
    {
        int n = buttonList.Count;
        if (n == 0) return;
        float slice = 1f / n;
        for (int i = 0; i < n; i++)
        {
            var rt = buttonList[i].rectTransform;
            rt.anchorMin = new Vector2(slice * i, 0f);
            rt.anchorMax = new Vector2(slice * (i + 1), 1f);
            rt.offsetMin = new Vector2(i == 0 ? 0f : ButtonGap * 0.5f, 0f);
            rt.offsetMax = new Vector2(i == n - 1 ? 0f : -ButtonGap * 0.5f, 0f);
        }
    }
}
