using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>One framing of the follow camera.</summary>
[Serializable]
public class CameraState
{
    public string name = "Default";
    /// <summary>How far behind the pivot the camera sits.</summary>
    public float distance = 3.5f;
    /// <summary>Height of the pivot above the target's origin.</summary>
    public float height = 1.6f;
    /// <summary>Sideways offset of the pivot; positive puts the camera over the right shoulder.</summary>
    public float sideOffset = 0.4f;
    public float fov = 60f;
    /// <summary>Seconds a blend into this state takes.</summary>
    public float smooth = 0.25f;
    public float minPitch = -60f;
    public float maxPitch = 70f;

    public CameraState() { }

    public CameraState(string name, float distance, float height, float sideOffset, float fov, float smooth = 0.25f)
    {
        this.name = name;
        this.distance = distance;
        this.height = height;
        this.sideOffset = sideOffset;
        this.fov = fov;
        this.smooth = smooth;
    }

    public void CopyFrom(CameraState other)
    {
        name = other.name;
        distance = other.distance;
        height = other.height;
        sideOffset = other.sideOffset;
        fov = other.fov;
        smooth = other.smooth;
        minPitch = other.minPitch;
        maxPitch = other.maxPitch;
    }

    /// <summary>This state as the blend of <paramref name="a"/> toward <paramref name="b"/> at <paramref name="t"/> (0..1).</summary>
    public void Lerp(CameraState a, CameraState b, float t)
    {
        distance = a.distance + (b.distance - a.distance) * t;
        height = a.height + (b.height - a.height) * t;
        sideOffset = a.sideOffset + (b.sideOffset - a.sideOffset) * t;
        fov = a.fov + (b.fov - a.fov) * t;
        minPitch = a.minPitch + (b.minPitch - a.minPitch) * t;
        maxPitch = a.maxPitch + (b.maxPitch - a.maxPitch) * t;
    }
}

/// <summary>
/// The third-person follow camera: orbits a pivot above its target by yaw and pitch from the look
/// input, frames it with the current named state (blended on a change), pulls in when scenery stands
/// between the pivot and the camera, and takes recoil kicks. Sits on the camera's object.
/// </summary>
public class ThirdPersonCamera : KitBehaviour
{
    public const string DefaultState = "Default";
    public const string AimingState = "Aiming";
    public const string SniperAimingState = "SRAiming";
    public const string VehicleState = "Vehicle";

    public Transform? target;
    /// <summary>The camera driven; found on this object when unset.</summary>
    public Camera? targetCamera;

    public List<CameraState> states = new()
    {
        // Behind and a little above, the character just left of centre.
        new CameraState(DefaultState, 4f, 1.9f, 0.5f, 60f, 0.3f),
        // Over the right shoulder: the character in the left third, the centre of the view (where
        // shots go) clear, the head below the centre line.
        new CameraState(AimingState, 2.75f, 1.85f, 0.75f, 50f, 0.2f),
        new CameraState(SniperAimingState, 0.6f, 1.6f, 0.3f, 20f, 0.1f),
        new CameraState(VehicleState, 7f, 2.2f, 0f, 65f, 0.4f),
    };

    /// <summary>Degrees of yaw per second for a look axis value of 1.</summary>
    public float xSensitivity = 60f;
    /// <summary>Degrees of pitch per second for a look axis value of 1.</summary>
    public float ySensitivity = 100f;
    /// <summary>Degrees per unit of raw mouse axis (used while the cursor is locked).</summary>
    public float mouseSensitivity = 2f;
    /// <summary>How quickly the camera's turn follows the wanted yaw and pitch; 0 turns at once.</summary>
    public float rotationSmooth = 18f;
    /// <summary>How quickly the pivot follows the target.</summary>
    public float followSmooth = 20f;

