/*
 * Checks that the shipped game data and the stage templates agree, and that a stage can be played
 * with them. The first tests load templates by key and compare them with the item rows without
 * starting a stage. The later ones call LoadAndStart on a StageFixture, which builds the player
 * with the equipped character and weapon, and then look at the result or fire the gun. The last
 * test changes a shared weapon row and puts it back, because the rows are common to all tests.
 */
using Content.Foundation;
using Content.Player;
using Content.Shooter;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class StageContentTests
{
    /// <summary>
    /// Returns the component on the loaded template itself and not on a copy, so callers should
    /// only read from it. The two assertions name the key, which tells a missing template from one
    /// that lacks the component.
    /// </summary>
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
        // The player template carries both the item list and the starting ammunition, so the
        // weapons are checked against what a stage player really has.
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
                    // First link of the chain: the data row's weapon ID must lead to a list entry,
                    // whose templateKey then leads to the gun.
                    Assert.True(entry != null, $"{w.itemID}: weapon id {w.weaponID} is not in the stage item list");
                    Assert.Equal(StageWeapons.WeaponsArea, entry!.equipArea);
                    var gun = Template<ShooterWeapon>(entry.templateKey);
                    Assert.Equal(w.weaponType, gun.weaponType);
                    // The gun fires what its data row says.
                    var row = w.stats;
                    // The clip size stands twice on purpose: the second is compared with
                    // ammoCount, so a gun must start with a full clip.
                    Assert.Equal((row.ammoID, row.clipSize, row.clipSize, row.projectilesPerShot, row.scopeID, row.automaticWeapon),
                        (gun.ammoID, gun.clipSize, gun.ammoCount, gun.projectilesPerShot, gun.scopeID, gun.automaticWeapon));
                    // Values are matched by position, so a stat added to one array must go in at
                    // the same place in the other.
                    Assert.Equal(new[] { row.minDamage, row.maxDamage, row.minDamageDistance, row.maxDamageDistance, row.shootFrequency, row.reloadTime, row.recoilLeft, row.recoilRight, row.recoilUp, row.dispersion, row.velocity },
                        new[] { gun.minDamage, gun.maxDamage, gun.minDamageDistance, gun.maxDamageDistance, gun.shootFrequency, gun.reloadTime, gun.recoilLeft, gun.recoilRight, gun.recoilUp, gun.dispersion, gun.velocity });
                    // The list entry carries its own ammo count, which must agree with the clip
                    // size as well.
                    Assert.Equal(row.clipSize, entry.attributes.Find(a => a.name == ItemManager.AmmoCountAttribute)!.value);
                    Assert.True(gun.audioSource != null && gun.shotClip != null && gun.reloadClip != null && gun.emptyClip != null, $"{w.itemID} is silent");
                    Assert.True(ammo.GetAmmo(gun.ammoID) > 0, $"{w.itemID} starts without rounds of kind {gun.ammoID}");
                    // The rounds are items too, so the ammunition's ID needs an entry of its own
                    // in the list.
                    Assert.NotNull(list.GetItem(gun.ammoID));
                    break;
                case MountData m:
                    mounts++;
                    // Mount models are only checked for being registered; they are not loaded
                    // here.
                    Assert.True(AssetStore.Exists(m.mountPf.key), $"{m.itemID}'s model '{m.mountPf.key}' is not registered");
                    break;
            }
        }
        // Exact totals keep the loop from passing on an empty or partly loaded set. They have to
        // be changed whenever an item is added or removed.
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
            // shootFrequency is the time between two shots in seconds, so the smaller value is the
            // faster gun.
            Assert.True(smg.shootFrequency < rifle.shootFrequency);
            Assert.True(smg.maxDamage < rifle.maxDamage);
        }
        foreach (var sniper in new[] { Gun("SR_Falcon"), Gun("SR_Longshot") })
        {
            // A sniper must wait more than five times as long between shots: against a rifle at
            // 0.1 s that would be over 0.5 s.
            Assert.True(sniper.shootFrequency > rifle.shootFrequency * 5f);
            // Compares the sniper's weakest hit with the rifle's strongest, so the gap holds at
            // any distance.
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
            // Includes inactive renderers, and the set drops repeated colours, so only the palette
            // counts and not how often a colour is used.
            foreach (var r in character.GetComponentsInChildren<MeshRenderer>(true)) colours.Add(r.sharedMaterial!.color);
            // Compared with the characters already seen and added only afterwards; adding first
            // would make each one match itself. Five characters give ten comparisons.
            Assert.DoesNotContain(looks, other => other.SetEquals(colours));
            looks.Add(colours);
        }
    }

    [Fact]
    public void WithTheGamesOwnManagersTheStartingEquipmentIsBuiltAndAnotherEquippedCharacterReplacesIt()
    {
        using var f = new StageFixture(realManagers: true);
        f.LoadAndStart();
        // Only the beginning is compared, so whatever follows the character's name does not
        // matter.
        Assert.StartsWith("Character Pilot", f.Player.currentCharacter!.name);
        Assert.Equal(WeaponType.AssaultRifle, f.Player.shooterManager!.currentWeapon!.weaponType);

        // Changing the equipment alters the saved choice only; the player is built from it by the
        // LoadAndStart that follows.
        f.data.SetEquipment(f.data.itemList[GameDataKeys.ChemSpec]);
        f.data.SetEquipment(f.data.itemList[GameDataKeys.SR_Longshot]);
        f.LoadAndStart();
        Assert.StartsWith("Character ChemSpec", f.Player.currentCharacter!.name);
        Assert.Equal(WeaponType.SniperRifle, f.Player.shooterManager!.currentWeapon!.weaponType);
        Assert.True(f.levels.sceneReady);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void A_stage_gun_sounds_its_shot_empty_click_and_reload_only_while_SFX_is_on()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        var gun = f.Player.shooterManager!.currentWeapon!;
        var heard = f.run.Audio;
        // A point 20 units straight ahead of the gun, used for each shot.
        var aim = gun.transform.position + gun.transform.forward * 20f;

        // One shot, then a dry trigger pull that clicks and starts the reload; returns the sounds heard so far.
        (int shot, int empty, int reload) ShootDry()
        {
            Assert.True(gun.Shoot(aim, f.Player.transform));
            // Empties the clip by hand, so the next pull is dry after a single real shot.
            gun.SetAmmoCount(0);
            // Waits out the pause between shots, so the refusal that follows comes from the empty
            // clip and not from firing too soon.
            f.game.StepSeconds(gun.shootFrequency + 0.05f);
            Assert.False(gun.Shoot(aim, f.Player.transform));
            return (heard.StartsOf(gun.shotClip), heard.StartsOf(gun.emptyClip), heard.StartsOf(gun.reloadClip));
        }

        SettingsStore.SetInt(PrefKeys.SFX, 0);
        Assert.Equal((0, 0, 0), ShootDry());

        // The dry pull started a reload. It must finish first, or the first shot of the second
        // round would be refused.
        f.game.StepSeconds(gun.reloadTime + 0.1f);
        SettingsStore.SetInt(PrefKeys.SFX, 1);
        // The counts run on from the first round and are not reset, so one of each also confirms
        // that the silent round added none.
        Assert.Equal((1, 1, 1), ShootDry());
    }

    [Fact]
    public void A_weapon_row_with_unusable_numbers_keeps_the_base_guns_values_for_them()
    {
        using var f = new StageFixture();
        var row = StageWeapons.Row(GameDataKeys.SMG_Wasp)!;
        // The row object is shared, so its original stats are kept for the finally block.
        var kept = row.stats;
        try
        {
            // Unusable here are the unknown ammunition 999, the clip of 0, the NaN interval and a
            // minimum damage of 9 above a maximum of 3. The remaining values are valid.
            row.stats = new WeaponStats
            {
                ammoID = 999, clipSize = 0, minDamage = 9f, maxDamage = 3f, minDamageDistance = 8f, maxDamageDistance = 30f,
                shootFrequency = float.NaN, projectilesPerShot = 1, reloadTime = 1.2f, recoilLeft = -0.5f, recoilRight = 0.5f, recoilUp = 0.6f,
                dispersion = 1.2f, velocity = 140f,
            };
            // Built while the altered row is in place, since BuildWeapon reads the stats from it.
            var gun = StageWeapons.BuildWeapon(GameDataKeys.SMG_Wasp).GetComponent<ShooterWeapon>()!;
            var rifle = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Rifle, false).GetComponent<ShooterWeapon>()!;
            // The damage limits fall back as a pair: neither 9 nor 3 is wrong alone, only their
            // order.
            Assert.Equal((rifle.ammoID, rifle.clipSize, rifle.minDamage, rifle.maxDamage, rifle.shootFrequency), (gun.ammoID, gun.clipSize, gun.minDamage, gun.maxDamage, gun.shootFrequency));
            // A usable value from the same row is still applied, so one bad number does not
            // discard the whole row.
            Assert.Equal(1.2f, gun.dispersion);
            Assert.True(f.run.Logged(LogLevel.Warning, "'SMG_Wasp' keeps its base gun's"));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not build this gun from the
            // altered row.
            row.stats = kept;
        }
    }
}
