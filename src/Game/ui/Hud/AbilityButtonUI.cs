using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The ability, medkit and hook buttons: the uses left (no number for one, an ad icon and a full cover
/// for none), the cooldown as a radial cover with its seconds, or as a ring while uses remain.
/// </summary>
public class AbilityButtonUI : Behaviour
{
    public Button? button;
    public ActivatibleButton? activeVisual;
    public Text? useCountDisplay;
    public Image? adsIcon;
    public Text? cooldownDisplay;
    /// <summary>The cooldown cover, filled radially.</summary>
    public Image? cover;
    /// <summary>The cooldown ring; its parent object is the ring group.</summary>
    public Image? outerBorder;
    public Image? iconDisplay;
    /// <summary>The last count shown.</summary>
    [NonSerialized] public int useCount;
    /// <summary>The last whole-second value written.</summary>
    [NonSerialized] public int lastCD;

    readonly char[] digits = new char[11];

    public void UpdateCount(int useCount)
    {
        this.useCount = useCount;
        if (useCount <= 0)
        {
            SetActive(adsIcon, true);
            SetActive(useCountDisplay, false);
            if (cover != null)
            {
                SetActive(cover, true);
                cover.fillAmount = 1f;
            }
            return;
        }
        SetActive(adsIcon, false);
        if (useCountDisplay != null)
        {
            if (useCount == 1) useCountDisplay.SetText(ReadOnlySpan<char>.Empty);
            else WriteNumber(useCountDisplay, useCount);
        }
        SetActive(useCountDisplay, true);
        SetActive(cover, false);
        SetRing(false);
    }

    /// <summary>
    /// <paramref name="time"/> is the whole seconds left (negative for none shown) and
    /// <paramref name="percent"/> the share of the cooldown still to run.
    /// </summary>
    public void UpdateCD(int time, float percent)
    {
        if (useCount > 0 || useCount == -1)
        {
            SetActive(cover, false);
            SetRing(true);
            if (outerBorder != null) outerBorder.fillAmount = 1f - percent;
            return;
        }
        SetRing(false);
        if (cover != null)
        {
            SetActive(cover, true);
            cover.fillAmount = percent;
        }
        if (cooldownDisplay == null) return;
        if (time < 0) cooldownDisplay.SetText(ReadOnlySpan<char>.Empty);
        else if (time != lastCD)
        {
            lastCD = time;
            WriteNumber(cooldownDisplay, time);
        }
    }

    public void Activate()
    {
        if (activeVisual != null) activeVisual.Activate();
    }

    public void Deactive()
    {
        if (activeVisual != null) activeVisual.Deactivate();
    }

    public void SetIcon(Sprite? icon)
    {
        if (iconDisplay != null) iconDisplay.sprite = icon;
    }

    /// <summary>Whether the ability is showing as switched on.</summary>
    public bool IsActive => activeVisual != null && activeVisual.isActive;

    void SetRing(bool show)
    {
        if (outerBorder == null) return;
        var group = outerBorder.transform.parent;
        var go = group != null ? group.gameObject : outerBorder.gameObject;
        if (go.activeSelf != show) go.SetActive(show);
    }

    void WriteNumber(Text text, int value)
    {
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        text.SetText(digits, written);
    }

    static void SetActive(Component? c, bool show)
    {
        if (c == null) return;
        var go = c.gameObject;
        if (go.activeSelf != show) go.SetActive(show);
    }
}
