/*
 * Reads a remote live time when the button starts and hooks the Button beside it, if there is one,
 * to a handler with an empty body.
 */
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>An ad button that stores its remote live time; clicking it does nothing.</summary>
public class InterButton : Behaviour
{
    public static float lastActivated;
    public static float liveFor = AdPacingConfig.InterButtonDefault;
    [NonSerialized] public float lastActivatedExclusive;
    public bool exclusive;
    public string placement = "";

    protected override void Start()
    {
        base.Start();
        // The field is static, so each button that starts overwrites it for all.
        liveFor = VantorRemoteConfig.GetFloatConfig(AdPacingConfig.InterButtonKey, AdPacingConfig.InterButtonDefault);
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(ShowInter);
    }

    public void ShowInter() { }
}