    /// <summary>What the camera does not pass through; none means the kit's obstacle layers.</summary>
    public LayerMask cullingLayer;
    /// <summary>Trigger volumes of see-through scenery (tree crowns) the camera also keeps out of; none means the kit's scenery layer.</summary>
    public LayerMask sceneryLayer;
    /// <summary>Radius of the sweep that keeps the camera off walls.</summary>
    public float clipRadius = 0.2f;
    /// <summary>Nearest the camera gets to the pivot when pulled in.</summary>
    public float minDistance = 0.3f;
    /// <summary>How quickly the camera moves back out once an obstacle is gone.</summary>
    public float returnSmooth = 6f;
    /// <summary>How quickly a recoil kick is taken up, per second.</summary>
    public float recoilSpeed = 20f;
    /// <summary>Seconds after the last kick before the view starts back to the aim.</summary>
    public float recoilRecoveryDelay = 0.08f;
    /// <summary>How quickly the kicked view settles back on the aim, per second (a fraction of the kick left).</summary>
    public float recoilRecovery = 7f;
    /// <summary>Farthest, in degrees, a burst kicks the view off the aim: a long burst climbs no higher.</summary>
    public float recoilMaxOffset = 12f;
    /// <summary>Slowest the view returns, degrees per second, so the last of a kick does not linger.</summary>
    public float recoilRecoveryMinSpeed = 4f;
    public bool lockCamera;

    /// <summary>The wanted yaw (degrees about the vertical): where the player aims, without recoil.</summary>
    public float mouseX;
    /// <summary>The wanted pitch (degrees; positive looks down), without recoil.</summary>
    public float mouseY = 10f;
    /// <summary>How far recoil has kicked the view off the aim: x degrees of yaw, y degrees up.</summary>
    public Vector2 recoilOffset => recoil;

    /// <summary>The framing in use this frame (the blend's present value).</summary>
    public readonly CameraState lerpState = new();
    public CameraState? currentState { get; private set; }
    public string currentStateName => currentState != null ? currentState.name : DefaultState;
    /// <summary>Distance after obstacle avoidance this frame.</summary>
    public float currentDistance { get; private set; }
    public bool isBlending => blendT < 1f;
    /// <summary>A <see cref="FocusOn"/> turn is under way.</summary>
    public bool isFocusing => hasFocus;

    readonly CameraState blendFrom = new();
    float blendT = 1f, blendDuration;
    float yaw, pitch;
    Vector3 pivot;
    bool placed;
    Vector2 pendingRecoil, recoil;
    float lastKick = float.NegativeInfinity;
    bool hasFocus;
    Vector3 focusPoint;

    protected override void Awake()
    {
        base.Awake();
        KitLayers.RegisterTags();
        if (cullingLayer.value == 0) cullingLayer = KitLayers.CameraObstacleMask;
        if (sceneryLayer.value == 0) sceneryLayer = KitLayers.SceneryMask;
        if (targetCamera == null) targetCamera = GetComponent<Camera>();
        if (currentState == null) ResetState();
        yaw = mouseX;
        pitch = mouseY;
    }

