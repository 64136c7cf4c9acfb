using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>The follow camera's set-up for one vehicle: fixed views (hood, cockpit), distance, height and pitch.</summary>
[Serializable]
public sealed class VehicleCameraSettings
{
    public List<Transform> cameraViews = new();
    public float distance = 6f;
    public float height = 2f;
    /// <summary>Downward pitch of the follow view in degrees.</summary>
    public float angle = 12f;
}

/// <summary>
/// Arcade vehicle physics on a <see cref="Rigidbody"/> with ray-cast wheels: spring and damper
/// suspension, tyre grip with a friction ellipse (so a locked or overdriven wheel slides), an engine
/// whose torque goes through an automatic gearbox, brakes, a drift handbrake, nitro and steering that
/// narrows with speed. Inputs come from the status: the player's <see cref="DriveInputs"/>, the AI
/// driver's <see cref="aiAccel"/>/<see cref="aiSteer"/>/<see cref="aiBrake"/> (read only in status AI),
/// or nothing for an empty vehicle, which stands braked.
/// </summary>
public abstract class VehicleController : Behaviour
{
    public const float KmhPerMs = 3.6f;
    /// <summary>How long after being enabled an empty vehicle is held in place while it settles on its wheels.</summary>
    public const float EmptySettleSeconds = 2f;

    // ---------------------------------------------------------------- set-up

    public WheelSlot[] wheels = Array.Empty<WheelSlot>();
    /// <summary>Centre of mass in the vehicle's local frame (low, for stability).</summary>
    public Vector3 centerOfMass = new(0f, 0.45f, 0f);
    /// <summary>Layers the wheels stand on.</summary>
    public int wheelMask = Engine.Physics.Physics.DefaultRaycastLayers;

    [Serializable]
    public sealed class EngineSettings
    {
        /// <summary>Top speed forward in km/h (the engine stops pushing there).</summary>
        public float maxSpeed = 150f;
        /// <summary>Top speed in reverse, km/h.</summary>
        public float reverseSpeed = 35f;
        /// <summary>Top speed while an AI drives, km/h.</summary>
        public float aiMaxSpeed = 80f;
        /// <summary>Peak engine torque in newton metres.</summary>
        public float torque = 420f;
        public float idleRPM = 900f;
        public float peakRPM = 4200f;
        public float maxRPM = 6500f;
        public float shiftUpRPM = 5800f;
        public float shiftDownRPM = 2600f;
        /// <summary>Forward gear ratios, first gear first.</summary>
        public float[] gearRatios = { 3.4f, 2.2f, 1.6f, 1.25f, 1.0f };
        public float reverseRatio = 3.2f;
        public float finalDrive = 4.2f;
        public float efficiency = 0.85f;
        /// <summary>Seconds without drive while a gear changes.</summary>
        public float shiftTime = 0.15f;
        /// <summary>Deceleration in m/s² when rolling off the throttle.</summary>
        public float coastDeceleration = 0.8f;
    }

    [Serializable]
    public sealed class HandlingSettings
    {
        /// <summary>Total brake force in newtons.</summary>
        public float brakeForce = 14000f;
        /// <summary>Brake force of each handbrake wheel in newtons.</summary>
        public float handbrakeForce = 5000f;
        public float maxSteerAngle = 34f;
        /// <summary>Steering limit at top speed; it narrows linearly from <see cref="maxSteerAngle"/> at standstill.</summary>
        public float highSpeedSteerAngle = 9f;
        /// <summary>How fast the player's steering follows the input, full locks per second.</summary>
        public float steerSpeed = 3.5f;
        public float suspensionSpring = 35000f;
        public float suspensionDamper = 3800f;
        /// <summary>Force per metre of compression difference across an axle.</summary>
        public float antiRoll = 9000f;
        /// <summary>Friction coefficient along the tyre.</summary>
        public float forwardGrip = 1.35f;
        /// <summary>Friction coefficient across the tyre.</summary>
        public float sideGrip = 1.25f;
        /// <summary>Share of side grip left on the handbrake wheels while it is pulled.</summary>
        public float handbrakeSideGrip = 0.45f;
        /// <summary>Largest drift angle in degrees (between heading and travel) before the vehicle is turned back into line.</summary>
        public float maxDriftAngle = 45f;
        /// <summary>Yaw acceleration per radian of drift beyond <see cref="maxDriftAngle"/>, 1/s².</summary>
        public float driftRecovery = 14f;
        /// <summary>Where tyre forces act: 0 at the ground contact, 1 at the height of the centre of mass (no roll from cornering).</summary>
        public float tyreForceHeight = 0.55f;
        /// <summary>Downward force per (m/s)² of speed, for grip at speed.</summary>
        public float downforce = 1.2f;
        /// <summary>Air drag per (m/s)².</summary>
        public float airDrag = 0.35f;
        /// <summary>Tilt in degrees beyond which the vehicle is helped back upright.</summary>
        public float uprightAngle = 30f;
        /// <summary>Angular acceleration per radian of extra tilt, 1/s².</summary>
        public float uprightStrength = 14f;
    }

