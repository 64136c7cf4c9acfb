/*
 * Registers two manager templates as factories that build a new GameObject with a single
 * component, then runs the pickup, menu model and weapon skin registrations.
 */
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation.Collect;

/// <summary>Pickups, the resource and material manager templates and the labelled catalogues.</summary>
public static class CollectContent
{
    public static void Register()
    {
        AssetStore.RegisterTemplate(CollectKeys.ResourceManager, () => Manager<ExtraResourceManager>("Resource Manager"));
        AssetStore.RegisterTemplate(CollectKeys.MaterialManager, () => Manager<ExtraMaterialManager>("Material Manager"));
        PickupTemplates.Register();
        MenuModels.Register();
        WeaponSkins.Register();
    }

    /// <summary>
    /// The object carries nothing but T, so further setup has to come from the component.
    /// </summary>
    static GameObject Manager<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }
}
