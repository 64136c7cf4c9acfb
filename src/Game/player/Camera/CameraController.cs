using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Korvel;

/// <summary>
/// The stage's simple follow camera, on the main camera beside the kit's: it follows a target from
/// behind at a fixed distance, turns with the look drag, and pulls in when something is in the way.
/// It runs while the kit camera is off (the glide, rides, cut-aways); enabling it glides the camera
/// from where it was into the follow position over a second.
/// </summary>
public class CameraController : Behaviour
{
    public const string NoTargetError = "isFollow is set to true but there is no target is set! SetTargetFollow must be called first!";

    public Camera? camera;
    public Transform? target;
    public float cameraOffset = 6f;
    public bool _lockRotation;
    public bool isFollowing;
    [NonSerialized] public RaycastHit hit;
    public float sensitivityX = 60f;
    public float sensitivityY = 3f;
    public float minimumY = -70f;
    public float maximumY = 70f;
    public float rotationY = -20f;
    public float rotationX;
    [NonSerialized] public Vector3 enableOffset;

    static int obstacleMask = -1;

    public Camera? Camera => camera;

    public bool lockRotation
    {
        get => _lockRotation;
        set
        {
            _lockRotation = value;
            if (!value) ReadRotation();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (camera == null) camera = GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ReadRotation();
        // Without a target there is no follow position to glide into.
        enableOffset = target != null ? transform.position - (target.position - transform.forward * cameraOffset) : Vector3.Zero;
        TweenManager.Kill(this);
        if (enableOffset != Vector3.Zero)
            TweenManager.To(() => enableOffset, v => enableOffset = v, Vector3.Zero, 1f).SetTarget(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TweenManager.Kill(this);
    }

    void ReadRotation()
    {
        var e = transform.eulerAngles;
        rotationY = -Mathf.DeltaAngle(0f, e.X);
        rotationX = e.Y;
    }

    public void SetTargetFollow(Transform? newTarget) => target = newTarget;

    public Transform? CurrentTarget() => target;

    public void StartFollow() => SetFollow(true);

    public void SetFollow(bool follow)
    {
        if (!follow)
        {
            isFollowing = false;
            return;
        }
        isFollowing = true;
        if (target == null)
        {
            Debug.LogError(NoTargetError);
            return;
        }
        FollowTarget();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (target == null || !isFollowing) return;
        if (!_lockRotation) Turn(Time.deltaTime);
        FollowTarget();
    }

    /// <summary>Turns by the look drag: pitch within its limits, yaw freely, eased in.</summary>
    public void Turn(float deltaTime)
    {
        var delta = RotationJoystick.delta;
        rotationY = Math.Clamp(rotationY + delta.Y * 0.75f * sensitivityY, minimumY, maximumY);
        rotationX = transform.localEulerAngles.Y + delta.X * 0.75f * sensitivityX;
        var want = Quaternion.Euler(-rotationY, rotationX, 0f);
        transform.rotation = Quaternion.Slerp(transform.rotation, want, deltaTime * 10f);
    }

    /// <summary>
    /// Places the camera behind the target; a wall in between puts it on the wall when that is near
    /// where the camera was, else 4 units behind the target.
    /// </summary>
    public void FollowTarget()
    {
        if (target == null) return;
        var back = -transform.forward;
        if (Physics.Raycast(target.position, back, out hit, cameraOffset, ObstacleMask, QueryTriggerInteraction.Ignore))
        {
            if (Vector3.Distance(hit.point, transform.position) < 4f) transform.position = hit.point;
            else transform.position = target.position - target.forward * 4f;
            return;
        }
        transform.position = target.position - transform.forward * cameraOffset + enableOffset;
    }

    static int ObstacleMask
    {
        get
        {
            if (obstacleMask == -1) obstacleMask = LayerMask.GetMask("Default", "Obstacle");
            return obstacleMask;
        }
    }
}
