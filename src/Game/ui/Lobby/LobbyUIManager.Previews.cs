using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The shared preview models: each character and mount template is loaded at most once per lobby scene
/// and instantiated once on the "UIFront" layer, which only the preview camera draws; each weapon's
/// model is a clone of its template's look, kept in a holder at the centre of its bounds.
/// </summary>
public partial class LobbyUIManager
{
    public const string UIFrontLayerName = "UIFront";
    const int PreferredUIFrontLayer = 24;
    static int uiFrontLayer = -1;

    /// <summary>The layer of the preview models, drawn by the preview camera over the lobby's UI.</summary>
    public static int UIFrontLayer
    {
        get
        {
            if (uiFrontLayer >= 0 && LayerMask.LayerToName(uiFrontLayer) == UIFrontLayerName) return uiFrontLayer;
            // With every layer named (logged), the previews fall back to the default layer.
            uiFrontLayer = Math.Max(0, LayerMask.EnsureLayer(UIFrontLayerName, PreferredUIFrontLayer));
            return uiFrontLayer;
        }
    }

    /// <summary>One weapon's preview: the holder the windows move, and the weapon model under it.</summary>
    public struct WeaponPreviewData
    {
        public Transform centerPos;
        public Transform weaponTransform;
    }

    /// <summary>One item's template load and its single preview model.</summary>
    public abstract class PreviewResource<TData, TModel> where TData : ItemData where TModel : Component
    {
        public TData data = null!;
        public AssetHandle<GameObject>? op;
        /// <summary>The preview model; none until loaded, and none when the template could not load.</summary>
        public abstract TModel? model { get; set; }
    }

    /// <summary>One character item's template load and its single model.</summary>
    public class CharacterResource : PreviewResource<CharacterData, CharacterBase>
    {
        public CharacterBase? character;
        public override CharacterBase? model { get => character; set => character = value; }
    }

    /// <summary>One mount item's template load and its single model.</summary>
    public class MountResource : PreviewResource<MountData, MountBase>
    {
        public MountBase? mount;
        public override MountBase? model { get => mount; set => mount = value; }
    }

    public Dictionary<WeaponData, WeaponPreviewData> weaponCache = new();
    public Dictionary<CharacterData, CharacterResource> characterCache = new();
    public Dictionary<MountData, MountResource> mountCache = new();

    /// <summary>The weapon templates read for the previews and the stat panels, released with the lobby.</summary>
    readonly Dictionary<WeaponData, AssetHandle<GameObject>> weaponTemplates = new();
    readonly HashSet<object> reportedFailures = new(ReferenceEqualityComparer.Instance);
    bool destroyed;

    /// <summary>True once the lobby is gone: its late continuations must do nothing.</summary>
    public bool isDestroyed => destroyed;

    /// <summary>Places the equipped character, its primary weapon and the equipped mount in the main view.</summary>
    public async Task ShowPreview()
    {
        var data = ExtraDataManager.Instance;
        if (data == null) return;
        if (currentCharacterModel != null) currentCharacterModel.gameObject.SetActive(false);
        if (data.GetEquipment(ItemType.Character) is CharacterData character)
        {
            var resource = await GetCharacter(character);
            if (destroyed) return;
            if (resource != null && resource.character != null && characterPreview != null)
            {
                currentCharacterModel = resource.character.transform;
                Place(currentCharacterModel, characterPreview);
                var weapon = data.GetEquipment(ItemType.PrimaryWeapon) as WeaponData;
                var arm = resource.character.rightArm;
                if (weapon != null && arm != null && GetWeaponModel(weapon) is WeaponPreviewData held) AttachWeapon(held, arm);
            }
        }

        if (currentMountModel != null) currentMountModel.gameObject.SetActive(false);
        if (data.GetEquipment(ItemType.Mount) is MountData mountItem)
        {
            var resource = await GetMount(mountItem);
            if (destroyed) return;
            if (resource != null && resource.mount != null && mountPreview != null)
            {
                currentMountModel = resource.mount.transform;
                Place(currentMountModel, mountPreview);
            }
        }
    }

