/*
 * Pins down the stack that decides which views are visible. Views are added to the static
 * OrderedViewsManager with an order; the top group, meaning those that share the highest order, is
 * shown and the rest hidden, and a full-screen ad hides everything for its duration. The tests
 * record the callbacks in one shared list, so they check the sequence of the calls as well as the
 * final state. Several make a view throw, remove itself or add another from inside its callback,
 * where the stack changes while it is being walked.
 */
using Engine;
using Nimbo.ADS.Core;

namespace Nimbo.Tests.UI;

public sealed class OrderedViewsTests : IDisposable
{
    private readonly UiWorld world = new();
    private readonly List<string> told = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Notes the call before running onChange, so a view that throws still leaves its entry in the
    /// list. visible stays null until the view is first told.
    /// </summary>
    private sealed class View : IOrderedView
    {
        private readonly string name;
        private readonly List<string> told;
        public Action<bool>? onChange;
        public bool? visible;

        public View(string name, List<string> told) { this.name = name; this.told = told; }

        public void OnVisibilityChanged(bool v)
        {
            visible = v;
            told.Add(name + (v ? "+" : "-"));
            onChange?.Invoke(v);
        }

        public override string ToString() => name;
    }

    private View V(string name) => new(name, told);

    /// <summary>
    /// Walks from the top of the stack down through Previous, so the highest order comes first.
    /// </summary>
    private static List<int> Orders()
    {
        var list = new List<int>();
        for (var n = OrderedViewsManager.last; n != null; n = n.Previous) list.Add(n.order);
        return list;
    }

    [Fact]
    public void Each_order_zero_view_goes_on_top_and_hides_the_ones_below_until_removed()
    {
        View a = V("A"), b = V("B");
        OrderedViewsManager.AddView(a, 0);
        // Order 0 asks for a place above the current top: on an empty stack that gives 1, and for
        // the next view 2.
        Assert.Equal(new[] { 1 }, Orders());
        Assert.Equal(new[] { "A+" }, told);

        OrderedViewsManager.AddView(b, 0);
        Assert.Equal(new[] { 2, 1 }, Orders());
        // The new view is shown before the old one is hidden, so there is no moment with nothing
        // on screen.
        Assert.Equal(new[] { "A+", "B+", "A-" }, told);

        told.Clear();
        OrderedViewsManager.RemoveView(b);
        Assert.Equal(new[] { "A+" }, told);
    }

    [Fact]
    public void A_view_with_the_top_order_joins_the_top_group_and_re_adding_it_with_zero_changes_nothing()
    {
        View a = V("A"), b = V("B");
        // A non-zero order is taken as it is. The second 5 equals the top order, so both views
        // form the top group and are visible together.
        OrderedViewsManager.AddView(a, 5);
        OrderedViewsManager.AddView(b, 5);
        Assert.True(a.visible);
        Assert.True(b.visible);

        told.Clear();
        // B is already in the stack, so the 0 must not be read as a wish for a new top place: its
        // order stays 5 and nobody is told.
        OrderedViewsManager.AddView(b, 0);
        Assert.Empty(told);
        Assert.Equal(new[] { 5, 5 }, Orders());
    }

    [Fact]
    public void A_low_view_is_logged_and_hidden_at_once_and_shows_when_the_views_above_go()
    {
        View panel = V("Panel"), banner = V("Banner");
        OrderedViewsManager.AddView(panel, 0);
        told.Clear();
        // The lowest possible int lies below the top order of 1, so the banner is told to hide
        // while it is being added and the panel hears nothing.
        OrderedViewsManager.AddView(banner, int.MinValue);
        Assert.Equal(new[] { "Banner-" }, told);
        Assert.Contains(world.Engine.Log.Messages(LogType.Log), m => m.StartsWith("Ordered Views: You added new View with low order and call hide. Your order: -2147483648 < top order: 1"));

        told.Clear();
        OrderedViewsManager.RemoveView(panel);
        Assert.Equal(new[] { "Banner+" }, told);
    }

    [Fact]
    public void Removing_a_view_below_the_top_tells_nobody_and_nulls_are_refused_with_a_line()
    {
        View a = V("A"), b = V("B");
        OrderedViewsManager.AddView(a, 0);
        OrderedViewsManager.AddView(b, 0);
        told.Clear();
        OrderedViewsManager.RemoveView(a);
        // Removing an unknown view passes in silence, while a null brings an error line. The exact
        // comparison of the error log below proves both.
        OrderedViewsManager.RemoveView(V("never added"));
        OrderedViewsManager.AddView(null, 0);
        OrderedViewsManager.RemoveView(null);
        Assert.Empty(told);
        Assert.Equal(new[] { "Ordered Views: You trying add is NULL", "Ordered Views: You trying remove is NULL view" }, world.Engine.Log.Messages(LogType.Error));
    }

