using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// One ray-cast wheel: where its suspension is mounted, how big it is and what it does (steers,
/// drives, holds the handbrake), plus what the last physics step found under it.
/// </summary>
[Serializable]
public sealed class WheelSlot
{
    /// <summary>The visible wheel; the physics places, steers and spins it. May be absent.</summary>
    public Transform? wheel;
    /// <summary>The top of the suspension travel in the vehicle's local frame (the ray starts here).</summary>
    public Vector3 localPosition;
    public float radius = 0.34f;
    /// <summary>Suspension travel in metres, from full extension to the mount.</summary>
    public float suspensionDistance = 0.3f;
    public bool steer;
    public bool drive;
    /// <summary>Locked by the handbrake, and loses side grip while it is pulled (the drift wheels).</summary>
    public bool handbrake;
    /// <summary>This wheel's skid loop; started while the tyre slides, only when sounds are allowed.</summary>
    public AudioSource? skidSound;

    // ---------------------------------------------------------------- state of the last step

    [NonSerialized] public bool isGrounded;
    /// <summary>Compression of the suspension in metres (0 at full extension).</summary>
    [NonSerialized] public float compression;
    [NonSerialized] public Vector3 contactPoint;
    [NonSerialized] public Vector3 contactNormal;
    [NonSerialized] public Collider? groundCollider;
    /// <summary>Load carried by the tyre this step, in newtons.</summary>
    [NonSerialized] public float load;
    /// <summary>How hard the tyre slides: 0 gripping, 1 and more a full skid.</summary>
    [NonSerialized] public float slip;
    /// <summary>Steering angle in degrees (positive to the right).</summary>
    [NonSerialized] public float steerAngle;
    /// <summary>Roll angle of the visible wheel in degrees.</summary>
    [NonSerialized] public float spinAngle;
    [NonSerialized] internal float lastCompression;
    [NonSerialized] internal int partner = -1;
    [NonSerialized] internal Quaternion wheelRestRotation = Quaternion.Identity;
    [NonSerialized] internal bool restRotationTaken;

    internal void ClearState()
    {
        isGrounded = false;
        compression = lastCompression = 0f;
        contactPoint = contactNormal = Vector3.Zero;
        groundCollider = null;
        load = slip = steerAngle = 0f;
    }
}