    [Serializable]
    public sealed class NitroSettings
    {
        /// <summary>Extra acceleration in m/s² while nitro burns.</summary>
        public float acceleration = 7f;
        /// <summary>Seconds of boost in a full tank.</summary>
        public float duration = 4f;
        /// <summary>Tank filled per second while the nitro button is up, as a share of a full tank.</summary>
        public float recharge = 0.1f;
        /// <summary>Top speed factor while burning.</summary>
        public float speedFactor = 1.2f;
    }

    public EngineSettings engine = new();
    public HandlingSettings handling = new();
    public NitroSettings nitro = new();
    public VehicleCameraSettings cameraSettings = new();

    /// <summary>Front point an AI driver casts its obstacle rays from; may be absent.</summary>
    public Transform? raycastPoint;

    // ---------------------------------------------------------------- sounds

    /// <summary>Engine loop; its pitch follows the revs.</summary>
    public AudioSource? engineSound;
    /// <summary>Nitro loop, playing while nitro burns.</summary>
    public AudioSource? nitroSound;
    /// <summary>Crash one-shot source.</summary>
    public AudioSource? crashSound;
    /// <summary>Crashes below this relative speed (m/s) make no sound.</summary>
    public float crashSoundMinSpeed = 2f;

    /// <summary>
    /// The game's sound switch: when set and it answers false, the kit starts no new sound (engine,
    /// nitro, skids, crashes, doors). Playing sounds are muted through <see cref="engineSoundsMuted"/>.
    /// </summary>
    public static Func<bool>? soundGate { get => VehicleHooks.soundGate.value; set => VehicleHooks.soundGate.value = value; }

    /// <summary>Whether the kit may start a sound now.</summary>
    public static bool SoundsAllowed
    {
        get
        {
            var gate = soundGate;
            return gate == null || gate();
        }
    }

    // ---------------------------------------------------------------- driver

    VehicleStatus statusField = VehicleStatus.EmptyOff;

    /// <summary>Who drives; every set raises <see cref="StatusChanged"/>.</summary>
    public VehicleStatus status
    {
        get => statusField;
        set
        {
            statusField = value;
            StatusChanged?.Invoke(value);
        }
    }

    public event Action<VehicleStatus>? StatusChanged;

    /// <summary>AI accelerator, −1 (full reverse) .. 1 (full throttle); read every physics step in status AI only.</summary>
    public float aiAccel;
    /// <summary>AI steering, −1 (full left) .. 1 (full right); read every physics step in status AI only.</summary>
    public float aiSteer;
    /// <summary>AI brake: full brakes, no throttle; read every physics step in status AI only.</summary>
    public bool aiBrake;
    /// <summary>
    /// When set, <see cref="aiAccel"/> is a cruising speed rather than a throttle: its size is the share of
    /// <see cref="EngineSettings.aiMaxSpeed"/> (in reverse, of <see cref="EngineSettings.reverseSpeed"/>) the
    /// vehicle drives at, with the whole engine to get there. A driver that only scales one factor (a
    /// chase boost) then changes the speed, not just the pull. Off: the driver keeps its own speed.
    /// </summary>
    public bool aiAccelSetsSpeed;

    /// <summary>True while nobody drives (EmptyOff or EmptyOn).</summary>
    public bool isEmpty => statusField == VehicleStatus.EmptyOff || statusField == VehicleStatus.EmptyOn;

    /// <summary>Game time at which the vehicle was last enabled (the empty-vehicle settling window starts here).</summary>
    public float enableTime { get; private set; }

    /// <summary>Raised for every collision the body enters, after the crash sound.</summary>
    public event Action<VehicleController, Collision>? Collided;

    // ---------------------------------------------------------------- outputs

    /// <summary>Speed in km/h (always positive), written every physics step.</summary>
    public float vehicleSpeed { get; private set; }
    /// <summary>Speed along the vehicle's forward axis in km/h, negative when rolling backward.</summary>
    public float forwardSpeed { get; private set; }
    /// <summary>−1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int currentGear { get; private set; }
    public bool neutralGear => currentGear == 0;
    public bool reversing => currentGear < 0;
    public float motorRPM { get; private set; }
    /// <summary>Nitro tank, 0..1.</summary>
    public float nitroAmount { get; private set; } = 1f;
    public bool nitroActive { get; private set; }
    /// <summary>Steering actually applied, −1..1.</summary>
    public float steerValue { get; private set; }
    /// <summary>Throttle actually applied after the input was read, −1..1.</summary>
    public float throttleValue { get; private set; }
    public bool handbrakeOn { get; private set; }
    /// <summary>Wheels touching the ground at the last step.</summary>
    public int groundedWheels { get; private set; }

