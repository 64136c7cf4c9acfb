/*
 * Checks the mission marker, the boss's health bar and its damage numbers on a loaded stage
 * without a runner. Templates come from the asset store and instances from SimpleObjectPool, so a
 * finished marker or number is recognised by its cached flag. The tests step the game between an
 * action and its check, since position, visibility and number grouping follow game time.
 */
using Content.UI;
using Content.World;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Missions;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.UI.Overlay;

/// <summary>The first forms of the marker, the enemy bar and the damage numbers on the stage HUD.</summary>
public class OverlayTests
{
    /// <summary>
    /// The halfway case is 7.5 / 3 = 2.5, which rounds to the even 2 and not up to 3.
    /// </summary>
    [Theory]
    [InlineData(3f, 1)]
    [InlineData(7.5f, 2)]
    [InlineData(150f, 50)]
    public void The_marker_reads_a_third_of_the_distance_rounded_to_even(float distance, int metres)
        => Assert.Equal(metres, MissionIndicator.ReadoutOf(distance));

    [Fact]
    public void A_marker_floats_over_its_collider_and_goes_back_to_the_pool_when_its_target_hides()
    {
        using var f = new MissionFixture(withRunner: false);
        f.stage.Load();
        f.run.Step(2);
        var template = AssetStore.LoadAssetAsync<GameObject>(OverlayHud.IndicatorKey).WaitForCompletion()!.GetComponent<MissionIndicator>()!;
        var target = new GameObject("Target");
        target.transform.position = new Vector3(0f, 0f, 10f);
        var box = target.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 2f, 1f);
        // Centre 1 plus half the size of 2 puts the top of the box at 2, so the expected height of
        // 3 leaves the marker 1 above it.
        box.center = new Vector3(0f, 1f, 0f);
        var marker = SimpleObjectPool.Instance.Get(template);
        marker.SetUp(box);
        Assert.Equal(3f, marker.height, 3);
        f.run.Step();
        Assert.Equal(new Vector3(0f, 3f, 10f), marker.transform.position);
        Assert.True(marker.indicator!.element!.gameObject.activeSelf);
        // Hiding the target is enough: one step later the marker is back in the pool and its HUD
        // element is off.
        target.SetActive(false);
        f.run.Step();
        Assert.True(marker.cached);
        Assert.False(marker.indicator.element.gameObject.activeSelf);
    }

    [Fact]
    public void A_hit_shows_the_bar_for_1_2_s_and_hits_within_0_06_s_gather_in_one_number()
    {
        using var f = new MissionFixture(withRunner: false);
        f.stage.Load();
        f.run.Step(2);
        var template = AssetStore.LoadAssetAsync<GameObject>(EnemyTemplates.BossKey).WaitForCompletion()!.GetComponent<ExtraEnemyControl>()!;
        var boss = SimpleObjectPool.Instance.Get(template, new Vector3(0f, 0f, 12f), Quaternion.Identity);
        // With no reduction the hits arrive whole, so the sums below can be exact.
        boss.damageReduction = 0f;
        f.run.Step();
        var bar = boss.healthBar!;
        Assert.False(bar.Shown);
        // No time passes between these hits, so they share one number: its target is 10 + 20 + 30
        // = 60 while its display still starts from the first hit's 10.
        foreach (var value in new[] { 10f, 20f, 30f }) boss.aiControl!.TakeDamage(new Damage(value));
        Assert.True(bar.Shown);
        var number = bar.currentDamageNumber!;
        Assert.Equal(60f, number.targetValue);
        Assert.Equal(10, number.displayValue);
        // 0.1 s is past the 0.06 s window, so the next hit opens a new number and the old one
        // finishes at 60 without the 5.
        f.run.Game.StepSeconds(0.1f);
        boss.aiControl!.TakeDamage(new Damage(5f));
        Assert.NotSame(number, bar.currentDamageNumber);
        f.run.Game.StepSeconds(0.3f);
        Assert.Equal(60, number.displayValue);

        // 1.2 s after the latest hit (at 0.1 s) the bar goes.
        f.run.Game.StepSeconds(0.85f);
        // The clock stands at 0.1 + 0.3 + 0.85 = 1.25 s, which is 1.15 s after the latest hit.
        // Counted from the first hit the bar would be gone; the next 0.1 s makes 1.25 s and hides
        // it.
        Assert.True(bar.Shown);
        f.run.Game.StepSeconds(0.1f);
        Assert.False(bar.Shown);
        f.run.Game.StepSeconds(1f);
        Assert.True(number.cached);
    }
}
