/*
 * Checks how WarningPanel and ServiceMessage are shown, configured by chained calls, covered,
 * hidden and removed. Each test has its own UiWorld with the templates registered; the tests of a
 * missing template take one away again before calling Show. Hiding a warning panel has two stages:
 * it stops being current or becomes disposed first, and its object leaves the service canvas some
 * frames later. Tests therefore step the engine between asking for a hide and looking for what is
 * left.
 */
using System.Numerics;
using Engine;
using Engine.Typography;

namespace Nimbo.Tests.UI;

public sealed class WarningPanelTests : IDisposable
{
    private readonly UiWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Passing true includes inactive objects, so a panel that is merely covered still counts and
    /// an empty list means the objects are really gone.
    /// </summary>
    private static List<WarningPanel> Alive() =>
        ServiceContainer.canvas_container!.GetComponentsInChildren<WarningPanel>(true).ToList();

    [Fact]
    public void Each_show_makes_a_new_panel_and_hiding_the_newer_one_leaves_the_older()
    {
        var first = WarningPanel.Show("one", false, false);
        var second = WarningPanel.Show("two", false, false);
        Assert.NotSame(first, second);
        Assert.Same(second, WarningPanel.agent);
        // Below the fade: the newest goes to the front of the service canvas, under everything else there.
        Assert.Equal(0, second.transform.GetSiblingIndex());

        second.HideMessage();
        // The older panel does not become the current one again, even though it is still active on
        // the canvas.
        Assert.False(WarningPanel.IsShown);
        world.Engine.Frames(40);
        Assert.Equal(new[] { first }, Alive());
        Assert.True(first.sceneObject.activeSelf);
    }

    [Fact]
    public void Only_a_panel_below_the_fade_takes_part_in_the_ordered_views()
    {
        // The first flag puts the panel above the fade: it stays out of the ordered views and
        // remains the last sibling, even after another panel is added.
        var above = WarningPanel.Show(true, true);
        Assert.Null(OrderedViewsManager.last);
        var below = WarningPanel.Show(false, true);
        Assert.Same(below, OrderedViewsManager.last!.value);
        Assert.Equal(above.transform.parent!.childCount - 1, above.transform.GetSiblingIndex());
    }

    [Fact]
    public void A_covered_panel_goes_inactive_and_comes_back_with_the_show_trigger()
    {
        var panel = WarningPanel.Show("covered", false, true);
        world.Engine.Frames(30);
        Assert.Equal("Show", panel.animator!.GetCurrentStateName());
        // Adding another ordered object covers the panel at once, without a frame in between;
        // uncovering is checked only after two frames.
        var cover = new SceneObject("Cover").AddComponent<OrderedGameObject>();
        Assert.False(panel.sceneObject.activeSelf);

        EngineObject.Destroy(cover.sceneObject);
        world.Engine.Frames(2);
        Assert.True(panel.sceneObject.activeSelf);
        Assert.Equal("Show", panel.animator.GetCurrentStateName());
        Assert.Same(panel, WarningPanel.agent);
    }

    [Fact]
    public void A_panel_on_its_way_out_is_never_made_current_again()
    {
        var panel = WarningPanel.Show("leaving", false, true);
        panel.HideMessage();
        // Calls the visibility callback by hand, as if a cover had just gone, while the panel is
        // already closing.
        panel.OnVisibilityChanged(true);
        Assert.Null(WarningPanel.agent);
    }

    [Fact]
    public void A_timed_hide_runs_in_real_time_while_the_game_is_paused()
    {
        // The frame counts fit sixty frames to a second: 2 s are 120 frames, so the panel is still
        // there after 100 and disposed after 130. The pause does not stretch this wait.
        var panel = WarningPanel.Show("soon", false, false).HideMessage(2);
        PauseManager.SetPause(true);
        world.Engine.Frames(100);
        Assert.False(panel.disposed);
        world.Engine.Frames(30);
        Assert.True(panel.disposed);
        world.Engine.Frames(40);
        Assert.Empty(Alive());
    }

    [Fact]
    public void Fade_handlers_accumulate_and_a_later_call_without_closing_stops_the_fade_from_closing()
    {
        var calls = new List<string>();
        // Both handlers run in the order they were added, but the flag of the last call decides
        // about closing, so its false overrides the earlier true.
        var panel = WarningPanel.Show("fade", false, false)
            .OnFadeClick(() => calls.Add("a"), true)
            .OnFadeClick(() => calls.Add("b"), false);
        panel.OnPointerClick(new Engine.UI.PointerEventData());
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.False(panel.disposed);
    }

