using Engine.Core;

namespace Engine.Physics;

/// <summary>How a force or torque changes a body: continuous (scaled by the step) or instant, with or without mass.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next fixed step: the velocity change depends on mass.</summary>
    Force,
    /// <summary>Metres per second squared over the next fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: the velocity change depends on mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World-axis freezes of a body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders: as the global <see cref="Physics.queriesHitTriggers"/> says, never, or always.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Smoothing of a body's drawn pose between fixed steps (accepted; the pose is written once per step).</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Collision detection of fast bodies; every continuous mode sweeps the body between steps.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Surface properties of a collider: friction and bounciness.</summary>
public class PhysicsMaterial : Object
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float bounciness;

    public PhysicsMaterial() => name = "PhysicsMaterial";
    public PhysicsMaterial(string name) => this.name = name;
}

/// <summary>One hit of a ray or sweep query.</summary>
public struct RaycastHit
{
    Collider? colliderField;

    /// <summary>The hit point in world space (zero for a sweep that starts inside the collider).</summary>
    public Vector3 point { readonly get; set; }
    /// <summary>The surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 normal { readonly get; set; }
    /// <summary>Distance along the query direction from its origin.</summary>
    public float distance { readonly get; set; }
    /// <summary>The triangle hit on a mesh collider, else -1.</summary>
    public int triangleIndex { readonly get; set; }

    public readonly Collider? collider => colliderField;
    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => colliderField != null ? colliderField.attachedRigidbody : null;
    /// <summary>The transform of the hit body, or of the collider when it has no body.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (colliderField == null) return null;
            var body = colliderField.attachedRigidbody;
            return body != null ? body.transform : colliderField.transform;
        }
    }

    internal void Set(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex)
    {
        colliderField = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.triangleIndex = triangleIndex;
    }
}

/// <summary>One contact point of a collision, seen from the object receiving the callback.</summary>
public struct ContactPoint
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point { readonly get; internal set; }
    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 normal { readonly get; internal set; }
    /// <summary>Distance between the surfaces at this point; negative while they overlap.</summary>
    public float separation { readonly get; internal set; }
    /// <summary>The impulse applied at this point in the last step, toward this collider.</summary>
    public Vector3 impulse { readonly get; internal set; }
    public Collider? thisCollider { readonly get; internal set; }
    public Collider? otherCollider { readonly get; internal set; }
}

/// <summary>
/// What a collision callback receives: the other collider and its body, the relative velocity, and the
/// contact points. With <see cref="Physics.reuseCollisionCallbacks"/> on, the same instance is handed to
/// every callback, so keep the values you need rather than the object.
/// </summary>
public sealed class Collision
{
    ContactPoint[] contactBuffer = new ContactPoint[4];
    int count;

    /// <summary>The collider that was hit.</summary>
    public Collider? collider { get; private set; }
    /// <summary>The body of the collider that was hit, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; private set; }
    /// <summary>The object of the collider that was hit.</summary>
    public GameObject? gameObject => collider != null ? collider.gameObject : null;
    /// <summary>The transform of the body that was hit, or of the collider when it has no body.</summary>
    public Transform? transform => rigidbody != null ? rigidbody.transform : collider != null ? collider.transform : null;
    /// <summary>Velocity of the other body relative to this one (at the first touch for an enter).</summary>
    public Vector3 relativeVelocity { get; private set; }
    /// <summary>The total impulse the contact applied to this body in the last step.</summary>
    public Vector3 impulse { get; private set; }
    public int contactCount => count;

    /// <summary>A new array of the contact points (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var copy = new ContactPoint[count];
            Array.Copy(contactBuffer, copy, count);
            return copy;
        }
    }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count)
        {
            Debug.LogError($"Collision.GetContact: index {index} is outside 0..{count - 1}.");
            return default;
        }
        return contactBuffer[index];
    }

    /// <summary>Copies up to the array's length of contacts; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] results)
    {
        if (results == null) { Debug.LogError("Collision.GetContacts: the results array is null."); return 0; }
        int n = Math.Min(count, results.Length);
        Array.Copy(contactBuffer, results, n);
        return n;
    }

    public int GetContacts(List<ContactPoint> results)
    {
        if (results == null) { Debug.LogError("Collision.GetContacts: the results list is null."); return 0; }
        results.Clear();
        for (int i = 0; i < count; i++) results.Add(contactBuffer[i]);
        return count;
    }

    internal void Reset(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 impulse)
    {
        collider = other;
        rigidbody = otherBody;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
        count = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (count == contactBuffer.Length) Array.Resize(ref contactBuffer, count * 2);
        contactBuffer[count++] = contact;
    }
}
