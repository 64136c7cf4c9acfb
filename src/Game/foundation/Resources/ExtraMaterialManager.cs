/*
 * Recolouring or retexturing goes through a two-level lookup: the base material's name picks an
 * inner dictionary, and the colour or texture picks the copy in it. On a miss the base is cloned,
 * one property is set on the clone and the clone is stored, so later requests get the same object.
 * Awake registers the live manager, and OnDestroy releases its template handle and empties both
 * dictionaries.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// The scene's cache of recoloured and retextured material copies: one copy per (base material name,
/// colour) or (base material name, texture), shared by everyone asking for the same variant.
/// </summary>
public class ExtraMaterialManager : Behaviour
{
    public const string TemplateKey = "System/PfMaterialManager";
    public const string VariantName = "modifiedMat";

    static ExtraMaterialManager? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;
    [NonSerialized] public Dictionary<string, Dictionary<Texture, Material>> textureMat = new();
    [NonSerialized] public Dictionary<string, Dictionary<Color, Material>> colorMat = new();

    /// <summary>
    /// The callback stores the template's handle in op, which is what OnDestroy later releases.
    /// </summary>
    public static ExtraMaterialManager Instance => ManagerInstance.Get(ref _instance, TemplateKey, static (m, handle) => m.op = handle);

    public static bool HaveInstance => _instance != null;

    /// <summary>The copy of <paramref name="baseMat"/> whose "_BaseColor" is <paramref name="color"/>.</summary>
    public Material GetColorMat(Material baseMat, Color color)
    {
        if (baseMat == null)
        {
            Debug.LogError("ExtraMaterialManager.GetColorMat: no base material was given; a plain material is used.");
            baseMat = new Material("Material");
        }
        // The key is the name, not the object: two base materials both named "Body" share one red
        // copy, cloned from whichever was asked for first.
        string key = baseMat.name ?? "";
        if (!colorMat.TryGetValue(key, out var byColor))
        {
            byColor = new Dictionary<Color, Material>();
            colorMat[key] = byColor;
        }
        if (!byColor.TryGetValue(color, out var variant))
        {
            variant = new Material(baseMat) { name = VariantName };
            variant.SetColor(Material.BaseColorProperty, color);
            byColor[color] = variant;
        }
        return variant;
    }

    /// <summary>The copy of <paramref name="baseMat"/> whose "_BaseMap" is <paramref name="texture"/>.</summary>
    public Material GetTextureMat(Material baseMat, Texture texture)
    {
        if (baseMat == null)
        {
            Debug.LogError("ExtraMaterialManager.GetTextureMat: no base material was given; a plain material is used.");
            baseMat = new Material("Material");
        }
        // Without a texture the caller receives the base material itself, so changing that result
        // changes the base.
        if (texture == null)
        {
            Debug.LogWarning($"ExtraMaterialManager.GetTextureMat: no texture was given for '{baseMat.name}'; the base material is kept.");
            return baseMat;
        }
        string key = baseMat.name ?? "";
        if (!textureMat.TryGetValue(key, out var byTexture))
        {
            // Textures match by object identity, so two separate textures with equal content get
            // separate copies.
            byTexture = new Dictionary<Texture, Material>(ReferenceEqualityComparer.Instance);
            textureMat[key] = byTexture;
        }
        if (!byTexture.TryGetValue(texture, out var variant))
        {
            variant = new Material(baseMat) { name = VariantName };
            variant.SetTexture(Material.BaseMapProperty, texture);
            byTexture[texture] = variant;
        }
        return variant;
    }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ManagerLoader.ReleaseTemplate(ref op);
        textureMat.Clear();
        colorMat.Clear();
        // Clears the field only if it still points here, so a newer manager registered by its own
        // Awake stays registered.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
