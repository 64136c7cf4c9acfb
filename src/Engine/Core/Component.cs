namespace Engine.Core;

/// <summary>Anything attached to a game object. Engine components hook the lifecycle through the internal methods.</summary>
public class Component : Object
{
    [NonSerialized] internal GameObject? owner;
    [NonSerialized] internal bool awakeCalled;
    /// <summary>True between the enable and disable notifications (active, enabled and awakened).</summary>
    [NonSerialized] internal bool running;

    public GameObject gameObject => owner!;
    public Transform transform => owner!.transformField;

    public override string name
    {
        get => owner != null ? owner.name : base.name;
        set { if (owner != null) owner.name = value; else base.name = value; }
    }

    public string tag
    {
        get => owner!.tag;
        set => owner!.tag = value;
    }

    public bool CompareTag(string t) => owner!.CompareTag(t);

    /// <summary>Whether the component takes part in the enable/disable cycle right now (behaviours add their switch).</summary>
    internal virtual bool WantsRunning => true;

    /// <summary>Called once, the first time the object is active.</summary>
    internal virtual void LifecycleAwake() { }
    /// <summary>Called when the component starts running (after awake, on enable or activation).</summary>
    internal virtual void LifecycleEnable() { }
    /// <summary>Called when it stops running (disable, deactivation or destruction).</summary>
    internal virtual void LifecycleDisable() { }
    /// <summary>Called once when an awakened component is destroyed.</summary>
    internal virtual void LifecycleDestroy() { }

    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();
    public Component? GetComponent(Type type) => owner!.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => owner!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => owner!.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => owner!.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner!.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => owner!.SendMessage(methodName, value, options);
}
