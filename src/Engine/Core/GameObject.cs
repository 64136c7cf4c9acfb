/*
 * Holds an object's components, answers queries over them and up and down the hierarchy, and
 * delivers messages to behaviours by method name. Construction takes the current runtime, wires
 * the transform, lets the runtime place the object, then adds the requested components. Activation
 * is split: this code keeps the object's own switch and starts components added while active,
 * while the runtime refreshes the rest. Queries read the component list in order, skip destroyed
 * entries and follow the transform's child and parent links. The message lookup cache and the
 * one-slot argument array are static, so all objects share them.
 */
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// RequireReceiver turns a message that no behaviour took into a logged error, not an exception.
/// </summary>
public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// A message value that hands each receiver the argument its parameter type asks for (an animation
/// event gives itself, or its int, float, string or object parameter).
/// </summary>
public interface IMessageArgument
{
    /// <summary>
    /// Asked once for each receiving method that has a parameter, so one message can hand an int to
    /// one behaviour and a string to the next.
    /// </summary>
    object? ArgumentFor(Type parameterType);
}

/// <summary>A named object in a scene: a transform, a tag, a layer and an ordered list of components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// List order is significant: single lookups return the first match, and messages are delivered
    /// in this order. The transform is added before any other component.
    /// </summary>
    [NonSerialized] internal readonly List<Component> components = new(4);
    [NonSerialized] internal Transform transformField;
    [NonSerialized] internal bool activeSelfField = true;
    /// <summary>
    /// Queries and component start-up test this flag, not activeSelfField. SetActive writes only
    /// the object's own switch and leaves this one to the runtime's refresh.
    /// </summary>
    [NonSerialized] internal bool activeInHierarchyField;
    /// <summary>The scene of a root object; children read their root's.</summary>
    [NonSerialized] internal Scene? sceneField;
    /// <summary>Part of a template hierarchy kept outside every scene: never awakened, never found.</summary>
    [NonSerialized] internal bool isTemplate;
    [NonSerialized] internal readonly Runtime runtime;
    [NonSerialized] string tagField = "Untagged";
    [NonSerialized] int layerField;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, true) { }

    /// <summary>
    /// The length test comes first so that an empty list never reads element 0. When the first type
    /// is a Transform or derives from it, that type becomes the object's transform and no plain one
    /// is made.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, componentTypes.Length == 0 || !typeof(Transform).IsAssignableFrom(componentTypes[0]), componentTypes) { }

    GameObject(string name, bool plainTransform, params Type[] componentTypes)
    {
        runtime = Runtime.Require();
        this.name = name;
        Transform t;
        if (plainTransform) t = new Transform();
        else t = (Transform)Activator.CreateInstance(componentTypes[0])!;
        t.owner = this;
        transformField = t;
        components.Add(t);
        // Placement needs the transform already wired, since scene and hierarchy lookups go
        // through it. It also precedes the loop below, so each added component is activated at
        // once if placement left the object active.
        runtime.PlaceNewObject(this);
        // Starts at 1 when element 0 has already been used as the transform.
        for (int i = plainTransform ? 0 : 1; i < componentTypes.Length; i++) AddComponent(componentTypes[i]);
    }

    /// <summary>Constructor used by the cloner: no placement, no components but the given transform.</summary>
    internal GameObject(Runtime runtime, string name, Transform transform)
    {
        // The runtime is passed in, not looked up. The active-in-hierarchy flag and the scene keep
        // their defaults here, so the caller has to set them.
        this.runtime = runtime;
        this.name = name;
        transform.owner = this;
        transformField = transform;
        components.Add(transform);
    }

    public Transform transform => transformField;
    public GameObject gameObject => this;
    public bool activeSelf => activeSelfField;
    public bool activeInHierarchy => activeInHierarchyField;
    /// <summary>
    /// Read from the root on each call; a scene stored on a child object would be ignored.
    /// </summary>
    public Scene? scene => transformField.root.gameObject.sceneField;

    public string tag
    {
        get => tagField;
        // Null or empty becomes "Untagged", so the stored tag is never null. The tag is not
        // checked against the table here.
        set => tagField = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => layerField;
        set
        {
            // A layer is a bit position in a 32-bit mask. C# uses only the low five bits of an int
            // shift count, so layer 32 would land on the bit of layer 0.
            if (value < 0 || value > 31) { Debug.LogError($"Layer {value} of '{name}' is outside 0..31; kept {layerField}."); return; }
            layerField = value;
        }
    }

    /// <summary>Compares the tag; a tag nobody registered is reported once, as it is almost always a typo.</summary>
    public bool CompareTag(string t)
    {
        // A match returns before the table is consulted, so an undefined tag the object really
        // carries compares equal without a report.
        if (tagField == t) return true;
        if (!Tags.IsDefined(t)) Tags.ReportUnknown(t);
        return false;
    }

    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelfField == value) return;
        // Stored before the refresh, so the runtime works from the new value.
        activeSelfField = value;
        runtime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform. Asking for a type the current one already satisfies
            // returns it, so requesting Transform on an object with a derived transform changes
            // nothing; only a type it lacks causes a replacement.
            if (type.IsInstanceOfType(transformField)) return transformField;
            var replacement = (Transform)Activator.CreateInstance(type)!;
            transformField.ReplaceWith(replacement);
            return replacement;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner must be set before activation, because lifecycle code may reach the object
        // through it. On an inactive object the component is only stored.
        c.owner = this;
        components.Add(c);
        if (activeInHierarchyField) runtime.ActivateComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // T may be an interface, since the constraint asks only for a reference type. Destroyed
        // components can still be in the list, hence the second test.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].isDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Adds without clearing, so the child and parent walks can gather many objects into one list;
    /// the public list-filling methods clear it first.
    /// </summary>
    internal void AppendComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    /// <summary>
    /// Depth first: the object itself, then the first child's whole subtree before the second
    /// child. Unless inactive objects are included, an inactive one ends its branch, and an
    /// inactive starting object gives null.
    /// </summary>
    static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchyField) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].gameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// Visits in the same order and prunes the same way as FindInChildren, but keeps every match.
    /// </summary>
    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeInHierarchyField) return;
        go.AppendComponents(results);
        var children = go.transformField.children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].gameObject, includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transformField; t != null; t = t.parentField)
        {
            var go = t.gameObject;
            // Steps over an inactive object and keeps climbing, unlike the child search. A
            // switched-off object can thus still find a component on its active parent.
            if (!includeInactive && !go.activeInHierarchyField) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        // Results run from this object up to the root.
        for (Transform? t = transformField; t != null; t = t.parentField)
            if (includeInactive || t.gameObject.activeInHierarchyField) t.gameObject.AppendComponents(results);
        return results.ToArray();
    }

    /// <summary>The first object named <paramref name="name"/> in the loaded scenes (active objects only).</summary>
    public static GameObject? Find(string name) => Runtime.Require().FindGameObject(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindGameObjectWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().FindGameObjectsWithTag(tag);

    // ---- messages ----

    sealed class MessageTarget
    {
        public readonly MethodInfo method;
        public readonly Type? parameterType;
        public MessageTarget(MethodInfo method)
        {
            this.method = method;
            var parameters = method.GetParameters();
            // Null means the method is called without arguments.
            parameterType = parameters.Length == 1 ? parameters[0].ParameterType : null;
        }
    }

    /// <summary>
    /// A null entry records a failed lookup, so a type without the method is searched only once per
    /// name.
    /// </summary>
    static readonly Dictionary<(Type, string), MessageTarget?> messageMethods = new();
    static readonly object?[] oneArg = new object?[1];

    /// <summary>
    /// Calls the method of that name on every behaviour of this object (used for animation events).
    /// A method with one parameter receives <paramref name="value"/> (or, for an <see cref="IMessageArgument"/>,
    /// the value it picks for that parameter's type); a method without parameters is called without it.
    /// Lookups are cached per type.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (isDestroyed) return;
        bool received = false;
        // The count is read on each pass, so a component that a handler adds is reached in the
        // same send.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.isDestroyed) continue;
            var target = FindMessageMethod(b.GetType(), methodName);
            if (target == null) continue;
            // Set before the call, so a handler that throws still counts as a receiver.
            received = true;
            // An exception inside a handler arrives wrapped and its inner exception is logged. An
            // argument of the wrong type, such as a string for an int parameter, raises
            // ArgumentException instead. Either way the loop goes on to the next behaviour.
            try
            {
                if (target.parameterType != null)
                {
                    oneArg[0] = value is IMessageArgument pick ? pick.ArgumentFor(target.parameterType) : value;
                    target.method.Invoke(b, oneArg);
                    // Keeps the static array from holding on to the argument after the call
                    // returns.
                    oneArg[0] = null;
                }
                else target.method.Invoke(b, null);
            }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (ArgumentException e) { Debug.LogError($"SendMessage {methodName} to '{name}': {e.Message}"); }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'.");
    }

    /// <summary>
    /// Without this overload, options given as the second argument would be taken as the message
    /// value.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    static MessageTarget? FindMessageMethod(Type type, string methodName)
    {
        lock (messageMethods)
        {
            if (messageMethods.TryGetValue((type, methodName), out var cached)) return cached;
            MethodInfo? found = null;
            // Climbs from the most derived type and stops at the first with a usable method, so a
            // derived form without parameters wins over a base form with one. Looking at declared
            // members type by type also finds private methods of base classes.
            for (Type? t = type; t != null && found == null; t = t.BaseType)
            {
                // Asked by name, the reflection cache makes only the methods of that name, not every method of the type.
                foreach (var member in t.GetMember(methodName, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (member is not MethodInfo m || m.IsGenericMethodDefinition) continue;
                    int n = m.GetParameters().Length;
                    // Longer signatures are passed over and do not hide a base method: with a
                    // two-parameter form here and a parameterless one in the base, the base one is
                    // used.
                    if (n > 1) continue;
                    // Prefer the one-parameter form, as an event with an argument expects.
                    if (found == null || n == 1) found = m;
                }
            }
            var target = found == null ? null : new MessageTarget(found);
            messageMethods[(type, methodName)] = target;
            return target;
        }
    }
}