    /// <summary>Puts a model at a preview root's origin, undoes any turn of the root, and shows the model.</summary>
    public static void Place(Transform model, Transform root)
    {
        model.SetParent(root, false);
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.identity;
        root.localRotation = Quaternion.identity;
        model.gameObject.SetActive(true);
    }

    /// <summary>
    /// Puts a weapon's holder in a hand: scaled by 1.2 and shifted so that the weapon model's own origin
    /// sits on the arm's origin, as the weapon sits in the hand in a stage.
    /// </summary>
    public static void AttachWeapon(WeaponPreviewData weapon, Transform arm)
    {
        const float scale = 1.2f;
        var holder = weapon.centerPos;
        if (holder == null || weapon.weaponTransform == null) return;
        holder.SetParent(arm, true);
        holder.localScale = new Vector3(scale, scale, scale);
        Vector3 p = holder.InverseTransformPoint(weapon.weaponTransform.position);
        holder.localPosition = -scale * p;
        holder.localRotation = Quaternion.identity;
        holder.gameObject.SetActive(true);
    }

    /// <summary>The character's cached resource with its model; the model is none when the template could not load.</summary>
    public Task<CharacterResource?> GetCharacter(CharacterData character)
    {
        var data = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance : null;
        return GetPreview<CharacterData, CharacterBase, CharacterResource>(characterCache, character, nameof(GetCharacter), "character",
            data != null ? data.characterHandle : null, character != null ? character.characterPf : null);
    }

    /// <summary>The mount's cached resource with its model; the model is none when the template could not load.</summary>
    public Task<MountResource?> GetMount(MountData mount)
    {
        var data = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance : null;
        return GetPreview<MountData, MountBase, MountResource>(mountCache, mount, nameof(GetMount), "mount",
            data != null ? data.mountHandle : null, mount != null ? mount.mountPf : null);
    }

    /// <summary>
    /// An item's cached resource, made on the first request: the equipped item reuses the load the data
    /// manager already holds, any other item loads its own template. The model is built once it is loaded.
    /// </summary>
    async Task<TResource?> GetPreview<TData, TModel, TResource>(Dictionary<TData, TResource> cache, TData item, string caller, string noun,
        AssetHandle<GameObject>? handed, AssetReference? template)
        where TData : ItemData where TModel : Component where TResource : PreviewResource<TData, TModel>, new()
    {
        if (item == null)
        {
            Debug.LogWarning($"LobbyUIManager.{caller}: no {noun} was given.");
            return null;
        }
        if (!cache.TryGetValue(item, out var entry))
        {
            entry = new TResource { data = item };
            var data = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance : null;
            entry.op = data != null && data.CheckEquipment(item) && handed != null && handed.IsValid() ? handed : Load(template);
            cache[item] = entry;
        }
        if (entry.model != null) return entry;
        var loaded = await Loaded(entry.op);
        if (destroyed) return null;
        if (entry.model == null)
        {
            var instance = Instantiate(loaded, entry, item.itemID);
            if (instance == null) return entry;
            entry.model = instance.GetComponent<TModel>();
            if (entry.model == null)
            {
                Debug.LogError($"LobbyUIManager: the template of '{item.itemID}' has no {typeof(TModel).Name}; it has no preview.");
                Destroy(instance);
            }
        }
        return entry;
    }

    static AssetHandle<GameObject> Load(AssetReference? reference) => AssetStore.LoadAssetAsync<GameObject>(reference != null ? reference.key : "");

    static async Task<GameObject?> Loaded(AssetHandle<GameObject>? handle)
    {
        if (handle == null) return null;
        if (handle.IsDone) return handle.Status == AsyncOperationStatus.Succeeded ? handle.Result : null;
        try { return await handle.Task; }
        catch (Exception) { return null; }
    }

    /// <summary>One hidden model of a loaded template on the preview layer; none (logged once) when the load failed.</summary>
    GameObject? Instantiate(GameObject? template, object entry, string itemID)
    {
        if (template == null)
        {
            if (reportedFailures.Add(entry))
                Debug.LogError($"LobbyUIManager: the preview template of '{itemID}' did not load; it is shown without a model.");
            return null;
        }
        var instance = Instantiate(template);
        instance.SetActive(false);
        SyncLayer(instance.transform, UIFrontLayer);
        return instance;
    }