    [Fact]
    public void A_full_screen_ad_hides_everyone_and_its_close_shows_only_the_top_group()
    {
        View a = V("A"), b = V("B"), c = V("C");
        OrderedViewsManager.AddView(a, 0);
        OrderedViewsManager.AddView(b, 0);
        // The orders are now 1, 2 and 2, so C joins B in the top group. When the ad closes these
        // two are shown, and A is told again to stay hidden.
        OrderedViewsManager.AddView(c, 2);
        told.Clear();

        AdsInterop.isFullscreenAdVisible = true;
        Assert.Equal(new[] { "C-", "B-", "A-" }, told);
        told.Clear();
        AdsInterop.isFullscreenAdVisible = false;
        Assert.Equal(new[] { "C+", "B+", "A-" }, told);
    }

    [Fact]
    public void A_view_that_throws_is_dropped_and_the_pass_stops_there()
    {
        View a = V("A"), b = V("B"), c = V("C");
        OrderedViewsManager.AddView(a, 0);
        OrderedViewsManager.AddView(b, 0);
        OrderedViewsManager.AddView(c, 0);
        // Set only after the three adds, so that building the stack does not trip it.
        b.onChange = _ => throw new InvalidOperationException("broken view");
        told.Clear();

        // A refresh that is not simple walks the whole stack: C shows, B fails, A is not reached.
        OrderedViewsManager.Refresh(false);
        Assert.Equal(new[] { "C+", "B-" }, told);
        // B's entry is gone and the others keep their orders 3 and 1: dropping a view does not
        // renumber the stack.
        Assert.Equal(new[] { 3, 1 }, Orders());
        Assert.Contains(world.Engine.Log.Messages(LogType.Exception), m => m.Contains("broken view"));
    }

    [Fact]
    public void A_view_that_throws_while_an_ad_hides_everything_is_dropped_and_the_others_still_hide()
    {
        View a = V("A"), b = V("B"), c = V("C");
        OrderedViewsManager.AddView(a, 5);
        OrderedViewsManager.AddView(b, 5);
        OrderedViewsManager.AddView(c, 5);
        // Fails only on being hidden. The views share order 5, so none is hidden while the stack
        // is built, and the ad gives the first failure.
        b.onChange = v => { if (!v) throw new InvalidOperationException("broken view"); };

        AdsInterop.isFullscreenAdVisible = true;
        Assert.False(c.visible);
        // A comes after B in the walk from the top and must still be hidden. This differs from the
        // refresh above, which stops at the failing view.
        Assert.False(a.visible);
        Assert.Equal(new[] { 5, 5 }, Orders());
    }

    [Fact]
    public void A_view_that_removes_itself_when_told_visible_never_leaves_the_stack_with_nothing_shown()
    {
        View low = V("Low"), top = V("Top");
        OrderedViewsManager.AddView(low, 0);
        OrderedViewsManager.AddView(top, 0);
        // The top view decides to leave the moment it is shown again (a panel closing itself on the ad's close).
        top.onChange = v => { if (v) OrderedViewsManager.RemoveView(top); };

        AdsInterop.isFullscreenAdVisible = true;
        AdsInterop.isFullscreenAdVisible = false;

        Assert.Equal(new[] { 1 }, Orders());
        Assert.True(low.visible);
    }

    [Fact]
    public void A_view_that_adds_another_from_its_callback_leaves_exactly_the_new_top_shown()
    {
        View a = V("A"), b = V("B"), popup = V("Popup");
        OrderedViewsManager.AddView(a, 0);
        OrderedViewsManager.AddView(b, 5);
        // The callback clears itself before adding, so a later showing of B cannot add the popup
        // again. With B at 5 the popup goes in above it, and the pass under way must end with only
        // the popup visible.
        b.onChange = v => { if (v) { b.onChange = null; OrderedViewsManager.AddView(popup, 0); } };

        AdsInterop.isFullscreenAdVisible = true;
        AdsInterop.isFullscreenAdVisible = false;

        Assert.True(popup.visible);
        Assert.False(b.visible);
        Assert.False(a.visible);
    }

    [Fact]
    public void An_ordered_game_object_is_switched_by_the_stack_without_re_registering_itself()
    {
        var first = new SceneObject("First").AddComponent<OrderedGameObject>();
        int shown = 0, hidden = 0;
        // The listeners are added after the first object has already been shown, so the count of
        // shows starts at its return and not at its creation.
        first.OnShown.AddListener(() => shown++);
        first.OnHide.AddListener(() => hidden++);
        var second = new SceneObject("Second").AddComponent<OrderedGameObject>();
        Assert.False(first.sceneObject.activeSelf);
        Assert.Equal(1, hidden);
        // The stack switched the first object off, yet it keeps its entry. If that were treated as
        // an ordinary disable, the object would unregister and could not come back.
        Assert.Equal(new[] { 2, 1 }, Orders());

        // Here other code switches the object off, which does count as leaving: its entry goes and
        // the first object is shown again, keeping order 1.
        second.sceneObject.SetActive(false);
        Assert.True(first.sceneObject.activeSelf);
        Assert.Equal(1, shown);
        Assert.Equal(new[] { 1 }, Orders());

        // Switched on again by other code: it registers as usual and goes on top.
        second.sceneObject.SetActive(true);
        Assert.Equal(new[] { 2, 1 }, Orders());
        Assert.False(first.sceneObject.activeSelf);
    }
}