    [Fact]
    public void Accept_and_cancel_show_their_buttons_and_close_once_when_asked()
    {
        int accepted = 0;
        // Accept is told not to close, so the panel is still there for the second tap. Cancel has
        // no handler at all and must close the panel by its flag alone.
        var panel = WarningPanel.Show("buttons", false, false).OnAccept(() => accepted++, false).OnCancel(null, true).OnCancel(null, true);
        world.Engine.Frames(20);
        world.Engine.Tap("AcceptButton");
        Assert.Equal(1, accepted);
        Assert.False(panel.disposed);
        world.Engine.Tap("CancelButton");
        Assert.True(panel.disposed);
    }

    [Fact]
    public void Without_a_template_every_call_is_accepted_and_nothing_is_shown()
    {
        Resources.Unregister(WarningPanel.prefab_path);
        // Show still returns an object when the prefab is missing, so callers can chain calls
        // without a null check; is_empty_prefab tells the two cases apart.
        var panel = WarningPanel.Show("nothing", false, true).SetTitle("t").SetToggle("x", null, true).SetProgress(0.5f).OnAccept(null, true);
        Assert.True(panel.is_empty_prefab);
        Assert.False(panel.TryGetToggleValue(out _));
        Assert.Contains(world.Engine.Log.Messages(LogType.Warning), m => m.EndsWith(": Prefab not found to path WarningPanel"));
        panel.HideMessage();
        panel.HideMessage();
        world.Engine.Frames();
        // The variable still holds its reference, so this relies on the type's own == operator,
        // which reports a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(panel == null);
    }

    [Theory]
    [InlineData(Languages.Language.Russian, "Пожалуйста, подождите")]
    [InlineData(Languages.Language.German, "Warten Sie mal")]
    [InlineData(Languages.Language.Japanese, "Please wait")]
    public void Please_wait_speaks_a_few_languages_and_english_otherwise(Languages.Language lang, string text) =>
        Assert.Equal(text, WarningPanel.PleaseWaitText(lang));

    [Fact]
    public void Please_wait_spins_its_indicator_until_a_real_progress_replaces_it()
    {
        var panel = WarningPanel.ShowPleaseWait(false, false);
        world.Engine.Frames(30);
        var ring = panel.process_indicator!;
        Assert.True(ring.sceneObject.activeSelf);
        Assert.NotNull(ring.GetComponent<EndlessRotation>());
        // The spinning ring is partly filled. The 0.25 set below lies outside this range, so the
        // later check cannot pass on a leftover value.
        Assert.InRange(ring.fillAmount, 0.3f, 0.7f);

        panel.SetProgress(0.25f);
        world.Engine.Frames(10);
        Assert.Equal(0.25f, ring.fillAmount);
        Assert.Null(ring.GetComponent<EndlessRotation>());
    }

    /// <summary>
    /// x runs from 0 at the left to 1 at the right and y from 0 at the bottom to 1 at the top, so
    /// LowerRight becomes (1, 0).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    public void A_service_message_placed_by_anchor_puts_pivot_and_anchors_on_that_point(TextAnchor anchor, float x, float y)
    {
        var m = ServiceMessage.Show("here", 0).SetPosition(anchor);
        Assert.Equal(new Vector2(x, y), m.box!.pivot);
        Assert.Equal(new Vector2(x, y), m.box.anchorMin);
        Assert.Equal(new Vector2(x, y), m.box.anchorMax);
    }

    [Fact]
    public void A_service_message_hides_after_its_game_time_and_a_second_show_restarts_the_wait()
    {
        // Unlike a warning panel, the message object is reused. At sixty frames a second, the 240
        // frames up to the visibility check are 4 s after the first show but only 2 s after the
        // second, so it is still up. The paused frames do not count, and 70 more bring the wait to
        // about 3.2 s, past the limit of 3.
        var m = ServiceMessage.Show("first", 3);
        world.Engine.Frames(120);
        Assert.Same(m, ServiceMessage.Show("second", 3));
        world.Engine.Frames(120);
        Assert.True(m.sceneObject.activeSelf);
        Assert.Equal("second", m.message!.text);

        // A pause holds it on screen.
        PauseManager.SetPause(true);
        world.Engine.Frames(120);
        Assert.True(m.sceneObject.activeSelf);
        PauseManager.SetPause(false);
        world.Engine.Frames(70);
        Assert.False(m.sceneObject.activeSelf);
    }

    [Fact]
    public void Without_its_template_the_service_message_accepts_everything_and_shows_nothing()
    {
        Resources.Unregister(ServiceMessage.prefab_path);
        var m = ServiceMessage.Show("x", 1).SetMessage("y").SetPosition(TextAnchor.LowerLeft);
        ServiceMessage.Hide(0);
        Assert.True(m.is_empty_prefab);
        // Errors covers only the error and exception levels, so a logged warning would not fail
        // this.
        Assert.Empty(world.Errors());
    }
}
