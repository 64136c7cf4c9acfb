using Engine.Core;
using Engine.UI;
using Korvel;

namespace Morvane;

/// <summary>The message box over the game (the ad facade's "No Video!" and "No Internet!"); loaded from its template on first use and kept for the run.</summary>
[Singleton(Key, true)]
public class PopupDialogCanvas : OverlaySingleton<PopupDialogCanvas>
{
    public const string Key = "Popup/PopupDialogCanvas";

    public Text? text;
    public Button? btnClose;

    protected override void OnOverlayAwake()
    {
        if (btnClose != null) btnClose.onClick.AddListener(Hide);
    }

    public void Show(string txt)
    {
        isShow = true;
        if (text != null) text.text = txt;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (this == null) return;
        gameObject.SetActive(false);
        isShow = false;
    }
}
