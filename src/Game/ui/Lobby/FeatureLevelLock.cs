using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>Locks a lobby button until the unlocked level reaches <see cref="unlockLevel"/>; evaluated once on its first frame.</summary>
public class FeatureLevelLock : Behaviour
{
    public Button? targetBtn;
    public GameObject? lockVisual;
    /// <summary>Its own text is the prefix; the unlock level is appended while locked.</summary>
    public Text? message;
    public int unlockLevel;

    protected override void Start()
    {
        base.Start();
        var levels = KorvelLevelManager.Instance;
        int unlocked = levels != null ? levels.unlockedLevelIndex : SettingsStore.GetInt(PrefKeys.UnlockedLevel, 0);
        bool locked = unlocked < unlockLevel;
        if (locked && message != null) message.text += unlockLevel.ToString(CultureInfo.InvariantCulture);
        if (targetBtn != null) targetBtn.interactable = !locked;
        if (lockVisual != null) lockVisual.SetActive(locked);
    }
}
