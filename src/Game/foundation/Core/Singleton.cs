using System.Reflection;
using Engine.Assets;
using Engine.Core;
using Korvel;

/// <summary>Names the asset key of a singleton's template and whether the instance survives scene loads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonAttribute : Attribute
{
    public string Name { get; }
    public bool IsDontDestroy { get; }

    public SingletonAttribute(string name, bool isDontDestroy)
    {
        Name = name ?? "";
        IsDontDestroy = isDontDestroy;
    }
}

/// <summary>
/// Find-or-load singleton base: <see cref="Instance"/> returns the live instance, else the first one
/// found in the loaded scenes, else a copy of the template named by the class's
/// <see cref="SingletonAttribute"/>; it may give none, and then neither searches nor loads again until
/// a copy wakes or goes (or a new run starts).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? _instance;
    static bool _instantiated;
    // Read once per closed type; the attribute never changes at run time.
    static readonly SingletonAttribute? attribute = typeof(T).GetCustomAttribute<SingletonAttribute>();

    [NonSerialized] public bool isDestroy;

    public static bool Instantiated => _instantiated && _instance != null;

    public static T? Instance
    {
        get
        {
            if (_instantiated && _instance != null) return _instance;
            _instantiated = false;
            // Nothing was found or made since the last try in this run: no new search, no new load.
            if (ManagerInstance.SearchedInVain<T>()) return null;

            var found = Object.FindObjectsOfType<T>();
            if (found.Length > 0)
            {
                // A copy that already removed itself (it goes at the end of the frame) is passed over.
                int keep = 0;
                while (keep < found.Length - 1 && found[keep].isDestroy) keep++;
                _instance = found[keep];
                for (int i = 0; i < found.Length; i++)
                    if (i != keep) Object.DestroyImmediate(found[i].gameObject);
                if (attribute != null && attribute.IsDontDestroy) Object.DontDestroyOnLoad(_instance.gameObject);
            }
            else
            {
                if (attribute == null || string.IsNullOrEmpty(attribute.Name)) return NoneThisRun();
                var template = AssetStore.LoadAssetAsync<GameObject>(attribute.Name).WaitForCompletion();
                if (template == null) return NoneThisRun();
                var copy = Object.Instantiate(template);
                var component = copy.GetComponent<T>();
                if (component == null)
                {
                    Debug.LogError($"Singleton: the template '{attribute.Name}' has no {typeof(T).Name}; nothing was created.");
                    Object.Destroy(copy);
                    return NoneThisRun();
                }
                copy.name = typeof(T).FullName ?? typeof(T).Name;
                if (attribute.IsDontDestroy) Object.DontDestroyOnLoad(copy);
                _instance = component;
            }
            _instantiated = true;
            return _instance;
        }
        protected set
        {
            _instance = value;
            _instantiated = value != null;
        }
    }

    static T? NoneThisRun()
    {
        ManagerInstance.RememberVainSearch<T>();
        return null;
    }

    protected override void Awake()
    {
        base.Awake();
        isDestroy = false;
        ManagerInstance.Changed<T>();
        // A second copy (say, a scene placing one while a kept instance lives) removes itself.
        if (Object.FindObjectsOfType<T>().Length > 1 && !(_instantiated && _instance == this))
        {
            isDestroy = true;
            Object.Destroy(gameObject);
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }

    public virtual void Init() { }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ManagerInstance.Changed<T>();
        // Only the stored instance clears the flag: a duplicate going away must not orphan the live one.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _instantiated = false;
        }
    }
}
