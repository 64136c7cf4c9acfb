using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The colours a <see cref="RandomizeColor"/> picks from.</summary>
public class CustomColorOptions : DataAsset
{
    public Color[] colors = Array.Empty<Color>();
}

/// <summary>Recolours material slots with one colour picked from its options, through the scene's material cache.</summary>
public class RandomizeColor : Behaviour
{
    [Serializable]
    public class TargetMaterial
    {
        public Renderer? renderer;
        public int index;
    }

    /// <summary>Pick a new colour on every enable; otherwise only on the first.</summary>
    public bool onEnable = true;
    public CustomColorOptions? options;
    public TargetMaterial[] targetMaterials = Array.Empty<TargetMaterial>();
    public bool firstTime = true;

    // The slots' own materials, so a second recolour starts from them instead of from the last variant.
    [NonSerialized] Material?[]? originals;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!onEnable && !firstTime) return;
        firstTime = false;
        if (options == null || options.colors.Length == 0)
        {
            Debug.LogWarning($"RandomizeColor '{name}': no colours to pick from; left as it is.");
            return;
        }
        var colour = options.colors[Random.Range(0, options.colors.Length)];
        var cache = ExtraMaterialManager.Instance;
        if (cache == null) return;
        originals ??= new Material?[targetMaterials.Length];
        for (int i = 0; i < targetMaterials.Length; i++)
        {
            var target = targetMaterials[i];
            if (target == null || target.renderer == null) continue;
            var mats = target.renderer.sharedMaterials;
            if (target.index < 0 || target.index >= mats.Length || mats[target.index] == null)
            {
                Debug.LogWarning($"RandomizeColor '{name}': '{target.renderer.name}' has no material in slot {target.index}.");
                continue;
            }
            if (originals[i] == null) originals[i] = mats[target.index];
            var copy = (Material[])mats.Clone();
            copy[target.index] = cache.GetColorMat(originals[i]!, colour);
            target.renderer.sharedMaterials = copy;
        }
    }
}

/// <summary>Shows a random choice of the object's direct children (one of them, or each with even chance).</summary>
public class RandomModel : Behaviour
{
    public List<Transform> ignoreTransform = new();
    public bool simultaneousActive;
    [NonSerialized] public List<GameObject> models = new();

    protected override void Awake()
    {
        base.Awake();
        models.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!ignoreTransform.Contains(child)) models.Add(child.gameObject);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (models.Count == 0) return;
        if (simultaneousActive)
        {
            for (int i = 0; i < models.Count; i++) models[i].SetActive(Random.value < 0.5f);
            return;
        }
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
        models[Random.Range(0, models.Count)].SetActive(true);
    }
}

/// <summary>Gives a material slot of the own renderer a texture picked from a list, through the scene's material cache.</summary>
public class RandomTexture : Behaviour
{
    public Texture[] textureList = Array.Empty<Texture>();
    [NonSerialized] public Renderer? targetRender;
    public int targetMatIndex;
    [NonSerialized] Material? original;

    protected override void Awake()
    {
        base.Awake();
        targetRender = GetComponent<Renderer>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (targetRender == null || textureList.Length == 0) return;
        var mats = targetRender.sharedMaterials;
        if (targetMatIndex < 0 || targetMatIndex >= mats.Length || mats[targetMatIndex] == null)
        {
            Debug.LogWarning($"RandomTexture '{name}': no material in slot {targetMatIndex}.");
            return;
        }
        var texture = textureList[Random.Range(0, textureList.Length)];
        if (texture == null) return;
        var cache = ExtraMaterialManager.Instance;
        if (cache == null) return;
        if (original == null) original = mats[targetMatIndex];
        var copy = (Material[])mats.Clone();
        copy[targetMatIndex] = cache.GetTextureMat(original, texture);
        targetRender.sharedMaterials = copy;
    }
}

/// <summary>Picks one of several grass models and a random turn; a design-time tool, nothing calls it while playing.</summary>
public class RandomizeGrass : Behaviour
{
    public GameObject[] models = Array.Empty<GameObject>();

    public void Randomize()
    {
        if (models.Length == 0) return;
        for (int i = 0; i < models.Length; i++) if (models[i] != null) models[i].SetActive(false);
        var pick = models[Random.Range(0, models.Length)];
        if (pick != null) pick.SetActive(true);
        transform.rotation = Quaternion.Euler(0f, Random.Range(0f, 180f), 0f);
    }
}
