using Content.Foundation;
using Engine.Core;
using Engine.Input;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;
using TestSupport;

namespace Game.Tests.UI;

/// <summary>
/// A started stage with the game's own data and level managers, its HUD windows, scripted keys and an
/// ad service that records the placements shown (a rewarded request without a video shows its
/// placement as the stand-in interstitial). The level on show can be given its own reward row.
/// </summary>
public sealed class WindowStage : IDisposable
{
    public readonly StageFixture fixture = new(realManagers: true);
    public readonly HeadlessInputBackend keys = HeadlessInputBackend.Install();
    public readonly Services.RecordingMediation ads;

    public WindowStage()
    {
        ads = Services.RecordingMediation.Install();
        fixture.LoadAndStart();
        fixture.game.Step();
    }

    public HeadlessGame Game => fixture.game;
    public ExtraDataManager Data => fixture.data;
    public KorvelLevelManager Levels => fixture.levels;
    public ExtraStageManager Stage => fixture.Stage;
    public UIControl Hud => Stage.UIControl!;
    public HealthController Health => fixture.Player.controller!;
    public MissionClearUI Clear => Hud.missionUI!.missionClearUI!;
    public DeadUI Dead => Hud.GetComponentInChildren<DeadUI>(true)!;
    public PauseMenuUI Pause => Hud.GetComponentInChildren<PauseMenuUI>(true)!;

    public KorvelAdsControl Pacing => KorvelAdsControl.Instance!;

    /// <summary>Opens the capping window, so the next capped interstitial is shown.</summary>
    public void AllowInter()
    {
        Pacing.canShowInter = true;
        Pacing.interTime = Time.time - 1f;
    }

    public MaterialData Material(string id) => (MaterialData)Data.itemList[id];

    /// <summary>Every level pays <paramref name="money"/> and <paramref name="items"/>.</summary>
    public LevelInfo SetReward(int money, params (MaterialData item, int amount)[] items)
    {
        var row = new LevelInfo { moneyReward = money };
        foreach (var (item, amount) in items) row.rewardItems.Add(new LevelInfo.ItemReward { item = item, amount = amount });
        Levels.levelInfoData = new LevelInfoData { levelData = { row } };
        return row;
    }

    /// <summary>The save file as it stands on disk.</summary>
    public SaveData Saved()
    {
        Assert.Equal(SaveFile.ReadResult.Loaded, SaveFile.TryRead(Data.SavePath, out var saved, out var problem));
        Assert.True(saved != null, problem);
        return saved!;
    }

    public void Tap(Key key)
    {
        keys.Press(key);
        Game.Step();
        keys.Release(key);
        Game.Step();
    }

    /// <summary>Moves the mouse onto <paramref name="element"/> and clicks it with the left button, through the event system.</summary>
    public void Click(Component element)
    {
        keys.MoveMouse(Player.PlayerStage.ScreenCentre(element));
        Game.Step();
        keys.Press(MouseButton.Left);
        Game.Step();
        keys.Release(MouseButton.Left);
        Game.Step();
    }

    public void Dispose() => fixture.Dispose();
}
