using Engine.Core;
using Engine.UI;
using Morvane.UI;

namespace Korvel;

/// <summary>
/// A second consent popup with agree and decline buttons. The answer is stored under "agreeGDPR"
/// (1 agree, 2 decline); closing the popup continues the start-up.
/// </summary>
public class PopupGDPR : UICanvas
{
    public const string AgreeKey = PrefKeys.AgreeGDPR;

    public Button? btnAgree;
    public Button? btnNoThanks;

    protected override void Awake()
    {
        base.Awake();
        if (btnAgree != null) btnAgree.onClick.AddListener(OnClickAgree);
        if (btnNoThanks != null) btnNoThanks.onClick.AddListener(OnClikNoAgree);
    }

    public void OnClickAgree() => Answer(1);

    public void OnClikNoAgree() => Answer(2);

    void Answer(int value)
    {
        SettingsStore.SetInt(AgreeKey, value);
        if (btnAgree != null) btnAgree.interactable = false;
        if (btnNoThanks != null) btnNoThanks.interactable = false;
        Show(false, true);
    }

    public override void Show(bool _isShown, bool isHideMain)
    {
        base.Show(_isShown, false);
        if (isShow) return;
        var loading = Morvane.LoadingStartManager.Instance;
        if (loading != null) loading.Init();
    }
}