    /// <summary>Puts an object and all its descendants on a layer, depth first.</summary>
    public static void SyncLayer(Transform target, int layer)
    {
        target.gameObject.layer = layer;
        for (int i = 0; i < target.childCount; i++) SyncLayer(target.GetChild(i), layer);
    }

    /// <summary>The weapon's kit template (loaded once per lobby scene); none, logged once, when it cannot be read.</summary>
    public GameObject? GetWeaponTemplate(WeaponData weapon)
    {
        if (weapon == null) return null;
        if (!weaponTemplates.TryGetValue(weapon, out var handle))
        {
            handle = Load(weapon.weaponBase);
            handle.WaitForCompletion();
            weaponTemplates[weapon] = handle;
        }
        if (handle.Status == AsyncOperationStatus.Succeeded && handle.Result != null) return handle.Result;
        if (reportedFailures.Add(weapon))
            Debug.LogError($"LobbyUIManager: the weapon '{weapon.itemID}' names the template '{weapon.weaponBase}', which did not load; it has no preview.");
        return null;
    }

    /// <summary>
    /// The weapon's cached preview, built on the first request: a clone of the template's look (the
    /// branch that holds its first mesh renderer) in a hidden holder at the centre of its bounds, named
    /// after the weapon. None when the template has no look.
    /// </summary>
    public WeaponPreviewData? GetWeaponModel(WeaponData weapon)
    {
        if (weapon == null) return null;
        if (weaponCache.TryGetValue(weapon, out var cached) && cached.centerPos != null) return cached;
        var template = GetWeaponTemplate(weapon);
        if (template == null) return null;
        var renderer = template.GetComponentInChildren<MeshRenderer>(true);
        if (renderer == null)
        {
            if (reportedFailures.Add(template))
                Debug.LogError($"LobbyUIManager: the template of '{weapon.itemID}' has no mesh renderer; it has no preview.");
            return null;
        }
        // The look of our weapons is a branch of low-poly parts: clone the whole branch under the root.
        var look = renderer.transform;
        while (look.parent != null && look.parent != template.transform) look = look.parent;
        var clone = Instantiate(look.gameObject);
        clone.transform.SetPositionAndRotation(look.position, look.rotation);
        clone.transform.localScale = look.lossyScale;
        clone.SetActive(true);

        var renderers = clone.GetComponentsInChildren<MeshRenderer>(true);
        var bounds = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) bounds.Encapsulate(renderers[i].bounds);
        var holder = new GameObject(weapon.itemName);
        holder.transform.position = bounds.center;
        clone.transform.SetParent(holder.transform, true);
        SyncLayer(clone.transform, UIFrontLayer);
        holder.SetActive(false);

        var preview = new WeaponPreviewData { centerPos = holder.transform, weaponTransform = clone.transform };
        weaponCache[weapon] = preview;
        return preview;
    }

    /// <summary>The weapon's kit numbers, read from its template.</summary>
    public ShooterWeapon? GetWeaponStats(WeaponData weapon)
    {
        var template = GetWeaponTemplate(weapon);
        return template != null ? template.GetComponent<ShooterWeapon>() : null;
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        base.OnDestroy();
        if (listenedData != null && moneyListener != null)
        {
            listenedData.MoneyChanged -= moneyListener;
            listenedData.GemChanged -= moneyListener;
        }
        foreach (var handle in weaponTemplates.Values) Release(handle);
        weaponTemplates.Clear();
        if (!ExtraDataManager.HaveInstance) return;
        // The next stage takes the equipped items' loads; every other load is let go.
        var data = ExtraDataManager.Instance;
        foreach (var entry in characterCache.Values)
        {
            if (data.CheckEquipment(entry.data)) data.characterHandle = entry.op;
            else Release(entry.op);
        }
        foreach (var entry in mountCache.Values)
        {
            if (data.CheckEquipment(entry.data)) data.mountHandle = entry.op;
            else Release(entry.op);
        }
    }

    static void Release(AssetHandle? handle)
    {
        if (handle != null && handle.IsValid()) AssetStore.Release(handle);
    }
}
