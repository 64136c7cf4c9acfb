/*
 * Checks three pieces of groundwork: singletons that find, build or remove themselves, canvases
 * that open and close with queued actions, and manager lookups that cost nothing when repeated.
 * Each test makes its own game fixture, adds objects to its scene and steps the game only where
 * the end of a frame matters. The singleton classes declared first are the subjects: one has no
 * key, one gets a template under its key during a test, and one has a key with no template. Canvas
 * tests share a small helper that records which actions ran, and the popup test drives start-up
 * through to the first level.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Kits.Services;
using Korvel;
using Morvane;
using Morvane.UI;

namespace Game.Tests.Foundation;

/// <summary>
/// Carries no attribute and so no key to load from: Instance stays null until a test adds the
/// component itself.
/// </summary>
sealed class PlainSingleton : Singleton<PlainSingleton>
{
    /// <summary>
    /// Counts the awake hook, to show that it also runs on a copy that is already marked for
    /// removal.
    /// </summary>
    public int awakes;
    protected override void OnAwake() => awakes++;
}

/// <summary>
/// The template for this key is registered inside the test, so Instance can only be built after
/// that registration.
/// </summary>
[Singleton(KeyedSingleton.Key, true)]
sealed class KeyedSingleton : Singleton<KeyedSingleton>
{
    public const string Key = "Test/KeyedSingleton";
}

/// <summary>
/// With no template under its key, asking for Instance logs an error that names the key and gives
/// null.
/// </summary>
[Singleton("Test/NoSuchTemplate", true)]
sealed class UnbuiltSingleton : Singleton<UnbuiltSingleton> { }

public class SingletonTests
{
    [Fact]
    public void A_copy_made_while_an_instance_lives_removes_itself_and_the_instance_stays_current()
    {
        using var flow = new GameFixture();
        var first = new GameObject("First").AddComponent<PlainSingleton>();
        Assert.Same(first, PlainSingleton.Instance);

        var copy = new GameObject("Copy").AddComponent<PlainSingleton>();
        // The mark is set as soon as the copy wakes, but the object itself lasts until the frame
        // ends, so the null check has to wait for the step below.
        Assert.True(copy.isDestroy);
        Assert.False(first.isDestroy);
        Assert.Equal(1, copy.awakes);
        flow.Game.Step();

        Assert.True(copy == null);
        Assert.True(PlainSingleton.Instantiated);
        Assert.Same(first, PlainSingleton.Instance);
    }

    [Fact]
    public void When_several_are_found_the_first_stays_and_the_others_go_at_once()
    {
        using var flow = new GameFixture();
        var first = new GameObject("First").AddComponent<PlainSingleton>();
        var second = new GameObject("Second").AddComponent<PlainSingleton>();
        var third = new GameObject("Third").AddComponent<PlainSingleton>();

        // This one read settles the matter: the extra instances are gone when it returns, with no
        // step, unlike a copy that removes itself.
        Assert.Same(first, PlainSingleton.Instance);
        // Before any frame ends.
        Assert.True(second == null && third == null);
        Assert.True(first != null);
    }

    [Fact]
    public void A_copy_that_removed_itself_is_not_taken_over_the_kept_instance_in_the_same_frame()
    {
        using var flow = new GameFixture();
        var kept = new GameObject("Kept").AddComponent<PlainSingleton>();
        Object.DontDestroyOnLoad(kept.gameObject);
        // The scene's copy is searched before the kept objects, and is still there until the frame ends.
        var copy = new GameObject("Copy").AddComponent<PlainSingleton>();
        // Instance has not been asked for yet, so waking up is enough for the copy to notice the
        // kept one.
        Assert.True(copy.isDestroy);

        // The copy is marked but still in the scene. A search that took the first match without
        // looking at the mark would return it here.
        Assert.Same(kept, PlainSingleton.Instance);
        flow.Game.Step();
        Assert.True(kept != null);
        Assert.Same(kept, PlainSingleton.Instance);
    }

    [Fact]
    public void With_none_in_the_scene_the_keyed_template_is_loaded_and_kept_and_without_a_usable_key_there_is_none()
    {
        using var flow = new GameFixture();
        AssetStore.RegisterTemplate(KeyedSingleton.Key, () =>
        {
            var go = new GameObject("Template");
            go.AddComponent<KeyedSingleton>();
            return go;
        });

        // The first read loads the template, names the object after the full type name and puts it
        // in the persistent scene.
        var made = KeyedSingleton.Instance!;
        Assert.Equal(typeof(KeyedSingleton).FullName, made.gameObject.name);
        Assert.True(made.gameObject.scene!.isPersistent);
        Assert.Same(made, KeyedSingleton.Instance);

        // Immediate destruction makes Instantiated false at once. The next read must then build a
        // new object, not hand back the dead one.
        Object.DestroyImmediate(made.gameObject);
        Assert.False(KeyedSingleton.Instantiated);
        var again = KeyedSingleton.Instance!;
        Assert.NotSame(made, again);

        // Two ways to end with nothing: no key at all, and a key that no template answers to.
        Assert.Null(PlainSingleton.Instance);
        Assert.False(PlainSingleton.Instantiated);
        Assert.Null(UnbuiltSingleton.Instance);
        Assert.False(UnbuiltSingleton.Instantiated);
    }
}

public class UICanvasTests
{
    /// <summary>
    /// Puts a canvas under a parent with a sibling after it, so it starts at index 0 of 2 and OnTop
    /// is false until sorting moves it.
    /// </summary>
    sealed class Canvases : IDisposable
    {
        public readonly GameFixture Flow = new();
        public readonly Transform Parent;
        public readonly UICanvas Canvas;
        public readonly List<string> Ran = new();

        public Canvases(bool shown, bool disableWhenClosed = true, bool destroyWhenClosed = false, bool autoSort = true)
        {
            Parent = new GameObject("Popups", typeof(RectTransform)).transform;
            var go = new GameObject("Canvas", typeof(RectTransform));
            go.transform.SetParent(Parent, false);
            new GameObject("Above", typeof(RectTransform)).transform.SetParent(Parent, false);
            Canvas = go.AddComponent<UICanvas>();
            Canvas.isShow = shown;
            Canvas.isDisableWhenClosed = disableWhenClosed;
            Canvas.isDestroyWhenClosed = destroyWhenClosed;
            Canvas.isAutoSetSortingLayer = autoSort;
            go.SetActive(shown);
            // Open actions are taken newest first, one for each opening: "open 2" runs, then "open
            // 1". The null that follows must be ignored, for if it were stored it would use up the
            // first opening.
            Canvas.SetActionOpen(() => Ran.Add("open 1"));
            Canvas.SetActionOpen(() => Ran.Add("open 2"));
            Canvas.SetActionOpen(null);
            Canvas.SetActionClose(() => Ran.Add("close"));
            Canvas.SetActionClose(null);
        }

        public bool OnTop => Canvas.transform.GetSiblingIndex() == Parent.childCount - 1;

        public void Dispose() => Flow.Dispose();
    }

    [Fact]
    public void Showing_brings_the_canvas_up_and_runs_the_last_open_action_only()
    {
        using var c = new Canvases(shown: false);
        c.Canvas.Show(true, true);
        Assert.True(c.Canvas.IsShow);
        Assert.True(c.Canvas.gameObject.activeSelf);
        Assert.True(c.OnTop);
        Assert.Equal(new[] { "open 2" }, c.Ran);

        // Shown again: only brought to the top.
        c.Canvas.transform.SetAsFirstSibling();
        c.Canvas.Show(true, false);
        Assert.True(c.OnTop);
        // The canvas was already shown, so "open 1" is still waiting. Only a change from hidden to
        // shown uses an action.
        Assert.Equal(new[] { "open 2" }, c.Ran);

        c.Canvas.Show(false, true);
        c.Canvas.Show(true, true);
        Assert.Equal(new[] { "open 2", "close", "open 1" }, c.Ran);
    }

    [Fact]
    public void Without_automatic_sorting_the_canvas_keeps_its_place()
    {
        using var c = new Canvases(shown: false, autoSort: false);
        c.Canvas.Show(true, true);
        c.Canvas.Show(true, true);
        Assert.Equal(0, c.Canvas.transform.GetSiblingIndex());
    }

    [Fact]
    public void Hiding_a_hidden_canvas_does_nothing()
    {
        using var c = new Canvases(shown: false);
        // The object is switched on by hand while the canvas still counts as hidden. Staying
        // active proves that Show went by its own flag and returned early.
        c.Canvas.gameObject.SetActive(true);
        c.Canvas.Show(false, true);
        Assert.Empty(c.Ran);
        Assert.True(c.Canvas.gameObject.activeSelf);
    }

    /// <summary>
    /// Disabling wins over destroying: with both set, the object survives inactive. It is destroyed
    /// only when destroy is set alone, and with neither set it is still deactivated.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Hiding_runs_the_close_action_then_deactivates_or_destroys(bool disable, bool destroy, bool destroyed)
    {
        using var c = new Canvases(shown: true, disableWhenClosed: disable, destroyWhenClosed: destroy);
        var go = c.Canvas.gameObject;
        c.Canvas.OnBackPressed();
        // Destruction takes effect at the end of the frame, so the null check needs this step.
        c.Flow.Game.Step();
        Assert.Equal(new[] { "close" }, c.Ran);
        Assert.Equal(destroyed, go == null);
        if (!destroyed) Assert.False(go!.activeSelf);
    }

    /// <summary>
    /// Agreeing stores 1 and refusing stores 2, which leaves 0, the default read below, to mean
    /// that no answer was stored.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_second_consent_popup_stores_the_answer_closes_and_lets_start_up_go_on(bool agree, int stored)
    {
        using var flow = new GameFixture();
        // The consent form stays up unanswered, so only the popup can move start-up on.
        ConsentService.scriptedRequired = true;
        flow.Launch();
        Assert.True(flow.Game.RunUntil(() => ConsentService.shownForm != null, 30));

        var popupGo = new GameObject("Popup GDPR", typeof(RectTransform));
        var popup = popupGo.AddComponent<PopupGDPR>();
        popup.btnAgree = new GameObject("Agree", typeof(RectTransform)).AddComponent<Button>();
        popup.btnNoThanks = new GameObject("No", typeof(RectTransform)).AddComponent<Button>();
        popup.Show(true, false);
        // Showing the popup must not move start-up on by itself; only an answer may.
        Assert.Equal(LoadingStartManager.State.ConsentPending, flow.Loading.currentState);

        if (agree) popup.OnClickAgree();
        else popup.OnClikNoAgree();

        Assert.Equal(stored, SettingsStore.GetInt(PopupGDPR.AgreeKey, 0));
        Assert.False(popup.btnAgree.interactable || popup.btnNoThanks.interactable);
        Assert.False(popup.IsShow);
        Assert.False(popupGo.activeSelf);
        // The state changes within the click itself, since no frame has run in between. Loading
        // the level then takes further frames.
        Assert.Equal(LoadingStartManager.State.Initialised, flow.Loading.currentState);
        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Contains("Level_1_01"), 30));
    }
}

public class ManagerInstanceTests
{
    /// <summary>
    /// The first ask runs outside the measurement, so a one-time search or failed load is not
    /// counted. The 500 repeats make even a small allocation per call show up.
    /// </summary>
    static long AllocatedBy(Action ask)
    {
        ask();
        return TestSupport.Allocations.Quieter(() =>
        {
            for (int i = 0; i < 500; i++) ask();
        });
    }

    [Fact]
    public void Asking_for_a_manager_that_is_not_there_searches_once_and_a_later_one_is_still_found()
    {
        using var run = new GameFixture();
        Assert.Equal(0, AllocatedBy(() => _ = ExtraStageManager.Instance));
        Assert.Equal(0, AllocatedBy(() => _ = PlainSingleton.Instance));
        Assert.Equal(0, AllocatedBy(() => _ = UnbuiltSingleton.Instance));
        // The failed load is remembered: one error in the log, however often the instance was
        // asked for.
        Assert.Equal(1, run.Errors("Test/NoSuchTemplate"));

        // A remembered miss must not hide an instance that is created later.
        var stage = new GameObject("Stage").AddComponent<ExtraStageManager>();
        var plain = new GameObject("Plain").AddComponent<PlainSingleton>();
        Assert.Same(stage, ExtraStageManager.Instance);
        Assert.Same(plain, PlainSingleton.Instance);

        // A second stage manager takes over; when it goes, the first is found again.
        var second = new GameObject("Second Stage").AddComponent<ExtraStageManager>();
        // The newest stage manager wins here, the reverse of the singletons above, where the
        // earlier one stays.
        Assert.Same(second, ExtraStageManager.Instance);
        Object.DestroyImmediate(second.gameObject);
        Assert.Same(stage, ExtraStageManager.Instance);
    }
}
