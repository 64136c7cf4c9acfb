using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The aim reticle at the centre of the HUD, in three faces: the hook reticle, the sniper scope and the
/// shooter reticle. It is aiming while its object is shown. Lock-on comes with the targeting.
/// </summary>
public class CrossHair : Behaviour
{
    public RectTransform? crossHairTransform;
    /// <summary>The object shown while aiming; this component's own when not set.</summary>
    public GameObject? crosshairObject;
    public GameObject? hookCrossHair;
    public GameObject? shooterCrossHair;
    /// <summary>The shooter reticle's shot pulse.</summary>
    public TweenComponent? shooterPulse;
    public Image? shooterSRBackground;
    public float pauseDuration = 0.2f;
    [NonSerialized] public float ePauseTime;
    /// <summary>How many shot kicks were played.</summary>
    [NonSerialized] public int recoilCount;

    GameObject Target => crosshairObject != null ? crosshairObject : gameObject;

    /// <summary>True while the crosshair is shown.</summary>
    public bool IsAiming
    {
        get => Target.activeInHierarchy;
        set { }
    }

    /// <summary>Whether the sniper scope is the face shown.</summary>
    public bool IsSniperShown => shooterSRBackground != null && shooterSRBackground.gameObject.activeSelf && IsAiming;

    /// <summary>Whether the hook reticle is the face shown.</summary>
    public bool IsHookShown => hookCrossHair != null && hookCrossHair.activeSelf && IsAiming;

    protected override void Start()
    {
        base.Start();
        Close();
    }

    /// <summary>The reticle's centre on the screen in pixels (bottom-left origin); the screen centre without a reticle.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            if (crossHairTransform != null && crossHairTransform.gameObject.activeInHierarchy)
            {
                Span<Vector3> c = stackalloc Vector3[4];
                crossHairTransform.GetWorldCorners(c);
                return new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
            }
            return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        }
    }

    public void Show(bool isHook, bool isSniper)
    {
        var target = Target;
        if (!target.activeSelf) target.SetActive(true);
        if (crossHairTransform != null) crossHairTransform.anchoredPosition = Vector2.Zero;
        if (isHook)
        {
            SetActive(hookCrossHair, true);
            SetActive(shooterCrossHair, false);
            SetActive(shooterSRBackground != null ? shooterSRBackground.gameObject : null, false);
            return;
        }
        SetActive(hookCrossHair, false);
        if (isSniper)
        {
            SetActive(shooterSRBackground != null ? shooterSRBackground.gameObject : null, true);
            SetActive(shooterCrossHair, false);
            return;
        }
        SetActive(shooterSRBackground != null ? shooterSRBackground.gameObject : null, false);
        SetActive(shooterCrossHair, true);
    }

    public void Close()
    {
        SetActive(shooterSRBackground != null ? shooterSRBackground.gameObject : null, false);
        SetActive(shooterCrossHair, false);
        SetActive(hookCrossHair, false);
        var target = Target;
        if (target.activeSelf) target.SetActive(false);
    }

    /// <summary>The kick of a shot: a short pause of the lock-on and the reticle's pulse.</summary>
    public void Recoil()
    {
        recoilCount++;
        ePauseTime = Time.time + pauseDuration;
        if (shooterPulse != null) shooterPulse.DORestart();
    }

    static void SetActive(GameObject? go, bool show)
    {
        if (go != null && go.activeSelf != show) go.SetActive(show);
    }
}
