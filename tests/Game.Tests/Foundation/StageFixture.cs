using Content;
using Content.Foundation;
using Content.Player;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Korvel;
using Morvane;
using TestSupport;

namespace Game.Tests.Foundation;

/// <summary>
/// A stage on a flat floor built with the real stage core in the shared game run, with a data manager holding the equipment
/// the test chose and a level manager to report to. Extra scene content (a loading screen, a mission
/// runner) is added by the test before the load.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const string SceneName = "Test_StageCore";
    public const string GateTargetScene = "Test_StageGateTarget";

    /// <summary>The run the stage lives in.</summary>
    public readonly GameFixture run;
    public readonly HeadlessGame game;
    public readonly ExtraDataManager data;
    public readonly KorvelLevelManager levels;
    /// <summary>The frame in which the stage manager was created.</summary>
    public int createdFrame = -1;
    /// <summary>Runs inside the scene build after the stage core.</summary>
    public Action? extraContent;

    public ExtraStageManager Stage => ExtraStageManager.Instance!;
    public ExtraPlayerControl Player => Stage.player!;

    /// <param name="realManagers">Use the game's own data and level managers (their templates and the shipped data) instead of bare ones.</param>
    public StageFixture(bool realManagers = false)
    {
        run = new GameFixture();
        game = run.Game;
        SceneRegistry.Register(SceneName, Build);
        SceneRegistry.Register(GateTargetScene, _ => new GameObject("Gate Target Marker"));

        if (realManagers)
        {
            data = ExtraDataManager.Instance;
            levels = KorvelLevelManager.Instance;
            return;
        }
        var audioGo = new GameObject("Test Audio Manager");
        var audio = audioGo.AddComponent<GlobalAudioManager>();
        audio.music = audioGo.AddComponent<AudioSource>();
        audio.SingleAudio = audioGo.AddComponent<AudioSource>();
        data = new GameObject("Test Data Manager").AddComponent<ExtraDataManager>();
        levels = new GameObject("Test Level Manager").AddComponent<KorvelLevelManager>();
        Equip(Character("Pilot"), Weapon("AR_Striker"), Weapon("PT_Viper"));
    }

    void Build(Scene scene)
    {
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, -0.5f, 0f);
        box.size = new Vector3(60f, 1f, 60f);
        createdFrame = Time.frameCount;
        StageSetup.AddStageCore(scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        extraContent?.Invoke();
    }

    /// <summary>Starts the stage load and steps until the frame in which the stage was created has run.</summary>
    public void Load()
    {
        createdFrame = -1;
        SceneManager.LoadScene(SceneName);
        for (int i = 0; i < 10 && createdFrame < 0; i++) game.Step();
        Assert.True(createdFrame >= 0, "the stage scene was never built");
        Assert.Equal(createdFrame, Time.frameCount);
    }

    /// <summary>Loads and steps until the set-up has started the stage's content.</summary>
    public void LoadAndStart()
    {
        Load();
        Assert.True(game.RunUntil(() => Stage.setupState == ExtraStageManager.SetupState.Started, 200), "the stage never started");
    }

    public void Equip(params ItemData[] items)
    {
        foreach (var item in items) data.SetEquipment(item);
    }

    public static CharacterData Character(string id) => new()
    {
        itemID = id,
        type = Korvel.ItemType.Character,
        characterPf = new AssetReference(StageCharacters.KeyPrefix + id),
    };

    public static WeaponData Weapon(string id)
    {
        var row = StageWeapons.Row(id)!;
        return new WeaponData
        {
            itemID = id,
            type = row.type,
            weaponID = row.weaponID,
            weaponType = row.weaponType,
        };
    }

    /// <summary>A loading screen that is still fading (its own start-up never runs).</summary>
    public static LoadingStartManager FadingLoadingScreen()
    {
        var screen = new GameObject("Test Loading Screen").AddComponent<LoadingStartManager>();
        screen.enabled = false;
        screen.finished = false;
        return screen;
    }

    public void Dispose() => run.Dispose();
}
