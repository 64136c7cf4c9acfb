/*
 * Drives the mount button's display from outside calls; nothing here reads input or counts time.
 * Activate and Deactivate swap the border and timer against the use-count holder, while
 * SetUseCount picks between the number and the ad icon. Both number writers format into one shared
 * char buffer instead of building strings.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>The summon-mount button: uses left or the ad icon, and the ride's remaining time while in use.</summary>
public class MountButton : Behaviour
{
    public Image? useBorder;
    public GameObject? useCountHolder;
    public Text? useCountDisplay;
    public Image? adsIcon;
    public Text? timeRemainDisplay;
    public Button? button;
    [NonSerialized] public int lastUseTime;
    public Image? iconDisplay;

    /// <summary>
    /// The longest content is 11 characters: int.MaxValue seconds gives eight minute digits, a
    /// colon and two second digits.
    /// </summary>
    readonly char[] buffer = new char[16];

    /// <summary>Shows <paramref name="time"/> seconds as "mm:ss"; the same value again writes nothing.</summary>
    public void UpdateUseTime(int time)
    {
        if (time == lastUseTime) return;
        // Stored before the null check and before clamping, so a text assigned later stays
        // unwritten until the value changes. It starts at 0, so a first call with 0 also writes
        // nothing.
        lastUseTime = time;
        if (timeRemainDisplay == null) return;
        int t = Math.Max(time, 0);
        int minutes = t / 60, seconds = t % 60;
        int n = 0;
        // Minutes are padded to two digits but may grow: 125 gives "02:05", 6000 gives "100:00".
        if (minutes >= 100)
        {
            minutes.TryFormat(buffer, out n, default, System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            buffer[0] = (char)('0' + minutes / 10);
            buffer[1] = (char)('0' + minutes % 10);
            n = 2;
        }
        buffer[n++] = ':';
        buffer[n++] = (char)('0' + seconds / 10);
        buffer[n++] = (char)('0' + seconds % 10);
        timeRemainDisplay.SetText(buffer, n);
    }

    public void SetIcon(Sprite? icon)
    {
        if (iconDisplay != null) iconDisplay.sprite = icon;
    }

    /// <summary>
    /// Toggles the number itself, not its holder, so a call during a ride leaves the holder hidden.
    /// </summary>
    public void SetUseCount(int count)
    {
        if (count <= 0)
        {
            Show(useCountDisplay, false);
            Show(adsIcon, true);
            return;
        }
        if (useCountDisplay != null)
        {
            count.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            useCountDisplay.SetText(buffer, n);
        }
        Show(useCountDisplay, true);
        Show(adsIcon, false);
    }

    public void Activate()
    {
        Show(useBorder, true);
        Show(timeRemainDisplay, true);
        if (useCountHolder != null) useCountHolder.SetActive(false);
    }

    public void Deactivate()
    {
        Show(useBorder, false);
        Show(timeRemainDisplay, false);
        if (useCountHolder != null) useCountHolder.SetActive(true);
    }

    static void Show(Component? c, bool show)
    {
        if (c != null && c.gameObject.activeSelf != show) c.gameObject.SetActive(show);
    }
}