    /// <summary>Follows <paramref name="newTarget"/>, starting behind it.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        placed = false;
        pendingRecoil = recoil = Vector2.Zero;
        if (newTarget != null)
        {
            var e = newTarget.eulerAngles;
            mouseX = yaw = e.Y;
        }
    }

    public CameraState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].name, name, StringComparison.Ordinal)) return states[i];
        return null;
    }

    /// <summary>Switches to a named framing, blending over its <see cref="CameraState.smooth"/> seconds or at once.</summary>
    public void ChangeState(string name, bool blend)
    {
        var next = FindState(name);
        if (next == null)
        {
            Debug.LogWarning($"ThirdPersonCamera: there is no camera state \"{name}\"; the camera keeps \"{currentStateName}\".");
            return;
        }
        if (next == currentState && !isBlending) return;
        currentState = next;
        if (blend && next.smooth > 0f && lerpState.distance > 0f)
        {
            blendFrom.CopyFrom(lerpState);
            blendT = 0f;
            blendDuration = next.smooth;
        }
        else
        {
            lerpState.CopyFrom(next);
            blendT = 1f;
        }
        ApplyFov();
    }

    /// <summary>Back to the "Default" framing (blended).</summary>
    public void ResetState()
    {
        var def = FindState(DefaultState);
        if (def == null)
        {
            if (states.Count == 0) states.Add(new CameraState());
            def = states[0];
        }
        bool first = currentState == null;
        ChangeState(def.name, !first);
    }

    /// <summary>
    /// Turns the camera to look at a world point. The turn ends once the view is on the point (or on
    /// look input); the camera then stays where it turned to instead of tracking the point.
    /// </summary>
    public void FocusOn(Vector3 point)
    {
        hasFocus = true;
        focusPoint = point;
    }

    /// <summary>Adds look input: the axes' values times the sensitivities and the frame time.</summary>
    public void RotateCamera(float x, float y)
    {
        if (lockCamera) return;
        float dt = Time.deltaTime;
        if (x != 0f || y != 0f) hasFocus = false;
        mouseX += x * xSensitivity * dt;
        mouseY -= y * ySensitivity * dt;
        ClampPitch();
    }

    /// <summary>Adds raw mouse motion (degrees by <see cref="mouseSensitivity"/>), not scaled by the frame time.</summary>
    public void RotateCameraRaw(float x, float y)
    {
        if (lockCamera) return;
        if (x != 0f || y != 0f) hasFocus = false;
        mouseX += x * mouseSensitivity;
        mouseY -= y * mouseSensitivity;
        ClampPitch();
    }

    /// <summary>
    /// A kick of the view: <paramref name="horizontal"/> degrees of yaw and <paramref name="vertical"/>
    /// degrees up, taken up over a few frames. Once the kicks stop the view settles back on the aim.
    /// </summary>
    public void Recoil(float horizontal, float vertical)
    {
        pendingRecoil += new Vector2(horizontal, vertical);
        lastKick = Time.time;
    }

    void ClampPitch()
    {
        mouseY = Math.Clamp(mouseY, lerpState.minPitch, lerpState.maxPitch);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        CameraMovement(Time.deltaTime);
    }

    /// <summary>Moves the camera for one frame of <paramref name="dt"/> seconds.</summary>
    public void CameraMovement(float dt)
    {
        if (currentState == null) ResetState();
        AdvanceBlend(dt);
        if (target == null) return;

        UpdateRecoil(dt);
        if (hasFocus) AimAtFocus();
        ClampPitch();

        // The view is the aim plus what recoil still holds of its kicks, within the pitch limits.
        float viewYaw = mouseX + recoil.X;
        float viewPitch = Math.Clamp(mouseY - recoil.Y, lerpState.minPitch, lerpState.maxPitch);
        float rk = rotationSmooth > 0f && placed ? MathF.Min(1f, rotationSmooth * dt) : 1f;
        yaw += Mathf.DeltaAngle(yaw, viewYaw) * rk;
        pitch += (viewPitch - pitch) * rk;
        if (hasFocus && MathF.Abs(Mathf.DeltaAngle(yaw, mouseX)) < 0.1f && MathF.Abs(mouseY - pitch) < 0.1f) hasFocus = false;

        var state = lerpState;
        var wantPivot = target.position + new Vector3(0f, state.height, 0f);
        float fk = followSmooth > 0f && placed ? MathF.Min(1f, followSmooth * dt) : 1f;
        pivot = placed ? Vector3.Lerp(pivot, wantPivot, fk) : wantPivot;

        var rotation = Quaternion.Euler(pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var shoulder = pivot + right * state.sideOffset;

        // Keep the shoulder point itself out of walls beside the pivot.
        if (state.sideOffset != 0f && Sweep(pivot, right * MathF.Sign(state.sideOffset), MathF.Abs(state.sideOffset), out float side))
            shoulder = pivot + right * MathF.Sign(state.sideOffset) * MathF.Max(0f, side - 0.05f);

        float wanted = MathF.Max(minDistance, state.distance);
        float allowed = wanted;
        if (Sweep(shoulder, -forward, wanted, out float back))
            allowed = MathF.Max(minDistance, back - 0.05f);
        // Pull in at once; ease back out.
        if (!placed || allowed < currentDistance) currentDistance = allowed;
        else currentDistance += (allowed - currentDistance) * MathF.Min(1f, returnSmooth * dt);

        transform.SetPositionAndRotation(shoulder - forward * currentDistance, rotation);
        placed = true;
    }

    /// <summary>The nearest of the solid obstacles and the scenery volumes the camera's sphere meets along a sweep.</summary>
    bool Sweep(Vector3 from, Vector3 direction, float distance, out float nearest)
    {
        nearest = distance;
        bool found = false;
        if (Physics.SphereCast(from, clipRadius, direction, out var hit, distance, cullingLayer, QueryTriggerInteraction.Ignore))
        {
            nearest = hit.distance;
            found = true;
        }
        if (sceneryLayer.value != 0 && Physics.SphereCast(from, clipRadius, direction, out var leaves, nearest, sceneryLayer, QueryTriggerInteraction.Collide)
            && leaves.distance < nearest)
        {
            nearest = leaves.distance;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Takes up the pending kicks into the view's offset from the aim, then, a moment after the last
    /// kick, eases the offset back to nothing, so the view comes back to where the player aimed.
    /// </summary>
    void UpdateRecoil(float dt)
    {
        if (pendingRecoil != Vector2.Zero)
        {
            float k = recoilSpeed > 0f ? MathF.Min(1f, recoilSpeed * dt) : 1f;
            var step = pendingRecoil * k;
            if (pendingRecoil.LengthSquared() < 1e-6f) step = pendingRecoil;
            recoil += step;
            pendingRecoil -= step;
            float held = recoil.Length();
            if (recoilMaxOffset > 0f && held > recoilMaxOffset) recoil *= recoilMaxOffset / held;
        }
        if (recoil == Vector2.Zero || Time.time - lastKick < recoilRecoveryDelay) return;
        float left = recoil.Length();
        float speed = MathF.Max(left * MathF.Max(0f, recoilRecovery), recoilRecoveryMinSpeed);
        float move = speed * dt;
        recoil = move >= left ? Vector2.Zero : recoil * (1f - move / left);
    }

    /// <summary>
    /// Wanted yaw and pitch that put the centre ray, which runs from the shoulder point beside the
    /// pivot, through the focus point: the bearing from the pivot less the angle the shoulder offset
    /// takes up at that distance, and the pitch from the shoulder.
    /// </summary>
    void AimAtFocus()
    {
        var to = focusPoint - pivot;
        float flat = new Vector2(to.X, to.Z).Length();
        if (flat < 1e-3f && MathF.Abs(to.Y) < 1e-3f) return;
        float side = lerpState.sideOffset;
        float bearing = MathF.Atan2(to.X, to.Z);
        float along = flat;
        if (flat > 1e-3f && MathF.Abs(side) > 1e-4f)
        {
            // Nearer than the offset itself, the centre ray cannot pass through the point: face it.
            if (MathF.Abs(side) < flat)
            {
                bearing -= MathF.Asin(side / flat);
                along = MathF.Sqrt(flat * flat - side * side);
            }
        }
        mouseX = bearing * 180f / MathF.PI;
        mouseY = -MathF.Atan2(to.Y, along) * 180f / MathF.PI;
    }

    void AdvanceBlend(float dt)
    {
        if (currentState == null || blendT >= 1f) return;
        blendT = blendDuration > 0f ? MathF.Min(1f, blendT + dt / blendDuration) : 1f;
        // Smoothstep, so the blend eases in and out.
        float t = blendT * blendT * (3f - 2f * blendT);
        lerpState.Lerp(blendFrom, currentState, t);
        lerpState.name = currentState.name;
        ApplyFov();
    }

    void ApplyFov()
    {
        if (targetCamera != null) targetCamera.fieldOfView = lerpState.fov;
    }

    /// <summary>The camera's ray through the screen centre, for aiming.</summary>
    public Ray CenterRay()
    {
        if (targetCamera != null) return targetCamera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        return new Ray(transform.position, transform.forward);
    }
}
