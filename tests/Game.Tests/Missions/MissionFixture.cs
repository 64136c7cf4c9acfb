using Content.UI;
using Engine.Assets;
using Engine.Core;
using Game.Tests.Foundation;
using Korvel;

namespace Game.Tests.Missions;

/// <summary>
/// The real stage core on a 60 m floor with a mission runner (spawning on the default layer, with the
/// shipped marker), the stage's enemy information, a wanted gauge and the ad pacing. <see cref="content"/>
/// adds the test's own objects while the scene is built.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public readonly StageFixture stage = new();
    public Action? content;
    public MissionControl Runner => runner!;
    MissionControl? runner;
    public MissionUI Texts => ExtraStageManager.Instance!.UIControl!.missionUI!;
    public GameFixture run => stage.run;

    public MissionFixture(bool withRunner = true)
    {
        stage.extraContent = () =>
        {
            var info = new GameObject("Stage Enemy Info").AddComponent<StageEnemyInfo>();
            info.enemyLevel = 1;
            new GameObject("Law Enforcer").AddComponent<LawEnforcer>().decayRate = 0f;
            if (withRunner)
            {
                runner = new GameObject("Mission Control").AddComponent<MissionControl>();
                runner.spawnLayer = 1;
                runner.pfIndicator = AssetStore.LoadAssetAsync<GameObject>(OverlayHud.IndicatorKey).WaitForCompletion()!.GetComponent<MissionIndicator>();
            }
            content?.Invoke();
        };
    }

    /// <summary>An objective of kind <typeparamref name="T"/> at <paramref name="at"/>, listed in the runner when asked.</summary>
    public T Add<T>(Vector3 at = default, bool listed = false) where T : MissionObjectiveBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = at;
        var objective = go.AddComponent<T>();
        if (listed) runner!.missionObjectives.Add(objective);
        return objective;
    }

    /// <summary>The stage's ad pacing, with break ads on and a window of 1000 s that ends in <paramref name="seconds"/>.</summary>
    public KorvelAdsControl BreaksDueIn(float seconds)
    {
        var ads = KorvelAdsControl.Instance!;
        ads.canShowBreak = true;
        ads.canShowInter = true;
        ads.interInterval = 1000f;
        ads.interTime = Time.time + seconds;
        return ads;
    }

    /// <summary>True once a break ad went through since <see cref="BreaksDueIn"/> (the window restarted).</summary>
    public bool BreakShown => KorvelAdsControl.Instance!.interTime > Time.time + 900f;

    public void Dispose() => stage.Dispose();
}
