using Engine.Core;

namespace Korvel;

/// <summary>The run-long catalogue of labelled assets: pickups by drop type, character models, weapon skins.</summary>
public class ExtraResourceManager : Behaviour
{
    public const string TemplateKey = "System/PfResourceManager";

    static ExtraResourceManager? _instance;

    public Dictionary<ExtraCollectible.DropType, List<ExtraCollectible>> collectibleDict = new();
    public Dictionary<string, CharacterModelInfo> characterModels = new();
    public Dictionary<WeaponSkinType, Dictionary<string, WeaponSkinItem>> weaponSkins = new();

    public static ExtraResourceManager Instance
    {
        get
        {
            if (_instance == null) _instance = ManagerLoader.Create<ExtraResourceManager>(TemplateKey);
            return _instance!;
        }
    }

    public static bool HaveInstance => _instance != null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
