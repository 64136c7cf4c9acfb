using Engine.Core;

namespace Kits.Vehicles;

/// <summary>
/// The driving camera: follows its target from behind at <see cref="distance"/> and <see cref="height"/>,
/// pitched down by <see cref="angle"/>, swinging round after the target's heading with a little lag.
/// <see cref="NextView"/> steps through the vehicle's fixed views (hood, cockpit) and back to the follow view.
/// Put it on the camera's object; it moves its own transform after the physics of the frame.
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

    /// <summary>−1 for the follow view, otherwise the index into <see cref="cameraViews"/>.</summary>
    public int currentView { get; private set; } = -1;

    float yaw;
    float currentHeight;
    bool placed;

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
    }

    /// <summary>Next fixed view, or back to the follow view after the last one.</summary>
    public void NextView()
    {
        currentView++;
        if (currentView >= cameraViews.Count) currentView = -1;
    }

    protected override void OnEnable() => placed = false;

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
        self.SetPositionAndRotation(position, rotation);
    }
}
