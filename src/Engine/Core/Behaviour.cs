/*
 * Connects game code to the runtime: a behaviour holds the enabled switch, exposes its protected
 * callbacks through internal entry points, and starts or cancels routines and delayed calls. These
 * requests go through the runtime reached from owner, so starting a routine or a delayed call
 * needs a behaviour that is already attached to an object. BehaviourCallbackCache works out by
 * reflection, once per type, which frame, physics and application callbacks a class overrides, and
 * returns them as BehaviourCallbacks flags. The slots, start flags and invoke counter are only
 * stored here; nothing in Behaviour changes them.
 */
using System.Collections;
using System.Reflection;
using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// A component with an enabled switch and the frame callbacks. Override only the callbacks you need:
/// the runtime keeps one list per callback and puts a behaviour only in the lists of those it overrides.
/// </summary>
public class Behaviour : Component
{
    bool enabledField = true;

    [NonSerialized] internal bool started;
    [NonSerialized] internal bool pendingStart;
    [NonSerialized] internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1;
    [NonSerialized] internal BehaviourCallbacks callbacks = BehaviourCallbacks.Unknown;
    [NonSerialized] internal List<Coroutine>? ownRoutines;
    [NonSerialized] internal int invokeCount;

    /// <summary>
    /// The field is written before the runtime is told, so WantsRunning already gives the new
    /// answer during that call. Without an owner, after destruction, under an inactive object or
    /// before Awake, only the field changes and the runtime is not called.
    /// </summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (owner != null && !isDestroyed && owner.activeInHierarchyField && awakeCalled)
            {
                var rt = owner.runtime;
                if (value) rt.EnableComponent(this); else rt.DisableComponent(this);
            }
        }
    }

    /// <summary>
    /// Reads and writes the switch without telling the runtime. Cloner uses it to carry the switch
    /// over to a copy that has not been activated yet.
    /// </summary>
    internal bool enabledRaw { get => enabledField; set => enabledField = value; }

    public bool isActiveAndEnabled => running;

    internal override bool WantsRunning => enabledField;

    // ---- callbacks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// Awake, OnEnable, OnDisable and OnDestroy are reached through these inherited hooks and have
    /// no flag in BehaviourCallbacks; each callback forwarded by an Invoke method below has one.
    /// </summary>
    internal override void LifecycleAwake() => Awake();
    internal override void LifecycleEnable() => OnEnable();
    internal override void LifecycleDisable() => OnDisable();
    internal override void LifecycleDestroy() => OnDestroy();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);

    // ---- routines ----

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return owner!.runtime.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // Null and routines started by another behaviour are ignored, so one behaviour cannot stop
        // another's routine through this method.
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        var own = ownRoutines;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++) own[i].Stop();
        own.Clear();
    }

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless cancelled or disabled first.</summary>
    public void Invoke(Action action, float delay) => owner!.runtime.Invokes.Add(this, action, delay, -1f);

    /// <summary>Calls the named method of this behaviour (no parameters) after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var action = MethodAction(methodName);
        // A name that is not found has already been logged by MethodAction, and nothing is
        // scheduled.
        if (action != null) Invoke(action, delay);
    }

    /// <summary>
    /// The floor keeps the interval positive: a repeatRate of 0 or -1 becomes 0.0001 seconds, so it
    /// cannot be confused with the -1 that Invoke passes for a call that happens once.
    /// </summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate)
        => owner!.runtime.Invokes.Add(this, action, delay, MathF.Max(repeatRate, 0.0001f));

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var action = MethodAction(methodName);
        if (action != null) InvokeRepeating(action, delay, repeatRate);
    }

    /// <summary>
    /// Unlike Invoke, the cancel methods accept a behaviour without an owner and then do nothing.
    /// </summary>
    public void CancelInvoke() => owner?.runtime.Invokes.Cancel(this, null, null);
    public void CancelInvoke(Action action) => owner?.runtime.Invokes.Cancel(this, action, null);
    public void CancelInvoke(string methodName) => owner?.runtime.Invokes.Cancel(this, null, methodName);
    public bool IsInvoking() => invokeCount > 0;
    public bool IsInvoking(string methodName) => owner != null && owner.runtime.Invokes.IsInvoking(this, methodName);

    /// <summary>
    /// Searches one class at a time, from the most derived type up, because reflection on a derived
    /// type does not return the private methods of its base classes. The nearest declaration wins.
    /// The walk stops before Behaviour, so its own methods, such as CancelInvoke, cannot be called
    /// by name unless a subclass declares one with that name.
    /// </summary>
    Action? MethodAction(string methodName)
    {
        for (Type? t = GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        }
        Debug.LogError($"Invoke: '{GetType().Name}' has no method {methodName}() without parameters.");
        return null;
    }
}

[Flags]
internal enum BehaviourCallbacks
{
    /// <summary>
    /// A bit of its own, apart from the callback flags, so that "not worked out yet" differs from
    /// None, which is the valid answer for a class that overrides nothing.
    /// </summary>
    Unknown = 1 << 30,
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
    ApplicationPause = 16,
    ApplicationFocus = 32,
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
    CollisionEnter = 512,
    CollisionStay = 1024,
    CollisionExit = 2048,
}

internal static class BehaviourCallbackCache
{
    static readonly Dictionary<Type, BehaviourCallbacks> cache = new();

    /// <summary>
    /// The result can be kept because a type's overrides do not change while the process runs. A
    /// class overriding Update and LateUpdate gives 4 | 8 = 12. A new callback needs a flag, a line
    /// here with its exact name and parameter types, and an Invoke method; without the line its
    /// flag is never set.
    /// </summary>
    public static BehaviourCallbacks For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var flags)) return flags;
            flags = BehaviourCallbacks.None;
            if (Overrides(type, "Start")) flags |= BehaviourCallbacks.Start;
            if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
            if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
            if (Overrides(type, "OnApplicationPause", typeof(bool))) flags |= BehaviourCallbacks.ApplicationPause;
            if (Overrides(type, "OnApplicationFocus", typeof(bool))) flags |= BehaviourCallbacks.ApplicationFocus;
            if (Overrides(type, "OnTriggerEnter", typeof(Collider))) flags |= BehaviourCallbacks.TriggerEnter;
            if (Overrides(type, "OnTriggerStay", typeof(Collider))) flags |= BehaviourCallbacks.TriggerStay;
            if (Overrides(type, "OnTriggerExit", typeof(Collider))) flags |= BehaviourCallbacks.TriggerExit;
            if (Overrides(type, "OnCollisionEnter", typeof(Collision))) flags |= BehaviourCallbacks.CollisionEnter;
            if (Overrides(type, "OnCollisionStay", typeof(Collision))) flags |= BehaviourCallbacks.CollisionStay;
            if (Overrides(type, "OnCollisionExit", typeof(Collision))) flags |= BehaviourCallbacks.CollisionExit;
            cache[type] = flags;
            return flags;
        }
    }

    static bool Overrides(Type type, string name, params Type[] args)
    {
        // The lookup finds the most derived method with this signature. Its base definition must
        // be in Behaviour, which rules out a method that merely hides the callback or shares its
        // name, and its own declaring type must be another class, which rules out the empty
        // default.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
