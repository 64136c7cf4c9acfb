/*
 * Registers two manager templates, each a bare object with a single component, then hands over to
 * the pickup, menu model and weapon skin classes, which register their own content.
 */
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation;

/// <summary>Pickups, the resource and material manager templates and the labelled catalogues.</summary>
public static class CollectContent
{
    public static void Register()
    {
        AssetStore.RegisterTemplate(CollectKeys.ResourceManager, static () => new GameObject("Resource Manager", typeof(ExtraResourceManager)));
        AssetStore.RegisterTemplate(CollectKeys.MaterialManager, static () => new GameObject("Material Manager", typeof(ExtraMaterialManager)));
        PickupTemplates.Register();
        MenuModels.Register();
        WeaponSkins.Register();
    }
}
