/*
 * Plays the double claim end to end, with the ad mediation showing and closing the video.
 * ClearedWithAds brings up the ads first, then takes the survival run through its first wave, so
 * the window holds a reward the game set itself. The tests claim, let the video finish or close it
 * early, and compare the money with the amount before. FinishAd waits for the ad to leave the
 * screen, and a further step lets its outcome reach the window.
 */
using Content.Services;
using Engine.Core;
using Game.Tests.Missions.Survival;
using Kits.Services;
using Korvel;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.UI;

/// <summary>The wave-clear window's double claim through the simulated ad service, after a real wave.</summary>
public class WaveClearVideoTests
{
    /// <summary>A survival stage with the ad service up and both ads loaded, its first wave cleared.</summary>
    static SurvivalFixture ClearedWithAds()
    {
        // The order matters: both ads must be loaded before the window is used, and the run has to
        // pass start, countdown and wave before that wave can be cleared.
        var f = new SurvivalFixture();
        AdServiceObjects.Place().Init();
        var mediation = (MediationController)AdManager.Instance!.Mediation!;
        Assert.True(f.run.Game.RunUntil(() => mediation.IsLoadInterstitial() && mediation.IsLoadRewardedAd(), 600), "the ads did not load");
        f.Start();
        f.ToCountdown();
        f.ToWave();
        f.ClearWave();
        return f;
    }

    /// <summary>
    /// Runs the game until no ad is showing, or fails after the limit of 3000. A missing mediation
    /// also counts as finished.
    /// </summary>
    static void FinishAd(SurvivalFixture f)
        => Assert.True(f.run.Game.RunUntil(() => AdMediation.Current == null || AdMediation.Current.Showing == null, 3000), "the ad never closed");

    [Fact]
    public void AWatchedVideoPaysTwiceAndTapsWhileItIsUpAreIgnored()
    {
        using var f = ClearedWithAds();
        var data = f.stage.data;
        int money = data.Money, reward = f.WaveClear.moneyReward;
        // With a reward of zero, the check for double payment would pass without any payment.
        Assert.True(reward > 0);
        f.WaveClear.claim2xBtn!.onClick.Invoke();
        Assert.Equal(WaveClearUI.VideoPlacement, AdMediation.Current!.Showing?.Info.Placement);
        Assert.True(f.WaveClear.IsVideoPending);
        // Claims again while the video is up; the total below would exceed two rewards if this
        // were paid too.
        f.WaveClear.ClaimReward();
        FinishAd(f);
        f.run.Game.Step();
        Assert.Equal(money + 2 * reward, data.Money);
        Assert.True(f.WaveClear.IsPaid);
        // Paying also lets the survival loop move on to the next wave's countdown.
        Assert.True(f.run.Game.RunUntil(() => f.Loop.state == SurvivalModeControl.RunState.Countdown, 120), "the next wave's countdown did not start");
        Assert.Equal(0, f.run.Errors());
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndLeavesBothButtonsForContinue()
    {
        using var f = ClearedWithAds();
        var data = f.stage.data;
        int money = data.Money, reward = f.WaveClear.moneyReward;
        f.WaveClear.claim2xBtn!.onClick.Invoke();
        Assert.NotNull(AdMediation.Current!.Showing);
        // The video is skipped before it is closed, so it ends without having earned the reward.
        Assert.True(AdMediation.Current.SkipShowing());
        AdMediation.Current.CloseShowing();
        FinishAd(f);
        f.run.Game.Step(2);
        Assert.Equal(money, data.Money);
        Assert.False(f.WaveClear.IsVideoPending);
        Assert.True(f.WaveClear.IsOpen);
        Assert.True(f.WaveClear.claim2xBtn.interactable && f.WaveClear.continueBtn!.interactable);
        // After the unpaid video, continue still pays the single reward, so the early close did
        // not settle the window.
        f.Continue();
        Assert.Equal(money + reward, data.Money);
    }
}
