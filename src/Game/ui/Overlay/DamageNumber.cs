/*
 * Gathers several hits into one HUD number. EnemyHealthBar takes an instance from the pool, calls
 * Show to place and blank it, then AddValue for each hit in its window. Update eases currentValue
 * toward targetValue, and Refresh writes the rounded result only when it differs from
 * displayValue. Show leaves the totals alone; DoCache zeroes them.
 */
using Engine.Core;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// A pooled floating number on the HUD: it counts up to the damage it gathers, floats up for 0.8 s
/// and goes back to the pool. Its digits are written into a fixed buffer, without allocating.
/// </summary>
public class DamageNumber : PoolableBehaviour
{
    public const float Lifetime = 0.8f;
    public const float Rise = 90f;

    public Color reducedColor = new(0.65f, 0.65f, 0.65f);
    public Color normalColor = new(1f, 0.92f, 0.35f);
    public Text? display;
    [NonSerialized] public float currentValue, targetValue;
    [NonSerialized] public int displayValue;
    readonly char[] buffer = new char[32];
    [NonSerialized] float shownAt;
    [NonSerialized] Vector2 start;

    /// <summary>Starts the number at the end of the bar's fill, above the bar.</summary>
    public void Show(RectTransform? bar, float fillAmount, bool reduced)
    {
        var overlay = WorldOverlayManager.Current;
        var rt = transform as RectTransform;
        if (overlay != null && overlay.Container != null && rt != null && rt.parent != overlay.Container) rt.SetParent(overlay.Container, false);
        if (rt != null)
        {
            start = Vector2.Zero;
            // The offset runs from the bar's middle: at width 200, a fill of 0.25 gives 200 *
            // -0.25, so 50 left of its local position.
            if (bar != null) start = new Vector2(bar.localPosition.X + bar.rect.width * (fillAmount - 0.5f), bar.localPosition.Y + bar.rect.height + 10f);
            rt.anchoredPosition = start;
            rt.SetAsLastSibling();
        }
        if (display != null) display.color = reduced ? reducedColor : normalColor;
        shownAt = Time.time;
        displayValue = 0;
        if (display != null) display.SetText(buffer, 0);
    }

    public void AddValue(int value)
    {
        targetValue += value;
        // The first hit appears at once at full value; only later hits count up in Update.
        if (currentValue == 0f) currentValue = targetValue;
        Refresh();
    }

    public override void DoCache()
    {
        base.DoCache();
        currentValue = targetValue = 0f;
        displayValue = 0;
    }

    protected override void Update()
    {
        base.Update();
        float age = Time.time - shownAt;
        // Age runs from Show, so later hits do not prolong the number.
        if (age >= Lifetime)
        {
            var pool = SimpleObjectPool.Instance;
            if (pool != null) pool.Return(this);
            else DoCache();
            return;
        }
        if (transform is RectTransform rt) rt.anchoredPosition = start + new Vector2(0f, Rise * age / Lifetime);
        if (targetValue == displayValue) return;
        currentValue += (targetValue - currentValue) * Math.Clamp(8f * Time.deltaTime, 0f, 1f);
        // Easing covers only a fraction of the gap each frame, so a gap under 5 is closed
        // outright, as is a target below the current value.
        if (targetValue - currentValue < 5f) currentValue = targetValue;
        Refresh();
    }

    void Refresh()
    {
        int n = (int)MathF.Round(currentValue, MidpointRounding.ToEven);
        // After Show, displayValue is 0 with blank text, so a rounded 0 stays blank.
        if (n == displayValue || display == null) return;
        displayValue = n;
        n.TryFormat(buffer, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        display.SetText(buffer, length);
    }
}
