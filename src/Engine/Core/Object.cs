namespace Engine.Core;

/// <summary>
/// Base of every engine object (game objects, components, data assets, meshes, materials...).
/// A destroyed object compares equal to null through the overloaded operators, so game code can test
/// `obj == null` after a scene change; `?.`, `??` and `is null` bypass this and must not be used on
/// engine objects.
/// </summary>
public class Object
{
    static int nextInstanceId;

    [NonSerialized] internal bool isDestroyed;
    [NonSerialized] internal bool destroyQueued;
    [NonSerialized] readonly int instanceId;
    [NonSerialized] string objectName = "";

    public Object() => instanceId = Interlocked.Increment(ref nextInstanceId);

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    static bool IsNullOrDestroyed(Object? o) => o is null || o.isDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = IsNullOrDestroyed(a), bNull = IsNullOrDestroyed(b);
        if (aNull || bNull) return aNull == bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => !IsNullOrDestroyed(o);

    /// <summary>
    /// Identity, except that a destroyed object equals null. Two different destroyed objects are not
    /// equal here (unlike ==), so objects stay distinct keys in dictionaries and sets after destruction.
    /// </summary>
    public override bool Equals(object? obj) => obj is null ? isDestroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => instanceId;

    public override string ToString() => objectName;

    /// <summary>Destroys the object at the end of the frame, after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (IsNullOrDestroyed(obj)) return;
        Runtime.Require().QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now: callbacks run before this returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsNullOrDestroyed(obj)) return;
        Runtime.Require().DestroyNow(obj!);
    }

    /// <summary>Keeps a root object (or the root of a component's object) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        if (IsNullOrDestroyed(obj)) return;
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return;
        Runtime.Require().MoveToPersistentScene(go);
    }

    public static T Instantiate<T>(T original) where T : Object
        => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object
        => Cloner.Instantiate(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => Cloner.Instantiate(original, null, false, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Every component of type T on objects in loaded scenes (templates are never found).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Runtime.Require().FindObjects(results, includeInactive);
        return results.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Require().FindFirstObject<T>(includeInactive);
}

