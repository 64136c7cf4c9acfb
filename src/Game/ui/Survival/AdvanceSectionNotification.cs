using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>The notice of a new section: the enemy theme's icons and "Level N".</summary>
public class AdvanceSectionNotification : SurvivalPanel
{
    public Text? levelDisplay;
    public Image[] iconDisplays = Array.Empty<Image>();
    public TweenComponent? openAnimation;

    protected override TweenComponent? Animation => openAnimation;

    /// <summary>Shows the first icons that fit, hides the other displays and names the enemy level.</summary>
    public void Show(Sprite?[] icons, int level)
    {
        for (int i = 0; i < iconDisplays.Length; i++)
            if (iconDisplays[i] != null) iconDisplays[i].gameObject.SetActive(false);
        int count = icons != null ? icons.Length : 0;
        if (count > iconDisplays.Length)
            Debug.LogWarning($"AdvanceSectionNotification: the theme has {count} icons but the notice shows {iconDisplays.Length}; the first ones are shown.");
        for (int i = 0; i < count && i < iconDisplays.Length; i++)
        {
            var display = iconDisplays[i];
            if (display == null) continue;
            display.sprite = icons![i];
            display.gameObject.SetActive(true);
        }
        Open();
        if (levelDisplay != null) levelDisplay.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }

    public void Close() => PlayClose();
}