    public Rigidbody? rbody { get; private set; }

    bool engineMutedField;

    /// <summary>Mutes the engine and nitro loops (they keep running silently).</summary>
    public bool engineSoundsMuted
    {
        get => engineMutedField;
        set
        {
            engineMutedField = value;
            if (engineSound != null) engineSound.mute = value;
            if (nitroSound != null) nitroSound.mute = value;
        }
    }

    // ---------------------------------------------------------------- runtime

    // Wheel rays of the car being stepped, shared by all cars (the steps run one after another).
    static Vector3[] rayOrigins = new Vector3[4];
    static float[] rayReach = new float[4];
    static RaycastHit[] rayHits = new RaycastHit[4];

    float shiftTimer;
    float restTimer;
    /// <summary>Share of the AI's top speed to cruise at this step (1 unless <see cref="aiAccelSetsSpeed"/>).</summary>
    float aiSpeedShare = 1f;
    float footBrake;
    float driveAmount;

    protected override void Awake()
    {
        rbody = GetComponent<Rigidbody>();
        if (rbody == null)
        {
            Debug.LogError($"{GetType().Name} on '{name}' needs a Rigidbody on the same object; it is switched off.");
            enabled = false;
            return;
        }
        rbody.centerOfMass = centerOfMass;
        ValidateSetUp();
        PairAxles();
    }

