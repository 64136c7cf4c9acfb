using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// A motorbike on two in-line wheels. The body is kept upright by a balance controller (its tyre forces
/// act at the height of the centre of mass, so cornering does not tip it), and the visible model leans
/// into turns: <see cref="leanRoot"/> rolls by <see cref="currentLean"/>.
/// </summary>
public class BikeController : VehicleController
{
    /// <summary>The visible frame and rider that lean; the physics body itself stays upright.</summary>
    public Transform? leanRoot;
    /// <summary>Lean at full steering and speed, degrees.</summary>
    public float maxLean = 32f;
    /// <summary>Speed in km/h from which the bike leans fully.</summary>
    public float fullLeanSpeed = 45f;
    /// <summary>How fast the lean follows, degrees per second.</summary>
    public float leanSpeed = 120f;
    /// <summary>Balance stiffness, 1/s² per radian of roll.</summary>
    public float balanceStrength = 90f;
    /// <summary>Balance damping, 1/s.</summary>
    public float balanceDamping = 16f;

    /// <summary>Visible lean in degrees, positive to the right.</summary>
    public float currentLean { get; private set; }

    /// <summary>Roll of the physics body in degrees, positive to the right.</summary>
    public float bodyRoll => TryGetRoll(out float roll) ? roll * Mathf.Rad2Deg : 0f;

    /// <summary>The body's roll in radians, positive to the right; false (0) when it points straight up or down and has no roll.</summary>
    bool TryGetRoll(out float radians)
    {
        var t = transform;
        var flatRight = Vector3.Cross(Vector3.UnitY, t.forward);
        radians = 0f;
        if (flatRight.LengthSquared() < 1e-6f) return false;
        radians = MathF.Asin(Math.Clamp(Vector3.Dot(t.up, Vector3.Normalize(flatRight)), -1f, 1f));
        return true;
    }

    protected override float TyreForceHeight => 1f;

    public override void ResetState()
    {
        base.ResetState();
        currentLean = 0f;
    }

    protected override void ApplyBodyForces(Rigidbody rb, float dt)
    {
        base.ApplyBodyForces(rb, dt);
        // Roll the body back to level about its own forward axis (rider or not: it rests on its stand).
        if (!TryGetRoll(out float roll)) return;
        var fwd = transform.forward;
        float rollRate = Vector3.Dot(rb.angularVelocity, fwd);
        // A positive turn about forward tips up toward -right, so a right roll is undone by a positive one.
        float correction = balanceStrength * roll - balanceDamping * rollRate;
        rb.AddTorque(fwd * correction, ForceMode.Acceleration);
    }

    protected override void LateUpdate()
    {
        float speedShare = Math.Clamp(MathF.Abs(forwardSpeed) / MathF.Max(fullLeanSpeed, 1f), 0f, 1f);
        float target = isEmpty ? 0f : steerValue * maxLean * speedShare;
        currentLean = Mathf.MoveTowards(currentLean, target, leanSpeed * Time.deltaTime);
        if (leanRoot != null) leanRoot.localRotation = Quaternion.Euler(0f, 0f, -currentLean);
        base.LateUpdate();
    }
}
