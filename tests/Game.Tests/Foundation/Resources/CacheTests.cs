/*
 * Tests two per-scene caches: ExtraMaterialManager, which makes tinted or textured variants of a
 * base material, and ExtraResourceManager, which indexes pickups, character models and weapon
 * skins by type or ID. Sharing is proved by reference, since asking twice for the same thing must
 * return the same object. Both are reached through Instance, which builds the cache on first read,
 * so anything the cache should see has to be registered before that. The last test overwrites
 * shared registrations and must restore them.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Game.Tests.Foundation;

public class CacheTests
{
    /// <summary>
    /// Registered with a builder that does nothing; it serves only to make a scene change happen.
    /// </summary>
    const string EmptyScene = "CollectTests_Empty";

    [Fact]
    public void TheMaterialCacheMakesOneVariantPerBaseNameAndColourOrTexture()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var cache = ExtraMaterialManager.Instance;
        var metal = new Material("Metal") { color = Color.gray };
        // A different object and colour under the same name. The cache goes by the base material's
        // name, so this must yield the variant already made for the first one.
        var sameName = new Material("Metal") { color = Color.black };

        var red = cache.GetColorMat(metal, Color.red);
        // A separately built colour with equal components, so the lookup has to compare by value.
        Assert.Same(red, cache.GetColorMat(metal, new Color(1f, 0f, 0f, 1f)));
        Assert.Same(red, cache.GetColorMat(sameName, Color.red));
        var blue = cache.GetColorMat(metal, Color.blue);
        Assert.NotSame(red, blue);
        Assert.Equal((ExtraMaterialManager.VariantName, Color.red), (red.name, red.GetColor(Material.BaseColorProperty)));
        Assert.Equal(Color.blue, blue.color);
        // Variants are copies: tinting one must leave the base material's own colour alone.
        Assert.Equal(Color.gray, metal.color);

        var stripes = new Texture2D(2, 2);
        var dots = new Texture2D(2, 2);
        var striped = cache.GetTextureMat(metal, stripes);
        Assert.Same(striped, cache.GetTextureMat(metal, stripes));
        Assert.NotSame(striped, cache.GetTextureMat(metal, dots));
        Assert.Same(stripes, striped.GetTexture(Material.BaseMapProperty));
        // A textured variant keeps the colour of its base and changes the texture alone.
        Assert.Equal(Color.gray, striped.color);
        Assert.Null(metal.mainTexture);
    }

    [Fact]
    public void ANewSceneGetsANewMaterialCacheAndTheOldOneLetsGoOfItsTemplate()
    {
        SceneRegistry.Register(EmptyScene, _ => { });
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var first = ExtraMaterialManager.Instance;
        // Taken now, because after the scene change it is the only way left to see whether the
        // template was released.
        var handle = first.op!;
        var variant = first.GetColorMat(new Material("Paint"), Color.green);
        Assert.True(handle.IsValid());

        run.Game.LoadScene(EmptyScene);

        // Checked before Instance is read again, since that read would create the new cache.
        Assert.False(ExtraMaterialManager.HaveInstance);
        Assert.False(handle.IsValid());
        var second = ExtraMaterialManager.Instance;
        Assert.NotSame(first, second);
        // Same name and colour as before, yet a different object: variants do not carry over
        // between scenes.
        Assert.NotSame(variant, second.GetColorMat(new Material("Paint"), Color.green));
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheCatalogueIndexesPickupsModelsAndSkinsAndLoadsEachLabelOnce()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var resources = ExtraResourceManager.Instance;

        // The same collection object twice means the second call was answered from the cache and
        // loaded nothing.
        Assert.Same(resources.LoadPrefabs(CollectKeys.CollectibleLabel), resources.LoadPrefabs(CollectKeys.CollectibleLabel));
        Assert.Same(resources.LoadScriptable(CollectKeys.WeaponSkinLabel), resources.LoadScriptable(CollectKeys.WeaponSkinLabel));
        Assert.Same(resources, ExtraResourceManager.Instance);

        // Assert.Single also returns the element, so each line proves both the pickup's class and
        // that its type has exactly one entry.
        Assert.IsType<GemCollectible>(Assert.Single(resources.collectibleDict[ExtraCollectible.DropType.Premium]));
        Assert.IsType<MoneyCollectible>(Assert.Single(resources.collectibleDict[ExtraCollectible.DropType.Common]));
        Assert.IsType<HealingCollectible>(Assert.Single(resources.collectibleDict[ExtraCollectible.DropType.Healing]));
        // The keys are sorted before the comparison, so MenuModels.Ids has to be in ascending
        // order for this to pass.
        Assert.Equal(MenuModels.Ids, resources.characterModels.Keys.Order());
        // Walks the enum itself, so a weapon skin type added without any skin fails here.
        foreach (WeaponSkinType kind in Enum.GetValues<WeaponSkinType>())
            Assert.NotEmpty(resources.weaponSkins[kind]);

        var rocket = resources.weaponSkins[WeaponSkinType.RPG]["SKIN_RPG_Hazard"];
        Assert.Equal((WeaponSkinType.RPG, "SKIN_RPG_Hazard"), (rocket.type, rocket.itemInfo.ID));
        Assert.NotNull(rocket.texture);
        Assert.Equal(0, Debug.errorCount);

        // A missing label, or a label asked for as the other kind of asset: logged, nothing returned, the catalogue unchanged.
        int labels = resources.cache.Count;
        Assert.Empty(resources.LoadPrefabs(null!));
        Assert.Empty(resources.LoadScriptable(""));
        Assert.Empty(resources.LoadScriptable(CollectKeys.CollectibleLabel));
        Assert.Empty(resources.LoadPrefabs(CollectKeys.WeaponSkinLabel));
        // None of the four refused requests may leave an entry behind, not even an empty one.
        Assert.Equal(labels, resources.cache.Count);
        Assert.Equal(1, run.Errors("LoadPrefabs was given no label"));
        Assert.Equal(1, run.Errors("LoadScriptable was given no label"));
        Assert.Equal(2, run.Errors("was loaded as"));
        // Asking for this label as the wrong kind has not spoiled it for the right one.
        Assert.NotEmpty(resources.LoadPrefabs(CollectKeys.CollectibleLabel));
    }

    [Fact]
    public void ADuplicateIdentifierInACatalogueIsSkippedWithAnErrorAndTheFirstStays()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        // Two keys re-registered with identifiers already in use; the real ones are put back after.
        AssetStore.RegisterTemplate(CollectKeys.CharacterModel("Char03"), () =>
        {
            var go = new GameObject("Impostor Model");
            // The key belongs to Char03 but the ID is Char01, so the two registrations clash in
            // the catalogue and not in the asset store.
            go.AddComponent<CharacterModelInfo>().itemInfo = new ShopItem { ID = "Char01" };
            return go;
        }, CollectKeys.CharacterModelLabel);
        AssetStore.RegisterData(CollectKeys.WeaponSkin("SKIN_Pistol_Gold"),
            () => new WeaponSkinItem { name = "Impostor Skin", type = WeaponSkinType.Pistol, itemInfo = new ShopItem { ID = "SKIN_Pistol_Default" } },
            CollectKeys.WeaponSkinLabel);
        try
        {
            // First read of Instance, after both impostors are registered, so the catalogue is
            // built with them present.
            var resources = ExtraResourceManager.Instance;

            Assert.Equal("Menu Model Char01", resources.characterModels["Char01"].gameObject.name);
            // Char03 is missing because the impostor took its key and was then skipped.
            Assert.Equal(new[] { "Char00", "Char01", "Char02", "Char04" }, resources.characterModels.Keys.Order());
            // The gold pistol's key now yields a second default ID, so one pistol skin remains,
            // and its name shows it is the real one.
            Assert.Equal("SKIN_Pistol_Default", Assert.Single(resources.weaponSkins[WeaponSkinType.Pistol]).Value.name);
            Assert.Equal(1, run.Errors("'Char01'"));
            Assert.Equal(1, run.Errors("'SKIN_Pistol_Default'"));
        }
        finally
        {
            // Registrations outlive the fixture, so without this later tests would load the
            // impostors.
            MenuModels.Register();
            WeaponSkins.Register();
        }
    }
}
