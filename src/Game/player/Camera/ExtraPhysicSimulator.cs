/*
 * Two engine callbacks share the work on one transform. After each frame's updates a downward
 * sphere cast picks the parent, while each lasting collision shifts the position along the line
 * from the collider's centre to the contact. Start must run first, since without the cached base
 * collider the collision step returns at once.
 */
using Engine.Core;
using Engine.Physics;

namespace Korvel;

/// <summary>
/// Makes a placed object ride on the ground collider under it (it becomes that object's child) and
/// pushes it back out of the colliders it touches.
/// </summary>
public class ExtraPhysicSimulator : Behaviour
{
    public LayerMask groundLayer;
    [NonSerialized] public Collider? groundCollider;
    [NonSerialized] public Collider? baseCollider;
    [NonSerialized] public Vector3 centerDisplacement;
    [NonSerialized] public Vector3 contactPoint, simulatedPoint, borderPoint;

    /// <summary>
    /// The offset is measured once in world axes, so later rotation does not turn it.
    /// </summary>
    public Vector3 centerPosition => transform.position + centerDisplacement;

    protected override void Start()
    {
        base.Start();
        baseCollider = GetComponent<Collider>();
        if (baseCollider != null) centerDisplacement = baseCollider.bounds.center - transform.position;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Starting one unit up lets the cast meet ground level with the pivot.
        var origin = transform.position + Vector3.UnitY;
        if (Physics.SphereCast(origin, 0.22f, -Vector3.UnitY, out var hit, 10000f, groundLayer, QueryTriggerInteraction.Ignore)
            && Vector3.Distance(hit.point, transform.position) <= 0.5f && hit.collider != null)
        {
            if (groundCollider != hit.collider)
            {
                groundCollider = hit.collider;
                // Keeping the world pose stops the object jumping when its parent changes.
                transform.SetParent(hit.collider.transform, true);
            }
        }
        else if (groundCollider != null)
        {
            groundCollider = null;
            transform.SetParent(null, true);
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        base.OnCollisionStay(collision);
        if (baseCollider == null || collision.contactCount == 0) return;
        var first = collision.GetContact(0);
        if (first.thisCollider != baseCollider && first.otherCollider != baseCollider) return;
        var other = first.thisCollider == baseCollider ? first.otherCollider : first.thisCollider;
        if (other == null) return;

        var sum = Vector3.Zero;
        for (int i = 0; i < collision.contactCount; i++) sum += collision.GetContact(i).point;
        contactPoint = sum / collision.contactCount;
        var closest = baseCollider.ClosestPoint(contactPoint);
        var push = closest - centerPosition;
        // A near-zero vector has no direction to normalise.
        if (push.LengthSquared() < 1e-12f) return;
        push = Vector3.Normalize(push);

        if (other.Raycast(new Ray(centerPosition, push), out var outHit, 100f))
        {
            // Leaves the closest point 0.2 short of the other surface: with it 1.0 from the centre
            // and the surface at 0.9, the move is -0.3, to 0.7.
            transform.position += outHit.point - closest - 0.2f * push;
            simulatedPoint = outHit.point;
        }
        // Cast inwards from outside to find the own collider's true border, as the closest point
        // may lie inside it.
        if (baseCollider.Raycast(new Ray(closest + 10f * push, -push), out var backHit, 100f))
        {
            transform.position += closest - backHit.point;
            borderPoint = backHit.point;
        }
    }
}
