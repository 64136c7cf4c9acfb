using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class StageContentTests
{
    static T Template<T>(string key) where T : Component
    {
        var go = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
        Assert.True(go != null, $"the template '{key}' did not load");
        var component = go!.GetComponent<T>();
        Assert.True(component != null, $"the template '{key}' has no {typeof(T).Name}");
        return component!;
    }

    [Fact]
    public void EveryShippedItemFindsItsTemplateAndEveryWeaponItsRoundsOnTheStagePlayer()
    {
        using var f = new StageFixture();
        var items = AssetStore.LoadAssetsAsync<ItemData>(GameDataKeys.ItemLabel).WaitForCompletion()!;
        var player = Template<ItemManager>(StagePlayer.Key);
        var ammo = player.GetComponent<AmmoManager>()!;
        var list = player.itemListData!;
        int characters = 0, weapons = 0, mounts = 0;
        foreach (var item in items)
        {
            switch (item)
            {
                case CharacterData c:
                    characters++;
                    var character = Template<CharacterBase>(c.characterPf.key);
                    Assert.True(character.animator != null && character.animator.runtimeAnimatorController != null, $"{c.itemID} has no animated animator");
                    Assert.True(character.leftArm != null && character.leftArm.name == "LeftHand", $"{c.itemID}'s left arm");
                    Assert.True(character.rightArm != null && character.rightArm.name == "RightHand", $"{c.itemID}'s right arm");
                    Assert.True(character.jumpSound.Count > 0 && character.hitSound.Count > 0 && character.deadSound.Count > 0, $"{c.itemID} lacks a sound");
                    break;
                case WeaponData w:
                    weapons++;
                    var entry = list.GetItem(w.weaponID);
                    Assert.True(entry != null, $"{w.itemID}: weapon id {w.weaponID} is not in the stage item list");
                    Assert.Equal(StageWeapons.WeaponsArea, entry!.equipArea);
                    var gun = Template<ShooterWeapon>(entry.templateKey);
                    Assert.Equal(w.weaponType, gun.weaponType);
                    Assert.True(ammo.GetAmmo(gun.ammoID) > 0, $"{w.itemID} starts without rounds of kind {gun.ammoID}");
                    Assert.NotNull(list.GetItem(gun.ammoID));
                    break;
                case MountData m:
                    mounts++;
                    Assert.True(AssetStore.Exists(m.mountPf.key), $"{m.itemID}'s model '{m.mountPf.key}' is not registered");
                    break;
            }
        }
        Assert.Equal((5, 11, 3), (characters, weapons, mounts));
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void SmgsFireFastAndHitSoftSnipersFireSlowAndHitHardAndTheLauncherFiresABlast()
    {
        using var f = new StageFixture();
        ShooterWeapon Gun(string id) => Template<ShooterWeapon>(StageWeapons.TemplatePrefix + id);
        var rifle = Gun("AR_Striker");
        foreach (var smg in new[] { Gun("SMG_Wasp"), Gun("SMG_Hornet") })
        {
            Assert.True(smg.shootFrequency < rifle.shootFrequency);
            Assert.True(smg.maxDamage < rifle.maxDamage);
        }
        foreach (var sniper in new[] { Gun("SR_Falcon"), Gun("SR_Longshot") })
        {
            Assert.True(sniper.shootFrequency > rifle.shootFrequency * 5f);
            Assert.True(sniper.minDamage > rifle.maxDamage * 3f);
            Assert.Equal(1, sniper.scopeID);
        }
        var launcher = Gun("SP_Launcher");
        Assert.True(launcher.projectile != null && launcher.projectile.explosion != null, "the launcher's round does not explode");
        Assert.Equal(StageWeapons.Rockets, launcher.ammoID);
    }

    [Fact]
    public void TheFiveCharactersAreDressedApart()
    {
        using var f = new StageFixture();
        var looks = new List<HashSet<Color>>();
        foreach (var name in GameDataKeys.Characters)
        {
            var character = Template<CharacterBase>(StageCharacters.KeyPrefix + name);
            var colours = new HashSet<Color>();
            foreach (var r in character.GetComponentsInChildren<MeshRenderer>(true)) colours.Add(r.sharedMaterial!.color);
            Assert.DoesNotContain(looks, other => other.SetEquals(colours));
            looks.Add(colours);
        }
    }

    [Fact]
    public void WithTheGamesOwnManagersTheStartingEquipmentIsBuiltAndAnotherEquippedCharacterReplacesIt()
    {
        using var f = new StageFixture(realManagers: true);
        f.LoadAndStart();
        Assert.StartsWith("Character Pilot", f.Player.currentCharacter!.name);
        Assert.Equal(WeaponType.AssaultRifle, f.Player.shooterManager!.currentWeapon!.weaponType);

        f.data.SetEquipment(f.data.itemList[GameDataKeys.ChemSpec]);
        f.data.SetEquipment(f.data.itemList[GameDataKeys.SR_Longshot]);
        f.LoadAndStart();
        Assert.StartsWith("Character ChemSpec", f.Player.currentCharacter!.name);
        Assert.Equal(WeaponType.SniperRifle, f.Player.shooterManager!.currentWeapon!.weaponType);
        Assert.True(f.levels.sceneReady);
        Assert.Equal(0, Debug.errorCount);
    }
}
