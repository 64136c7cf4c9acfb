using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>The scene's pool of self-returning particle effects.</summary>
public class SimpleParticleManager : Behaviour
{
    public const string TemplateKey = "System/PfSimpleParticleManager";

    static SimpleParticleManager? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;
    public ParticleElement? bloodFX;
    public ParticleElement? healFX;
    public ParticleElement? sparkFX;
    public ParticleElement? pickupFX;
    public ParticleElement? dustFX;
    public ParticleElement? explosionFX;
    public readonly Dictionary<string, Stack<ParticleElement>> cachedParticle = new();

    public static SimpleParticleManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = ManagerLoader.Create<SimpleParticleManager>(TemplateKey, out var handle);
                if (_instance != null) _instance.op = handle;
            }
            return _instance!;
        }
    }

    public static bool HaveInstance => _instance != null;

    public ParticleElement? Get(ParticleElement? element) => element == null ? null : Object.Instantiate(element);
    public void Return(ParticleElement element) { }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }
}
