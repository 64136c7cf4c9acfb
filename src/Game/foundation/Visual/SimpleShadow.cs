/*
 * Two ways of keeping a shadow object on the ground by casting a ray straight down each frame.
 * SimpleShadow follows a chosen target and toggles the shadow object by camera distance.
 * ShadowCaster works from its own position, adds fading and optional tilt, and skips work through
 * updateTime when the camera is far. Both look the main camera up again whenever their reference
 * is empty, and do nothing until one exists.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Korvel;

/// <summary>A blob shadow kept on the ground under its target; hidden when the camera is far away.</summary>
public class SimpleShadow : Behaviour
{
    public const float ShowDistance = 75f;
    public const float RayLength = 500f;

    public float heightAdjust;
    public int shadowLayer = ~0;
    public Transform? shadow;
    public Transform? targetTransform;
    [NonSerialized] public Camera? mainCam;

    protected override void Start()
    {
        base.Start();
        if (targetTransform == null) targetTransform = transform;
        mainCam = Camera.main;
        if (shadow == null) Debug.LogWarning($"SimpleShadow '{name}': no shadow object is set.");
    }

    protected override void Update()
    {
        base.Update();
        if (shadow == null) return;
        if (mainCam == null)
        {
            mainCam = Camera.main;
            if (mainCam == null) return;
        }
        // Squared distances avoid a square root: 75 units becomes a limit of 5625. The distance is
        // taken from this object, not from targetTransform.
        if (Vector3.DistanceSquared(mainCam.transform.position, transform.position) > ShowDistance * ShowDistance)
        {
            if (shadow.gameObject.activeSelf) shadow.gameObject.SetActive(false);
            return;
        }
        if (!shadow.gameObject.activeSelf) shadow.gameObject.SetActive(true);
        var target = targetTransform != null ? targetTransform : transform;
        var from = target.position;
        // X and Z come from the target and only the height from the hit, so ground at 2 with
        // heightAdjust 0.1 puts the shadow at 2.1. When the ray misses, the shadow keeps its last
        // place.
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, RayLength, shadowLayer, QueryTriggerInteraction.Ignore))
            shadow.SetPositionAndRotation(new Vector3(from.X, hit.point.Y + heightAdjust, from.Z), Quaternion.Identity);
    }
}

/// <summary>
/// A shadow placed on the floor under the object that fades as the object rises. Casters far from the
/// camera work twice a second at most; near ones every frame.
/// </summary>
public class ShadowCaster : Behaviour
{
    public const float NearDistance = 35f;
    public const float FarInterval = 0.5f;
    public const float RayLength = 100f;

    public GameObject? shadow;
    public int mask = ~0;
    public float fadeoutDistance = 1f;
    public float floorMargin = 0.02f;
    public bool alignWithNormal;
    public float marginFromCenter;
    [NonSerialized] public Camera? mainCam;
    [NonSerialized] public Renderer? shadowRenderer;
    [NonSerialized] public float updateTime;

    protected override void Start()
    {
        base.Start();
        mainCam = Camera.main;
        if (shadow != null) shadowRenderer = shadow.GetComponentInChildren<Renderer>(true);
        else Debug.LogWarning($"ShadowCaster '{name}': no shadow object is set.");
    }

    protected override void Update()
    {
        base.Update();
        // Only the far branch below moves updateTime ahead, so a near caster passes this test
        // every frame.
        if (shadow == null || updateTime > Time.time) return;
        if (mainCam == null)
        {
            mainCam = Camera.main;
            if (mainCam == null) return;
        }
        var own = transform.position;
        if (Vector3.DistanceSquared(mainCam.transform.position, own) > NearDistance * NearDistance)
        {
            // A far caster leaves its shadow where it was and only measures the distance again
            // half a second later.
            updateTime = Time.time + FarInterval;
            return;
        }
        if (!Physics.Raycast(own, -Vector3.UnitY, out var hit, RayLength, mask)) return;
        shadow.transform.position = hit.point + new Vector3(0f, floorMargin, 0f);
        // Rounded to hundredths, so 0.456 counts as 0.46 and the fade moves in small steps.
        float dist = MathF.Round(Vector3.Distance(own, hit.point) * 100f) / 100f;
        if (hit.distance <= marginFromCenter + 1f && shadowRenderer != null)
        {
            // With fadeoutDistance 1 and marginFromCenter 0, a height of 0.4 gives alpha 0.6 and a
            // height of 1 gives 0. The zero check avoids a division by zero.
            float fade = fadeoutDistance != 0f ? dist / fadeoutDistance : 0f;
            shadowRenderer.material.color = new Color(1f, 1f, 1f, 1f - Mathf.Clamp01(fade - marginFromCenter));
        }
        shadow.transform.rotation = alignWithNormal ? Quaternion.FromToRotation(Vector3.UnitY, hit.normal) : Quaternion.Identity;
    }
}
