using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>The pooled pick-up toast: an icon and an amount, back to the pool after one second of game time.</summary>
public class ItemCollectNotification : PoolableBehaviour
{
    public const float ShowSeconds = 1f;

    public RectTransform? rectTransform;
    public Text? amountDisplay;
    public Image? iconDisplay;

    protected override void Start()
    {
        base.Start();
        // Toasts sit on the stage HUD, at its centre.
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        if (hud != null) transform.SetParent(hud.transform, false);
        if (rectTransform != null) rectTransform.anchoredPosition = Vector2.Zero;
    }

    public void Show(Sprite? icon, int value)
    {
        // The wait runs on the invoke list (game time, dropped when the toast is switched off) with one
        // delegate made once, so a toast allocates nothing.
        giveBack ??= GiveBack;
        if (isActiveAndEnabled)
        {
            var stage = ExtraStageManager.Instance;
            Invoke(giveBack, stage != null ? stage.waitOneSecond.seconds : ShowSeconds);
        }
        else Debug.LogWarning($"ItemCollectNotification '{name}' is switched off; it stays out of the pool.");
        if (iconDisplay != null) iconDisplay.sprite = icon;
        if (amountDisplay != null) amountDisplay.text = value.ToString(CultureInfo.InvariantCulture);
    }

    [NonSerialized] Action? giveBack;

    void GiveBack()
    {
        var pool = SimpleObjectPool.Instance;
        if (pool != null) pool.Return(this);
        else DoCache();
    }
}
