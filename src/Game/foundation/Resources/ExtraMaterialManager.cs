using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The scene's cache of recoloured and retextured material copies.</summary>
public class ExtraMaterialManager : Behaviour
{
    public const string TemplateKey = "System/PfMaterialManager";

    static ExtraMaterialManager? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;

    public static ExtraMaterialManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = ManagerLoader.Create<ExtraMaterialManager>(TemplateKey, out var handle);
                if (_instance != null) _instance.op = handle;
            }
            return _instance!;
        }
    }

    public static bool HaveInstance => _instance != null;

    public Material GetColorMat(Material baseMat, Color color) => baseMat;
    public Material GetTextureMat(Material baseMat, Texture texture) => baseMat;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }
}
