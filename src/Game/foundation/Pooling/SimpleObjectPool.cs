using Engine.Assets;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>The scene's pool of put-away objects, one last-in-first-out stack per identifier.</summary>
public class SimpleObjectPool : Behaviour
{
    public const string TemplateKey = "System/PfSimpleObjectPool";

    static SimpleObjectPool? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;
    public readonly Dictionary<string, Stack<PoolableBehaviour>> cachedObjects = new();

    public static SimpleObjectPool Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = ManagerLoader.Create<SimpleObjectPool>(TemplateKey, out var handle);
                if (_instance != null) _instance.op = handle;
            }
            return _instance!;
        }
    }

    public static bool HaveInstance => _instance != null;

    public PoolableBehaviour Get(PoolableBehaviour element, Vector3 position, Quaternion rotation) => Object.Instantiate(element, position, rotation);
    public PoolableBehaviour Get(PoolableBehaviour element) => Object.Instantiate(element);
    public T Get<T>(T element, Vector3 position, Quaternion rotation) where T : PoolableBehaviour => (T)Get((PoolableBehaviour)element, position, rotation);
    public T Get<T>(T element) where T : PoolableBehaviour => (T)Get((PoolableBehaviour)element);
    public void Return(PoolableBehaviour element) { }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }
}
