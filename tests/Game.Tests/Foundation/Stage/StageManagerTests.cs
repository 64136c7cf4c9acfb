/*
 * Drives the stage manager from scene build to scene change on a small test stage that is stepped
 * frame by frame. Load stops in the very frame that created the stage, before its set-up has built
 * the player's model, while LoadAndStart goes on until the stage's content has started; a test
 * picks whichever point it needs. The first class covers the order of the set-up and the building
 * of the player, the second the rules for pausing, damage, reviving and changing scene. Time,
 * Debug counters and the manager instances are static, so each test owns a fixture and disposes
 * it.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class StageManagerSetupTests
{
    [Fact]
    public void SetupBuildsTheModelAtN1TheWeaponsAtN3ThePassiveAtN4AndReportsReadyAfterThreeQuartersOfARealSecond()
    {
        using var f = new StageFixture();
        f.Load();
        // Load returns while Time.frameCount still equals createdFrame, so the steps below land
        // exactly on N+1, N+2 and so on. An extra step anywhere in between would shift every later
        // expectation.
        int n = f.createdFrame;
        var player = f.Player;
        var weapons = player.itemManager!.GetEquipArea(StageWeapons.WeaponsArea)!;

        Assert.Null(player.currentCharacter);
        f.game.Step(); // N+1
        Assert.Equal(n + 1, Time.frameCount);
        var character = player.currentCharacter;
        Assert.NotNull(character);
        Assert.Equal(0, weapons.ValidSlotCount);

        // N+2 is checked as well as N+1, so weapons that arrive one frame early fail the test.
        f.game.Step(); // N+2
        Assert.Equal(0, weapons.ValidSlotCount);
        f.game.Step(); // N+3
        Assert.Equal(2, weapons.ValidSlotCount);
        Assert.False(character!.passiveActive);
        Assert.False(f.levels.sceneReady);

        f.game.Step(); // N+4
        Assert.True(character.passiveActive);
        float passiveAt = Time.unscaledTime;
        // The wait is on real time: a stopped game clock does not hold it back.
        Time.timeScale = 0f;
        Assert.True(f.game.RunUntil(() => f.levels.sceneReady, 200));
        float waited = Time.unscaledTime - passiveAt;
        // The lower bound gives a millisecond away to float rounding. The upper bound allows two
        // frame lengths, because readiness can only be noticed on a frame boundary.
        Assert.InRange(waited, ExtraStageManager.ReadyDelay - 1e-3f, ExtraStageManager.ReadyDelay + 2f * f.game.Delta);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void MissionsAndSurvivalStartOnlyOnceTheLoadingScreenHasFinished()
    {
        using var f = new StageFixture();
        Morvane.LoadingStartManager? screen = null;
        // Must be assigned before Load, because the scene build invokes it right after adding the
        // stage core. The captured screen variable is null until then.
        f.extraContent = () =>
        {
            screen = StageFixture.FadingLoadingScreen();
            var content = new GameObject("Stage Content");
            content.AddComponent<MissionControl>();
            content.AddComponent<SurvivalModeControl>();
        };
        f.Load();
        Assert.True(f.game.RunUntil(() => f.levels.sceneReady, 200));
        // The scene already reports ready here, so thirty further frames show that the unfinished
        // loading screen alone holds the content back.
        f.game.Step(30);
        Assert.Equal(ExtraStageManager.SetupState.WaitingForLoadingScreen, f.Stage.setupState);
        Assert.Equal(0, MissionControl.Instance!.startCount);
        Assert.Equal(0, SurvivalModeControl.Instance!.startCount);
        // The stage core's pacing has no capping window until the content starts.
        var pacing = KorvelAdsControl.Instance!;
        Assert.Equal(0f, pacing.interTime);

        screen!.finished = true;
        f.game.Step();
        Assert.Equal(1, MissionControl.Instance.startCount);
        Assert.Equal(1, SurvivalModeControl.Instance.startCount);
        // interTime holds a moment on the game clock, not a duration, so the expected value is the
        // current time plus the interval. It is compared to three decimals because both sides are
        // floats.
        Assert.Equal(Time.time + pacing.interInterval, pacing.interTime, 3);
        Assert.False(pacing.canShowBreak);
        // Ten more frames prove that the start happens once and is not repeated while the screen
        // stays finished.
        f.game.Step(10);
        Assert.Equal(1, MissionControl.Instance.startCount);
    }

    [Fact]
    public void WithoutALoadingScreenTheMissionsStartTheFrameAfterTheSceneReportsReady()
    {
        using var f = new StageFixture();
        f.extraContent = () =>
        {
            var content = new GameObject("Stage Content");
            content.AddComponent<MissionControl>();
        };
        f.Load();
        Assert.True(f.game.RunUntil(() => f.levels.sceneReady, 200));
        // RunUntil stops as soon as readiness is seen, so the count is still 0 here and the single
        // step below is the frame that starts the missions.
        Assert.Equal(0, MissionControl.Instance!.startCount);
        f.game.Step();
        Assert.Equal(1, MissionControl.Instance.startCount);
        Assert.Equal(Time.time + KorvelAdsControl.Instance!.interInterval, KorvelAdsControl.Instance.interTime, 3);
        // The scene content above adds no survival runner, and starting the stage must cope with
        // its absence.
        Assert.Null(SurvivalModeControl.Instance);
    }

    [Fact]
    public void OnItsFirstFrameTheStageHandsTheMainCameraToTheInWorldAdsAndStartsItsMusic()
    {
        using var f = new StageFixture();
        f.Load();
        f.game.Step();
        // The null check carries weight: if neither camera existed, the comparison alone would
        // pass. The NotNull check on the music clip below guards its Same check in the same way.
        Assert.True(AdPlacementManager.viewCamera != null && AdPlacementManager.viewCamera == Engine.Rendering.Camera.main);
        Assert.Same(f.Stage.ingameBGM, GlobalAudioManager.Instance.music!.clip);
        Assert.NotNull(f.Stage.ingameBGM);
    }

    public static TheoryData<string, string?, string, string, string> Equipment => new()
    {
        // equipped character, preloaded template, primary, secondary → built model
        { "Pilot", null, "AR_Striker", "PT_Viper", "Character Pilot" },
        { "ChemSpec", null, "SMG_Wasp", "PT_Cobra", "Character ChemSpec" },
        { "SpecialForce", null, "SP_Launcher", "PT_Viper", "Character SpecialForce" },
        // The lobby's preloaded template wins over the equipped character's own template.
        { "Pilot", "Character/Cyborg", "SR_Falcon", "PT_Cobra", "Character Cyborg" },
    };

    [Theory]
    [MemberData(nameof(Equipment))]
    public void ThePlayerIsBuiltFromTheDataManagersEquipment(string characterId, string? preloaded, string primary, string secondary, string model)
    {
        using var f = new StageFixture();
        // Replaces the fixture's default equipment. It has to come before the load, since the
        // set-up reads the data manager when it builds the player.
        f.Equip(StageFixture.Character(characterId), StageFixture.Weapon(primary), StageFixture.Weapon(secondary));
        // The level is stored under the equipped character's id, even in the row where a preloaded
        // template supplies the model. There the player looks like Cyborg but still takes level 4
        // from Pilot.
        f.data.itemLevelData[characterId] = 4;
        if (preloaded != null)
        {
            f.data.characterHandle = AssetStore.LoadAssetAsync<GameObject>(preloaded);
            // Completing the handle here means the template is already loaded when the set-up
            // looks for it.
            f.data.characterHandle.WaitForCompletion();
        }
        f.LoadAndStart();

        var player = f.Player;
        var character = player.currentCharacter!;
        // Only the start of the name is compared, so the instance may carry further text after the
        // model name.
        Assert.StartsWith(model, character.name);
        Assert.True(character.transform.parent == player.ModelHold);
        Assert.True(player.controller!.animator == character.animator, "the controller does not animate the new model");
        Assert.Equal(4, player.controller.level);

        var weapons = player.itemManager!.GetEquipArea(StageWeapons.WeaponsArea)!;
        Assert.Equal(StageFixture.Weapon(primary).weaponID, weapons.equipSlots[0].item!.id);
        Assert.Equal(StageFixture.Weapon(secondary).weaponID, weapons.equipSlots[1].item!.id);
        // Both weapons are stored, but slot 0, the primary, is the one that must end up in the
        // hand.
        Assert.Equal(0, weapons.indexOfEquippedItem);
        var inHand = player.shooterManager!.currentWeapon!;
        Assert.Equal(StageFixture.Weapon(primary).weaponType, inHand.weaponType);
        Assert.True(inHand.transform.parent == character.rightArm, "the weapon is not in the model's right hand");
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void SwitchingTheModelKeepsTheAnimationStateAndMovesTheHeldWeaponToTheNewHand()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        var player = f.Player;
        var first = player.currentCharacter!;
        var gun = player.shooterManager!.currentWeapon!;
        player.controller!.Crouch();
        // One second gives the crouch time to settle, so the hash taken next belongs to the Crouch
        // state and not to the one being left. The IsName check confirms it.
        f.game.StepSeconds(1f);
        int state = first.animator!.GetCurrentAnimatorStateInfo(0).fullPathHash;
        Assert.True(first.animator.GetCurrentAnimatorStateInfo(0).IsName("Crouch"));

        var next = Object.Instantiate(AssetStore.LoadAssetAsync<GameObject>("Character/Engineer").WaitForCompletion()!).GetComponent<CharacterBase>()!;
        player.SwitchModel(next);

        Assert.True(player.currentCharacter == next);
        // The old model is switched off rather than left visible beside the new one, which takes
        // the first place among its siblings.
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(0, next.transform.GetSiblingIndex());
        // The new animator takes the state up on its next evaluation, without blending in from its default.
        f.game.Step();
        Assert.Equal(state, next.animator!.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.False(next.animator.IsInTransition(0));
        // gun was fetched before the switch, so this proves that the same weapon object was moved
        // and not replaced by a new one.
        Assert.True(gun.transform.parent == next.rightArm);
        Assert.True(gun.gameObject.activeSelf);
        Assert.True(player.controller!.enabled);
    }
}

public class StageManagerRulesTests
{
    /// <summary>
    /// Pauses are counted and surplus resumes stop at zero. Two pauses and one resume leave a
    /// counter of 1 with time stopped, while one pause and three resumes leave 0, not -2, so a
    /// later pause still takes effect.
    /// </summary>
    public static TheoryData<int, int, float, int> PauseCases => new()
    {
        // pauses, resumes → time scale, counter
        { 2, 1, 0f, 1 },
        { 2, 2, 1f, 0 },
        { 0, 1, 1f, 0 },
        { 1, 3, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void TheNestedPauseRunsTimeOnlyWhenEveryPauseIsReleased(int pauses, int resumes, float scale, int counter)
    {
        using var f = new StageFixture();
        f.Load();
        var stage = f.Stage;
        for (int i = 0; i < pauses; i++) stage.PauseStage();
        for (int i = 0; i < resumes; i++) stage.ResumeStage();
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(counter, stage.paused);
    }

    [Theory]
    [InlineData(1, 1f, 0)]
    [InlineData(2, 1f, 0)]
    public void DestroyingTheStageReleasesItsPausesAndLeavesNoInstance(int pauses, float scale, int counter)
    {
        using var f = new StageFixture();
        f.Load();
        // Held in a local because Instance is null once the stage is gone, yet the counter is
        // still read from the destroyed object afterwards.
        var stage = f.Stage;
        for (int i = 0; i < pauses; i++) stage.PauseStage();
        Object.Destroy(stage.gameObject);
        // Runs a frame after the Destroy call so that the teardown has happened before its effects
        // are checked.
        f.game.Step();
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(counter, stage.paused);
        Assert.False(ExtraStageManager.HaveInstance);
        Assert.Null(ExtraStageManager.Instance);
    }

    [Fact]
    public void ANewStageStartsUnpausedEvenWhenTheLastOneWasLeftPaused()
    {
        using var f = new StageFixture();
        f.Load();
        f.Stage.PauseStage();
        f.Stage.PauseStage();
        // Two pauses are still held here, so the game clock is stopped when this load begins, and
        // the load has to complete regardless.
        f.Load();
        Assert.Equal(1f, Time.timeScale);
        // f.Stage looks the instance up on every use, so this reads the new stage and not the one
        // paused above.
        Assert.Equal(0, f.Stage.paused);
        Assert.True(ExtraStageManager.HaveInstance);
    }

    [Fact]
    public void DamageMultipliersMatchTheTargetsTagAndKeepTheirInsertionOrder()
    {
        using var f = new StageFixture();
        f.Load();
        var stage = f.Stage;
        stage.SetDamageMultiplier("Enemy", 0.5f);
        stage.SetDamageMultiplier("Player", 0.2f);
        // Setting a tag again overwrites its value in place: Enemy goes from 0.5 to 0.7 but keeps
        // its position ahead of Player.
        stage.SetDamageMultiplier("Enemy", 0.7f);

        Assert.Equal(new[] { "Enemy", "Player" }, stage.damageMultiplier.Keys.ToArray());
        var untagged = new GameObject("Bystander");
        var enemy = new GameObject("Enemy") { tag = "Enemy" };
        Assert.Equal(0.2f, stage.GetDamageMultiplier(f.Player.transform));
        Assert.Equal(0.7f, stage.GetDamageMultiplier(enemy.transform));
        // A target whose tag has no entry yields 0, and so does a null target, without an
        // exception.
        Assert.Equal(0f, stage.GetDamageMultiplier(untagged.transform));
        Assert.Equal(0f, stage.GetDamageMultiplier(null!));

        // A multiplier that is not a number would spoil every hit; it is refused and the stored one kept.
        int warnings = Debug.warningCount;
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            stage.SetDamageMultiplier("Player", bad);
            stage.SetDamageMultiplier("Vehicle", bad);
        }
        // Three bad values times two tags make six warnings, one for each refused call. Vehicle
        // had no entry before, and the key check below shows that a refusal does not create one.
        Assert.Equal(warnings + 6, Debug.warningCount);
        Assert.Equal(0.2f, stage.GetDamageMultiplier(f.Player.transform));
        Assert.Equal(new[] { "Enemy", "Player" }, stage.damageMultiplier.Keys.ToArray());
    }

    [Fact]
    public void AReviveWithoutRewardOnlyShieldsThePlayerForTenSecondsOfRunningGameTime()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        var health = f.Player.controller!;
        // Zero health is what makes isDead true, and the unrewarded revive must leave both it and
        // the blocked actions alone.
        health.currentHealth = 0f;
        f.Player.canDoAction = false;

        f.Stage.RevivePlayer(false);
        Assert.True(health.isImmortal);
        Assert.True(health.isDead);
        Assert.False(f.Player.canDoAction);

        // Only running time counts: 5 s, then 20 s paused, then 4.9 s make 9.9 s of the ten, so
        // the shield holds. The last 0.2 s bring it to 10.1 s and end it.
        f.game.StepSeconds(5f);
        f.Stage.PauseStage();
        f.game.StepSeconds(20f);
        f.Stage.ResumeStage();
        f.game.StepSeconds(4.9f);
        Assert.True(health.isImmortal, "the paused time counted toward the shield");
        f.game.StepSeconds(0.2f);
        Assert.False(health.isImmortal);
        Assert.True(health.isDead);
    }

    [Fact]
    public void ARewardedReviveAlsoRestoresActionsHealthAndMedkitsAndSaves()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        var health = f.Player.controller!;
        var character = f.Player.currentCharacter!;
        character.ampouleCount = 0;
        health.currentHealth = 0f;
        f.Player.canDoAction = false;
        // Shows that no save exists yet, so the file found after the revive must have been written
        // by it.
        Assert.False(File.Exists(f.data.SavePath));

        f.Stage.RevivePlayer(true);
        Assert.True(health.isImmortal);
        Assert.False(health.isDead);
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.True(f.Player.canDoAction);
        // The refill stops one short of the maximum: starting from 0, a maximum of 3 would give 2.
        Assert.Equal(character.MaxHealAmpoule - 1, character.ampouleCount);
        Assert.True(File.Exists(f.data.SavePath));
        f.game.StepSeconds(10.1f);
        Assert.False(health.isImmortal);
    }

    [Fact]
    public void LoadStageSavesShowsTheLoadingDisplayAndLoadsByNameWithoutTheLevelManager()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        var current = new SceneReference("Level_1_03");
        // Serves as a marker: if LoadStage went through the level manager, currentScene would no
        // longer be this same object at the end.
        f.levels.currentScene = current;
        var display = f.Stage.UIControl!.loadingDisplay!;
        Assert.False(display.activeSelf);

        f.Stage.LoadStage(StageFixture.GateTargetScene);
        Assert.True(File.Exists(f.data.SavePath));
        Assert.True(display.activeSelf);
        // The call only begins the change. The old scene is still active when it returns, with the
        // save written and the display already showing.
        Assert.Equal(StageFixture.SceneName, SceneManager.GetActiveScene().name);

        Assert.True(f.game.RunUntil(() => SceneManager.GetActiveScene().name == StageFixture.GateTargetScene, 10));
        Assert.Same(current, f.levels.currentScene);
        Assert.False(ExtraStageManager.HaveInstance);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void ASecondLoadStageWhileTheFirstIsUnderWayIsIgnoredWithAWarning()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        int builds = 0;
        // Counting the builds exposes a repeated load that the scene name alone would hide,
        // because both loads would end in the same scene.
        SceneRegistry.Register("Test_StageGateCounted", _ => { builds++; new GameObject("Counted Map"); });

        f.Stage.LoadStage("Test_StageGateCounted");
        // Read after the first call, so the two expected warnings belong to the refused calls: one
        // for the same scene, one for a different scene.
        int warnings = Debug.warningCount;
        f.Stage.LoadStage("Test_StageGateCounted");
        f.Stage.LoadStage(StageFixture.GateTargetScene);
        Assert.Equal(warnings + 2, Debug.warningCount);

        Assert.True(f.game.RunUntil(() => SceneManager.GetActiveScene().name == "Test_StageGateCounted", 10));
        // Gives a wrongly queued second load a few frames to surface before the count is checked.
        f.game.Step(5);
        Assert.Equal(1, builds);
        Assert.Equal("Test_StageGateCounted", SceneManager.GetActiveScene().name);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void LoadStageToAnUnknownSceneIsLoggedAndTheStageCarriesOn()
    {
        using var f = new StageFixture();
        f.LoadAndStart();
        // This name is never registered. The failure must cost exactly one error and leave the
        // loading display hidden, or the player would be stuck behind it.
        f.Stage.LoadStage("No_Such_Map");
        Assert.Equal(1, Debug.errorCount);
        Assert.False(f.Stage.UIControl!.loadingDisplay!.activeSelf);
        f.game.Step(5);
        Assert.Equal(StageFixture.SceneName, SceneManager.GetActiveScene().name);
    }
}
