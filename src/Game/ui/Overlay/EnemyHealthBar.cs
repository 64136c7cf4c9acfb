using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// An enemy's bar on the HUD, over its head: hidden until its first change after <see cref="Init"/>,
/// then shown on every change and hidden again 1.2 s after the latest; it raises floating damage
/// numbers that gather the hits landing within 0.06 s.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public const float DelayTime = 0.2f, AnimateTime = 0.5f;

    public WorldSpaceOverlayElement? overlay;
    /// <summary>The bar's element on the HUD (shown and hidden as a whole).</summary>
    public GameObject? barRoot;
    public Image? fill;
    /// <summary>The fill that trails the true fill after a hit.</summary>
    public Image? trailingFill;
    public Text? nameDisplay;
    public DamageNumber? damageNumberPf;
    public float fadeDelay = 0.5f;
    [NonSerialized] public float fadeTime = -1f;
    [NonSerialized] public float damageShowTime;
    public float damageNumberInterval = 0.06f;
    [NonSerialized] public DamageNumber? currentDamageNumber;
    [NonSerialized] public bool doUpdate;
    [NonSerialized] public float current, max = 1f;
    [NonSerialized] float trailFrom, trailStart = -1f;

    /// <summary>True while the bar is on screen.</summary>
    public bool Shown => barRoot != null && barRoot.activeSelf;
    public float FillAmount => fill != null ? fill.fillAmount : (max > 0f ? current / max : 0f);

    public void SetName(string name)
    {
        if (nameDisplay != null) nameDisplay.text = name ?? "";
    }

    /// <summary>Sets the values without showing the bar; from now on changes show it.</summary>
    public void Init(float current, float max)
    {
        this.max = max > 0f ? max : 1f;
        SetValue(current, false);
        doUpdate = true;
        if (barRoot != null) barRoot.SetActive(false);
        fadeTime = -1f;
    }

    public void ResetVisual()
    {
        trailStart = -1f;
        if (trailingFill != null && fill != null) trailingFill.fillAmount = fill.fillAmount;
    }

    public void SetValue(float current, bool doAnimate)
    {
        float before = FillAmount;
        this.current = current;
        float now = max > 0f ? Math.Clamp(current / max, 0f, 1f) : 0f;
        if (fill != null) fill.fillAmount = now;
        if (doAnimate)
        {
            trailFrom = MathF.Max(before, trailingFill != null ? trailingFill.fillAmount : before);
            trailStart = Time.time + DelayTime;
        }
        else if (trailingFill != null) trailingFill.fillAmount = now;
        if (!doUpdate) return;
        fadeTime = Time.time + DelayTime + AnimateTime + fadeDelay;
        if (barRoot != null) barRoot.SetActive(true);
    }

    /// <summary>Adds <paramref name="damage"/> to the floating number of the current 0.06 s window (a new one after it); only while the bar shows.</summary>
    public void ShowDamageNumber(int damage, bool isReduced)
    {
        if (!Shown) return;
        float now = Time.time;
        if (damageShowTime <= now)
        {
            currentDamageNumber = null;
            damageShowTime = now + damageNumberInterval;
        }
        if (currentDamageNumber == null || currentDamageNumber.cached)
        {
            if (damageNumberPf == null) return;
            var pool = SimpleObjectPool.Instance;
            if (pool == null) return;
            var number = pool.Get(damageNumberPf);
            var at = barRoot != null ? (RectTransform)barRoot.transform : null;
            number.Show(at, FillAmount, isReduced);
            currentDamageNumber = number;
        }
        currentDamageNumber.AddValue(damage);
    }

    protected override void Update()
    {
        base.Update();
        float now = Time.time;
        if (fadeTime >= 0f && now > fadeTime)
        {
            fadeTime = -1f;
            if (barRoot != null) barRoot.SetActive(false);
            return;
        }
        if (trailStart >= 0f && trailingFill != null && fill != null && now >= trailStart)
        {
            float t = Math.Clamp((now - trailStart) / AnimateTime, 0f, 1f);
            trailingFill.fillAmount = trailFrom + (fill.fillAmount - trailFrom) * t;
            if (t >= 1f) trailStart = -1f;
        }
    }
}
