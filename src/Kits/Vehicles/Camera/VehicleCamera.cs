using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// The driving camera: follows its target from behind at <see cref="distance"/> and <see cref="height"/>,
/// pitched down by <see cref="angle"/>, swinging round after the target's heading with a little lag.
/// <see cref="NextView"/> steps through the vehicle's fixed views (hood, cockpit) and back to the follow view.
/// The follow view pulls in toward the vehicle when a building, a post or another car stands between
/// them, and eases back out once the way is clear. Put it on the camera's object; it moves its own
/// transform after the physics of the frame.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? target;
    public List<Transform> cameraViews = new();
    public float distance = 6f;
    public float height = 2f;
    /// <summary>Downward pitch of the follow view in degrees.</summary>
    public float angle = 12f;
    /// <summary>How quickly the follow view swings round to the target's heading (1/s).</summary>
    public float rotationDamping = 4f;
    /// <summary>How quickly the follow view catches up in height (1/s).</summary>
    public float heightDamping = 6f;

    /// <summary>Solid things the follow view keeps in front of; the target's own colliders never count.</summary>
    public LayerMask obstacleLayers = 1;
    /// <summary>Trigger volumes of see-through scenery (tree crowns) the follow view also keeps out of.</summary>
    public LayerMask sceneryLayers;
    /// <summary>Height above the target's origin from which the view looks for obstacles (about the roof).</summary>
    public float pivotHeight = 1.2f;
    /// <summary>Radius of the sweep that keeps the view off obstacles.</summary>
    public float clipRadius = 0.3f;
    /// <summary>Nearest the view comes to the pivot when pulled in.</summary>
    public float minDistance = 1f;
    /// <summary>How quickly the view moves back out once an obstacle is gone (1/s).</summary>
    public float returnSmooth = 3f;

    /// <summary>How far from the pivot the follow view sits this frame, after obstacles.</summary>
    public float currentDistance { get; private set; }

    /// <summary>−1 for the follow view, otherwise the index into <see cref="cameraViews"/>.</summary>
    public int currentView { get; private set; } = -1;

    float yaw;
    float currentHeight;
    bool placed;
    readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>Takes a vehicle's views, distance, height and pitch, and goes back to the follow view.</summary>
    public void SetSettings(List<Transform>? views, float distance, float height, float angle)
    {
        cameraViews.Clear();
        if (views != null)
        {
            for (int i = 0; i < views.Count; i++) if (views[i] != null) cameraViews.Add(views[i]);
        }
        this.distance = distance;
        this.height = height;
        this.angle = angle;
        currentView = -1;
    }

    public void SetSettings(VehicleCameraSettings settings) => SetSettings(settings.cameraViews, settings.distance, settings.height, settings.angle);

    /// <summary>Follows a new target and jumps straight behind it.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        placed = false;
        currentDistance = 0f;
    }

    /// <summary>Next fixed view, or back to the follow view after the last one.</summary>
    public void NextView()
    {
        currentView++;
        if (currentView >= cameraViews.Count) currentView = -1;
    }

    protected override void OnEnable()
    {
        placed = false;
        currentDistance = 0f;
    }

    protected override void LateUpdate()
    {
        var t = target;
        if (t == null) return;
        var self = transform;
        if (currentView >= 0 && currentView < cameraViews.Count && cameraViews[currentView] != null)
        {
            var view = cameraViews[currentView];
            self.SetPositionAndRotation(view.position, view.rotation);
            return;
        }

        var fwd = t.forward;
        float targetYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float targetHeight = t.position.Y + height;
        if (!placed)
        {
            yaw = targetYaw;
            currentHeight = targetHeight;
            placed = true;
        }
        else
        {
            float dt = Time.deltaTime;
            yaw = Mathf.LerpAngle(yaw, targetYaw, 1f - MathF.Exp(-rotationDamping * dt));
            currentHeight = Mathf.Lerp(currentHeight, targetHeight, 1f - MathF.Exp(-heightDamping * dt));
        }
        var rotation = Quaternion.Euler(angle, yaw, 0f);
        var flatBack = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, -distance);
        var position = t.position + flatBack;
        position.Y = currentHeight;
        self.SetPositionAndRotation(KeepClear(t, position), rotation);
    }

    /// <summary>
    /// The wanted position moved in along the line from the pivot above the target to where nothing
    /// stands between them: at once when something comes in the way, easing back out when it is gone.
    /// </summary>
    Vector3 KeepClear(Transform t, Vector3 wanted)
    {
        var pivot = t.position + new Vector3(0f, pivotHeight, 0f);
        var toCamera = wanted - pivot;
        float full = toCamera.Length();
        if (full < 1e-4f) return wanted;
        var dir = toCamera / full;
        float allowed = full;
        if (obstacleLayers.value != 0) allowed = MathF.Min(allowed, Nearest(t, pivot, dir, full, obstacleLayers, QueryTriggerInteraction.Ignore));
        if (sceneryLayers.value != 0) allowed = MathF.Min(allowed, Nearest(t, pivot, dir, full, sceneryLayers, QueryTriggerInteraction.Collide));
        allowed = MathF.Max(MathF.Min(minDistance, full), allowed);
        if (currentDistance <= 0f || allowed < currentDistance) currentDistance = allowed;
        else currentDistance += (allowed - currentDistance) * (1f - MathF.Exp(-returnSmooth * Time.deltaTime));
        currentDistance = MathF.Min(currentDistance, full);
        return pivot + dir * currentDistance;
    }

    /// <summary>How far the sweep from <paramref name="pivot"/> gets before meeting something that is not part of the target.</summary>
    float Nearest(Transform target, Vector3 pivot, Vector3 dir, float full, int mask, QueryTriggerInteraction triggers)
    {
        int n = Physics.SphereCastNonAlloc(pivot, clipRadius, dir, hits, full, mask, triggers);
        float nearest = full;
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            // Touched at the start (the pivot is inside it) or part of the vehicle itself.
            if (h.distance <= 0f || h.collider == null) continue;
            var other = h.collider.transform;
            if (other == target || other.IsChildOf(target)) continue;
            var body = h.collider.attachedRigidbody;
            if (body != null && (body.transform == target || body.transform.IsChildOf(target))) continue;
            nearest = MathF.Min(nearest, MathF.Max(0f, h.distance - 0.1f));
        }
        return nearest;
    }
}
