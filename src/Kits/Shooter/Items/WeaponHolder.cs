using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Draws and hides the weapons a character has equipped. Hidden weapons are switched off (they cannot
/// fire); drawing brings them back after <see cref="drawTime"/>, or at once when immediate.
/// </summary>
public class WeaponHolder : KitBehaviour
{
    public ItemManager? itemManager;
    /// <summary>Seconds from a draw to the weapons being in hand.</summary>
    public float drawTime = 0.25f;
    /// <summary>Seconds from a hide to the weapons being put away.</summary>
    public float hideTime = 0.1f;

    /// <summary>The state asked for last: true after a hide until the next draw.</summary>
    [NonSerialized] public bool isHidden;
    [NonSerialized] public float changeTime;
    [NonSerialized] bool pending;

    public event Action? onDrawWeapon;
    public event Action? onHideWeapon;

    protected override void Awake()
    {
        base.Awake();
        if (itemManager == null) itemManager = GetComponent<ItemManager>();
    }

    /// <summary>Brings the equipped weapons out.</summary>
    public virtual void DrawWeapon(bool immediate = false)
    {
        isHidden = false;
        if (immediate || drawTime <= 0f) Apply();
        else Schedule(drawTime);
    }

    /// <summary>Puts the equipped weapons away.</summary>
    public virtual void HideWeapon(bool immediate = false)
    {
        isHidden = true;
        if (immediate || hideTime <= 0f) Apply();
        else Schedule(hideTime);
    }

    void Schedule(float delay)
    {
        pending = true;
        changeTime = Time.time + delay;
    }

    protected override void Update()
    {
        base.Update();
        if (pending && Time.time >= changeTime) Apply();
    }

    /// <summary>True when every equipped weapon shows the asked-for state.</summary>
    public bool isSettled => !pending;

    void Apply()
    {
        pending = false;
        var im = itemManager;
        if (im != null)
        {
            bool show = !isHidden;
            for (int a = 0; a < im.equipAreas.Count; a++)
            {
                var item = im.equipAreas[a].equippedItem;
                var obj = item != null ? item.equippedObject : null;
                if (obj == null || obj.activeSelf == show) continue;
                if (!show)
                {
                    var sw = obj.GetComponentInChildren<ShooterWeapon>(true);
                    if (sw != null) sw.CancelReload();
                }
                obj.SetActive(show);
            }
        }
        if (isHidden) onHideWeapon?.Invoke();
        else onDrawWeapon?.Invoke();
    }
}