    /// <summary>Repairs set-up values the physics cannot work with, saying what was changed.</summary>
    void ValidateSetUp()
    {
        if (wheels == null) wheels = Array.Empty<WheelSlot>();
        if (wheels.Length == 0) Debug.LogWarning($"{GetType().Name} on '{name}' has no wheels; it will only slide on its body.");
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) { Debug.LogError($"{GetType().Name} on '{name}': wheel {i} is missing; it is left out."); continue; }
            if (!(w.radius > 0f) || !float.IsFinite(w.radius)) { Debug.LogError($"{GetType().Name} on '{name}': wheel {i} has radius {w.radius}; 0.34 is used."); w.radius = 0.34f; }
            if (!(w.suspensionDistance > 0f) || !float.IsFinite(w.suspensionDistance)) { Debug.LogError($"{GetType().Name} on '{name}': wheel {i} has suspension travel {w.suspensionDistance}; 0.3 is used."); w.suspensionDistance = 0.3f; }
        }
        var e = engine;
        if (e.gearRatios == null || e.gearRatios.Length == 0)
        {
            Debug.LogError($"{GetType().Name} on '{name}' has no forward gears; a five-speed box is used.");
            e.gearRatios = new[] { 3.4f, 2.2f, 1.6f, 1.25f, 1.0f };
        }
        for (int i = 0; i < e.gearRatios.Length; i++)
        {
            if (e.gearRatios[i] > 0f && float.IsFinite(e.gearRatios[i])) continue;
            Debug.LogError($"{GetType().Name} on '{name}': gear {i + 1} has ratio {e.gearRatios[i]}; 1 is used.");
            e.gearRatios[i] = 1f;
        }
        if (!(e.maxRPM > e.idleRPM))
        {
            Debug.LogError($"{GetType().Name} on '{name}': the rev limit {e.maxRPM} is not above idle {e.idleRPM}; 6500 and 900 are used.");
            e.maxRPM = 6500f;
            e.idleRPM = 900f;
        }
    }

    protected override void OnEnable()
    {
        enableTime = Time.time;
        ResetState();
    }

    /// <summary>The loops are only stopped from the frame work, which no longer runs: stop them here.</summary>
    protected override void OnDisable()
    {
        if (engineSound != null && engineSound.isPlaying) engineSound.Stop();
        if (nitroSound != null && nitroSound.isPlaying) nitroSound.Stop();
        var all = wheels ?? Array.Empty<WheelSlot>();
        for (int i = 0; i < all.Length; i++)
        {
            var s = all[i]?.skidSound;
            if (s != null && s.isPlaying) s.Stop();
        }
    }

    /// <summary>Clears the transient driving state: gear, revs, timers, wheel contacts; fills the nitro tank.</summary>
    public virtual void ResetState()
    {
        currentGear = 0;
        motorRPM = 0f;
        shiftTimer = restTimer = footBrake = driveAmount = 0f;
        nitroAmount = 1f;
        nitroActive = false;
        steerValue = throttleValue = 0f;
        handbrakeOn = false;
        vehicleSpeed = forwardSpeed = 0f;
        for (int i = 0; i < wheels.Length; i++) wheels[i]?.ClearState();
    }

    /// <summary>Pairs each wheel with the one mirrored across the vehicle on the same axle, for the anti-roll bar.</summary>
    void PairAxles()
    {
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) wheels[i].partner = -1;
        for (int i = 0; i < wheels.Length; i++)
        {
            var a = wheels[i];
            if (a == null || a.partner >= 0) continue;
            for (int j = i + 1; j < wheels.Length; j++)
            {
                var b = wheels[j];
                if (b == null || b.partner >= 0) continue;
                if (MathF.Abs(a.localPosition.Z - b.localPosition.Z) < 0.05f && a.localPosition.X * b.localPosition.X < 0f)
                {
                    a.partner = j;
                    b.partner = i;
                    break;
                }
            }
        }
    }

    // ---------------------------------------------------------------- the physics step

    protected override void FixedUpdate()
    {
        var rb = rbody;
        if (rb == null) return;
        float dt = Time.fixedDeltaTime;
        if (!(dt > 0f)) return;

        var forward = transform.forward;
        var velocity = rb.velocity;
        forwardSpeed = Vector3.Dot(velocity, forward) * KmhPerMs;
        vehicleSpeed = velocity.Length() * KmhPerMs;

        if (isEmpty && rb.IsSleeping())
        {
            throttleValue = steerValue = 0f;
            forwardSpeed = vehicleSpeed = 0f;
            UpdateEngineIdle(dt);
            return;
        }

        ReadInputs(out float throttle, out float steerTarget, out bool handbrake, out bool wantNitro, out bool smoothSteer, out float brakeInput);
        throttleValue = throttle;
        handbrakeOn = handbrake;
        steerValue = smoothSteer
            ? Mathf.MoveTowards(steerValue, steerTarget, handling.steerSpeed * dt * (MathF.Abs(steerTarget) < MathF.Abs(steerValue) ? 1.6f : 1f))
            : steerTarget;

        SenseGround(rb);
        UpdateGearbox(throttle, brakeInput, dt);
        UpdateNitro(wantNitro, dt);
        if (isEmpty && HoldEmptyVehicle(rb, dt)) return;
        ApplySuspension(rb);
        ApplyTyres(rb, dt);
        ApplyBodyForces(rb, dt);
    }

    /// <summary>Reads the inputs the status selects: the player's shared inputs, the AI's, or none (braked) for an empty vehicle.</summary>
    void ReadInputs(out float throttle, out float steer, out bool handbrake, out bool wantNitro, out bool smoothSteer, out float brake)
    {
        switch (statusField)
        {
            case VehicleStatus.Player:
                throttle = DriveInputs.Throttle;
                steer = Math.Clamp(DriveInputs.steer, -1f, 1f);
                handbrake = DriveInputs.brake;
                wantNitro = DriveInputs.shift;
                smoothSteer = true;
                brake = 0f;
                break;
            case VehicleStatus.AI:
                throttle = aiBrake ? 0f : Math.Clamp(float.IsFinite(aiAccel) ? aiAccel : 0f, -1f, 1f);
                aiSpeedShare = 1f;
                if (aiAccelSetsSpeed && throttle != 0f)
                {
                    aiSpeedShare = MathF.Abs(throttle);
                    throttle = MathF.Sign(throttle);
                }
                steer = Math.Clamp(float.IsFinite(aiSteer) ? aiSteer : 0f, -1f, 1f);
                handbrake = false;
                wantNitro = false;
                smoothSteer = false;
                brake = aiBrake ? 1f : 0f;
                break;
            default:
                throttle = steer = 0f;
                handbrake = wantNitro = smoothSteer = false;
                brake = 1f;
                break;
        }
    }

    /// <summary>Casts each wheel's ray and records compression, contact and normal.</summary>
    void SenseGround(Rigidbody rb)
    {
        var t = transform;
        var down = -t.up;
        int count = 0;
        if (rayOrigins.Length < wheels.Length)
        {
            rayOrigins = new Vector3[wheels.Length];
            rayReach = new float[wheels.Length];
            rayHits = new RaycastHit[wheels.Length];
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            rayOrigins[count] = t.TransformPoint(w.localPosition);
            rayReach[count] = w.suspensionDistance + w.radius;
            count++;
        }
        // One query for all the wheels, leaving the car's own colliders out: the nearest hit of each ray
        // is the ground, or whatever lies on it under the car.
        Engine.Physics.Physics.RaycastGroup(rayOrigins.AsSpan(0, count), down, rayReach.AsSpan(0, count), rayHits.AsSpan(0, count),
            rb, wheelMask, QueryTriggerInteraction.Ignore);
        int grounded = 0;
        int k = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.lastCompression = w.compression;
            float reach = rayReach[k];
            var hit = rayHits[k];
            rayHits[k] = default;
            k++;
            if (hit.collider == null)
            {
                w.isGrounded = false;
                w.compression = 0f;
                w.groundCollider = null;
                w.load = 0f;
                continue;
            }
            w.isGrounded = true;
            w.compression = Math.Clamp(reach - hit.distance, 0f, w.suspensionDistance);
            w.contactPoint = hit.point;
            w.contactNormal = hit.normal;
            w.groundCollider = hit.collider;
            grounded++;
        }
        groundedWheels = grounded;
    }

    /// <summary>Chooses the gear from the throttle and the speed, shifts automatically, and works out the drive and the foot brake.</summary>
    void UpdateGearbox(float throttle, float brakeInput, float dt)
    {
        var e = engine;
        if (shiftTimer > 0f) shiftTimer = MathF.Max(0f, shiftTimer - dt);
        float speed = forwardSpeed;
        float drive = 0f;
        float brake = brakeInput;

        if (statusField == VehicleStatus.EmptyOff)
        {
            currentGear = 0;
        }
        else if (throttle > 0.01f)
        {
            if (currentGear < 0 && speed < -3f) brake = MathF.Max(brake, throttle);
            else
            {
                if (currentGear <= 0) currentGear = 1;
                drive = throttle;
            }
        }
        else if (throttle < -0.01f)
        {
            if (currentGear >= 0 && speed > 3f) brake = MathF.Max(brake, -throttle);
            else
            {
                currentGear = -1;
                drive = -throttle;
            }
        }
        else if (MathF.Abs(speed) < 1.5f)
        {
            currentGear = 0;
        }

        // Automatic shifts on the revs of the driven wheels.
        float wheelRpm = DrivenWheelRpm();
        int gears = e.gearRatios.Length;
        if (currentGear > 0 && gears > 0)
        {
            if (currentGear > gears) currentGear = gears;
            float rpm = wheelRpm * e.gearRatios[currentGear - 1] * e.finalDrive;
            if (shiftTimer <= 0f)
            {
                if (rpm > e.shiftUpRPM && currentGear < gears)
                {
                    currentGear++;
                    shiftTimer = e.shiftTime;
                }
                else if (currentGear > 1 && rpm < e.shiftDownRPM)
                {
                    float lowerRpm = wheelRpm * e.gearRatios[currentGear - 2] * e.finalDrive;
                    if (lowerRpm < e.shiftUpRPM - 400f)
                    {
                        currentGear--;
                        shiftTimer = e.shiftTime;
                    }
                }
            }
        }

        float ratio = GearRatio(currentGear);
        float targetRpm;
        if (statusField == VehicleStatus.EmptyOff) targetRpm = 0f;
        else if (currentGear == 0) targetRpm = e.idleRPM + (e.maxRPM - e.idleRPM) * 0.3f * MathF.Abs(throttle);
        else targetRpm = Math.Clamp(wheelRpm * ratio * e.finalDrive, e.idleRPM, e.maxRPM);
        motorRPM = Mathf.MoveTowards(motorRPM, targetRpm, 25000f * dt);

        driveAmount = shiftTimer > 0f ? 0f : drive;
        footBrake = Math.Clamp(brake, 0f, 1f);
    }

    float GearRatio(int gear)
    {
        var e = engine;
        if (gear < 0) return e.reverseRatio;
        if (gear == 0 || e.gearRatios.Length == 0) return 0f;
        return e.gearRatios[Math.Min(gear, e.gearRatios.Length) - 1];
    }

    /// <summary>Revolutions per minute of the driven wheels, from the body's speed along them.</summary>
    float DrivenWheelRpm()
    {
        float radius = 0f;
        int count = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.drive) continue;
            radius += w.radius;
            count++;
        }
        if (count == 0) return 0f;
        radius /= count;
        float metresPerSecond = MathF.Abs(forwardSpeed) / KmhPerMs;
        return metresPerSecond / MathF.Max(radius, 0.05f) * 60f / (2f * MathF.PI);
    }

    /// <summary>Engine torque at <paramref name="rpm"/>: a broad curve peaking at the peak revs, nothing past the limiter.</summary>
    float TorqueAt(float rpm)
    {
        var e = engine;
        if (rpm >= e.maxRPM) return 0f;
        float span = MathF.Max(e.maxRPM - e.idleRPM, 1f);
        float x = (rpm - e.peakRPM) / span;
        return e.torque * MathF.Max(0.35f, 1f - 1.1f * x * x);
    }

    void UpdateNitro(bool wantNitro, float dt)
    {
        var n = nitro;
        bool burn = wantNitro && nitroAmount > 0f && currentGear > 0 && throttleValue > 0.01f && n.duration > 0f;
        nitroActive = burn;
        if (burn) nitroAmount = MathF.Max(0f, nitroAmount - dt / n.duration);
        else if (!wantNitro) nitroAmount = MathF.Min(1f, nitroAmount + n.recharge * dt);
    }

    void UpdateEngineIdle(float dt)
    {
        float target = statusField == VehicleStatus.EmptyOff ? 0f : engine.idleRPM;
        motorRPM = Mathf.MoveTowards(motorRPM, target, 25000f * dt);
        if (statusField == VehicleStatus.EmptyOff || MathF.Abs(forwardSpeed) < 1.5f) currentGear = 0;
    }

    void ApplySuspension(Rigidbody rb)
    {
        var t = transform;
        var up = t.up;
        var h = handling;
        float dt = Time.fixedDeltaTime;
        float maxLoad = rb.mass * 9.81f * 3f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.isGrounded) continue;
            float compressionSpeed = (w.compression - w.lastCompression) / dt;
            float force = h.suspensionSpring * w.compression + h.suspensionDamper * compressionSpeed;
            force = Math.Clamp(force, 0f, maxLoad);
            w.load = force;
            rb.AddForceAtPosition(up * force, t.TransformPoint(w.localPosition));
        }
        if (h.antiRoll <= 0f) return;
        for (int i = 0; i < wheels.Length; i++)
        {
            var a = wheels[i];
            if (a == null || a.partner <= i) continue;
            var b = wheels[a.partner];
            float push = (a.compression - b.compression) * h.antiRoll;
            if (a.isGrounded) rb.AddForceAtPosition(up * push, t.TransformPoint(a.localPosition));
            if (b.isGrounded) rb.AddForceAtPosition(up * -push, t.TransformPoint(b.localPosition));
        }
    }

    /// <summary>Where tyre forces act, as a share of the height from the contact to the centre of mass.</summary>
    protected virtual float TyreForceHeight => handling.tyreForceHeight;

    void ApplyTyres(Rigidbody rb, float dt)
    {
        var t = transform;
        var up = t.up;
        var bodyForward = t.forward;
        var h = handling;
        var e = engine;
        int count = 0, driven = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            count++;
            if (w.drive && w.isGrounded) driven++;
        }
        if (count == 0) return;

        float steerLimit = Mathf.Lerp(h.maxSteerAngle, h.highSpeedSteerAngle, MathF.Abs(forwardSpeed) / MathF.Max(e.maxSpeed, 1f));
        float steerAngle = steerValue * steerLimit;

        // Engine push at the driven wheels, cut back near the speed limit.
        float driveForce = 0f;
        if (driveAmount > 0f && currentGear != 0 && driven > 0)
        {
            float ratio = GearRatio(currentGear);
            float radius = wheels[FirstDriven()].radius;
            driveForce = driveAmount * TorqueAt(motorRPM) * ratio * e.finalDrive * e.efficiency / MathF.Max(radius, 0.05f);
            bool ai = statusField == VehicleStatus.AI;
            float limit = currentGear < 0 ? e.reverseSpeed * (ai ? aiSpeedShare : 1f)
                : (ai ? MathF.Min(e.maxSpeed, e.aiMaxSpeed) * aiSpeedShare : e.maxSpeed) * (nitroActive ? nitro.speedFactor : 1f);
            driveForce *= Headroom(limit);

            if (currentGear < 0) driveForce = -driveForce;
            driveForce /= driven;
        }
        // Nitro pushes the body itself, so it still helps when the tyres are already at their grip limit.
        if (nitroActive && groundedWheels > 0)
        {
            rb.AddForce(bodyForward * (rb.mass * nitro.acceleration * Headroom(e.maxSpeed * nitro.speedFactor)));
        }

        float share = rb.mass / count;
        float comHeight = Vector3.Dot(rb.worldCenterOfMass, up);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.steerAngle = w.steer ? steerAngle : 0f;
            if (!w.isGrounded)
            {
                w.slip = 0f;
                continue;
            }
            var n = w.contactNormal;
            var heading = w.steer ? Quaternion.AngleAxis(w.steerAngle, up) * bodyForward : bodyForward;
            var along = heading - n * Vector3.Dot(heading, n);
            float alongLength = along.Length();
            // A wheel pointing straight into what it stands on (a car on its nose) has no rolling direction.
            if (!(alongLength > 1e-3f))
            {
                w.slip = 0f;
                continue;
            }
            var fwd = along / alongLength;
            var side = Vector3.Cross(n, fwd);
            var v = rb.GetPointVelocity(w.contactPoint);
            float vLong = Vector3.Dot(v, fwd);
            float vLat = Vector3.Dot(v, side);

            float fLong = w.drive ? driveForce : 0f;
            float brakeForce = footBrake * h.brakeForce / count;
            bool locked = false;
            if (handbrakeOn && w.handbrake)
            {
                // With the throttle down the handbrake mostly breaks the tail loose, so a drift can be held.
                brakeForce += h.handbrakeForce * (1f - 0.75f * driveAmount);
                locked = true;
            }
            // Braking or coasting slows the wheel at most to a stop within this step.
            float stop = share * MathF.Abs(vLong) / dt;
            if (brakeForce > 0f) fLong -= MathF.Sign(vLong) * MathF.Min(brakeForce, stop);
            else if (fLong == 0f) fLong -= MathF.Sign(vLong) * MathF.Min(share * e.coastDeceleration, stop);
            float fLat = -vLat * share / dt * 0.85f;

            float load = w.load;
            float sideGrip = h.sideGrip * (locked ? h.handbrakeSideGrip : 1f);
            float maxLong = MathF.Max(h.forwardGrip * load, 1e-3f);
            float maxLat = MathF.Max(sideGrip * load, 1e-3f);
            float a = fLong / maxLong, b = fLat / maxLat;
            float usage = MathF.Sqrt(a * a + b * b);
            if (usage > 1f)
            {
                fLong /= usage;
                fLat /= usage;
            }
            float sliding = MathF.Abs(vLat) + (locked || usage > 1.3f ? MathF.Abs(vLong) * 0.5f : 0f);
            w.slip = usage > 1f ? Math.Clamp((sliding - 1.5f) / 6f, 0f, 1.5f) : 0f;

            var point = w.contactPoint;
            float lift = (comHeight - Vector3.Dot(point, up)) * TyreForceHeight;
            rb.AddForceAtPosition(fwd * fLong + side * fLat, point + up * lift);

            w.spinAngle = (w.spinAngle + (locked ? 0f : vLong / MathF.Max(w.radius, 0.05f) * dt * Mathf.Rad2Deg)) % 360f;
        }
    }

    /// <summary>Share of the push left below a speed limit in km/h: all of it until 6 km/h short of the limit, none at it.</summary>
    float Headroom(float limit) => Math.Clamp((limit - MathF.Abs(forwardSpeed)) / 6f, 0f, 1f);

    int FirstDriven()
    {
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null && wheels[i].drive) return i;
        return 0;
    }

    /// <summary>Downforce, air drag and the help back upright; the bike adds its balance here.</summary>
    protected virtual void ApplyBodyForces(Rigidbody rb, float dt)
    {
        var h = handling;
        var v = rb.velocity;
        float speed = v.Length();
        var up = transform.up;
        if (groundedWheels > 0 && h.downforce > 0f) rb.AddForce(-up * (h.downforce * speed * speed));
        if (h.airDrag > 0f && speed > 0.01f) rb.AddForce(-v * (speed * h.airDrag));

        LimitDrift(rb, v, speed);

        float tilt = Vector3.Angle(up, Vector3.UnitY);
        if (tilt > h.uprightAngle && h.uprightStrength > 0f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            float len = axis.Length();
            // Exactly on its roof there is no shortest way back: roll over about the long axis.
            if (len < 1e-3f && tilt > 90f)
            {
                axis = transform.forward;
                len = axis.Length();
            }
            if (len > 1e-4f)
            {
                axis /= len;
                float excess = (tilt - h.uprightAngle) * Mathf.Deg2Rad;
                float spin = Vector3.Dot(rb.angularVelocity, axis);
                rb.AddTorque(axis * (h.uprightStrength * excess - 3f * spin), ForceMode.Acceleration);
            }
        }
    }

    /// <summary>Turns a vehicle sliding further sideways than <see cref="HandlingSettings.maxDriftAngle"/> back toward its direction of travel, so drifts do not end in spins.</summary>
    void LimitDrift(Rigidbody rb, Vector3 velocity, float speed)
    {
        var h = handling;
        if (groundedWheels == 0 || speed < 4f || h.driftRecovery <= 0f) return;
        var fwd = transform.forward;
        var flatFwd = new Vector3(fwd.X, 0f, fwd.Z);
        var flatVel = new Vector3(velocity.X, 0f, velocity.Z);
        if (flatFwd.LengthSquared() < 1e-4f || flatVel.LengthSquared() < 1f) return;
        if (Vector3.Dot(flatFwd, flatVel) <= 0f) return;
        float drift = Vector3.SignedAngle(flatFwd, flatVel, Vector3.UnitY);
        float excess = MathF.Abs(drift) - h.maxDriftAngle;
        if (excess <= 0f) return;
        float sign = MathF.Sign(drift);
        float yawRate = rb.angularVelocity.Y;
        float accel = sign * excess * Mathf.Deg2Rad * h.driftRecovery;
        if (yawRate * drift < 0f) accel -= 4f * yawRate;
        rb.AddTorque(new Vector3(0f, accel, 0f), ForceMode.Acceleration);
    }

    /// <summary>
    /// An empty vehicle stands braked. In its first seconds after being enabled it is also held where it
    /// was placed while it settles on its wheels. Once it has rested on all its wheels for half a second
    /// it is put to sleep (true: no forces this step) until something hits it or a driver takes it.
    /// </summary>
    bool HoldEmptyVehicle(Rigidbody rb, float dt)
    {
        if (Time.time - enableTime < EmptySettleSeconds)
        {
            var v = rb.velocity;
            rb.velocity = new Vector3(0f, v.Y, 0f);
            var w = rb.angularVelocity;
            rb.angularVelocity = new Vector3(w.X, 0f, w.Z);
            restTimer = 0f;
            return false;
        }
        int present = 0;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) present++;
        if (groundedWheels == present && rb.velocity.LengthSquared() < 0.01f && rb.angularVelocity.LengthSquared() < 0.01f)
        {
            restTimer += dt;
            if (restTimer > 0.5f)
            {
                restTimer = 0f;
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.Sleep();
                return true;
            }
        }
        else restTimer = 0f;
        return false;
    }

    // ---------------------------------------------------------------- frame work: visuals and sounds

    protected override void LateUpdate()
    {
        PlaceWheels();
        UpdateSounds();
    }

    /// <summary>Puts each visible wheel where its suspension is, steered and rolled.</summary>
    protected void PlaceWheels()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || w.wheel == null) continue;
            var wt = w.wheel;
            if (!w.restRotationTaken)
            {
                w.wheelRestRotation = wt.localRotation;
                w.restRotationTaken = true;
            }
            float drop = w.suspensionDistance - w.compression;
            wt.localPosition = w.localPosition - new Vector3(0f, drop, 0f);
            wt.localRotation = Quaternion.Euler(0f, w.steerAngle, 0f) * Quaternion.Euler(w.spinAngle, 0f, 0f) * w.wheelRestRotation;
        }
    }

    void UpdateSounds()
    {
        bool running = statusField != VehicleStatus.EmptyOff;
        if (engineSound != null)
        {
            if (!running)
            {
                if (engineSound.isPlaying) engineSound.Stop();
            }
            else
            {
                if (!engineSound.isPlaying && engineSound.clip != null && SoundsAllowed) engineSound.Play();
                var e = engine;
                float revs = Math.Clamp((motorRPM - e.idleRPM) / MathF.Max(e.maxRPM - e.idleRPM, 1f), 0f, 1f);
                engineSound.pitch = 0.7f + 1.3f * revs;
                engineSound.volume = 0.35f + 0.65f * MathF.Abs(throttleValue);
            }
        }
        if (nitroSound != null)
        {
            if (nitroActive && !nitroSound.isPlaying && nitroSound.clip != null && SoundsAllowed) nitroSound.Play();
            else if (!nitroActive && nitroSound.isPlaying) nitroSound.Stop();
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || w.skidSound == null) continue;
            var s = w.skidSound;
            bool skid = w.isGrounded && w.slip > 0.25f && vehicleSpeed > 8f;
            if (skid)
            {
                if (!s.isPlaying && s.clip != null && SoundsAllowed) s.Play();
                s.volume = Math.Clamp(w.slip, 0.2f, 1f);
            }
            else if (s.isPlaying) s.Stop();
        }
    }

    // ---------------------------------------------------------------- collisions

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.relativeVelocity.Length();
        if (speed >= crashSoundMinSpeed) PlayCrashSound(Math.Clamp(speed / 10f, 0.1f, 1f));
        Collided?.Invoke(this, collision);
    }

    /// <summary>Plays the crash one-shot unless it is already playing or sounds are not allowed.</summary>
    public virtual void PlayCrashSound(float volume)
    {
        var s = crashSound;
        if (s == null || s.clip == null || s.isPlaying || !SoundsAllowed) return;
        s.volume = Math.Clamp(volume, 0f, 1f);
        s.Play();
    }
}
