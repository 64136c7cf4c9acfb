using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The pooled objective marker: an icon on the HUD over its target, with the distance to the player
/// (world units ÷ 3, in m) refreshed every 0.03 s. It goes back to the pool when its target is hidden.
/// </summary>
public class MissionIndicator : PoolableBehaviour
{
    public float UpdateFrequency = 0.03f;
    [NonSerialized] public float UpdateCD;
    public Color baseColor = Color.white;
    public WorldSpaceOverlayElement? indicator;
    public Image? icon;
    public Image? iconFocus;
    public Text? distanceDisplay;
    [NonSerialized] public Transform? target;
    [NonSerialized] public float height;

    readonly char[] buffer = new char[32];
    int shownDistance = -1;

    public override void WakeUp()
    {
        base.WakeUp();
        target = null;
        if (indicator != null) indicator.alwaysShow = true;
        SetColor(baseColor);
        ShowDistance(true);
    }

    /// <summary>Follows <paramref name="target"/> at its own position.</summary>
    public void SetUp(Transform target)
    {
        transform.SetParent(null, true);
        this.target = target;
        height = 0f;
        if (target != null) transform.position = target.position;
    }

    /// <summary>Follows the collider's object, above its bounds by max(a quarter of its height, 1).</summary>
    public void SetUp(Collider collider)
    {
        transform.SetParent(null, true);
        if (collider == null)
        {
            target = null;
            return;
        }
        target = collider.transform;
        float h = collider.bounds.size.Y;
        height = h + MathF.Max(h * 0.25f, 1f);
        transform.position = target.position + new Vector3(0f, height, 0f);
    }

    public void SetColor(Color color)
    {
        if (icon != null) icon.color = color;
        if (iconFocus != null) iconFocus.color = color;
    }

    public void ShowDistance(bool show)
    {
        if (distanceDisplay != null) distanceDisplay.gameObject.SetActive(show);
    }

    public void SetAlwaysShow(bool show)
    {
        if (indicator != null) indicator.alwaysShow = show;
    }

    /// <summary>Distance readout: world distance ÷ 3, rounded half to even.</summary>
    public static int ReadoutOf(float worldDistance) => (int)MathF.Round(worldDistance / 3f, MidpointRounding.ToEven);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (target != null && !target.gameObject.activeInHierarchy)
        {
            var pool = SimpleObjectPool.Instance;
            if (pool != null) pool.Return(this);
            else DoCache();
            return;
        }
        transform.rotation = Quaternion.Identity;
        if (target != null) transform.position = target.position + new Vector3(0f, height, 0f);
        if (UpdateCD <= 0f)
        {
            UpdateCD = UpdateFrequency;
            RefreshDistance();
        }
        UpdateCD -= Time.deltaTime;
    }

    void RefreshDistance()
    {
        if (distanceDisplay == null || !distanceDisplay.gameObject.activeSelf) return;
        var stage = ExtraStageManager.Instance;
        var player = stage != null ? stage.player : null;
        if (player == null) return;
        int d = ReadoutOf(Vector3.Distance(transform.position, player.transform.position));
        if (d == shownDistance) return;
        shownDistance = d;
        d.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        buffer[n++] = 'm';
        distanceDisplay.SetText(buffer, n);
    }
}
