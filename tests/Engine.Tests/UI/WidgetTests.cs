/*
 * Tests the behaviour of the UI widgets: toggles, scroll views, input fields, drawing output and
 * the immediate-mode GUI. The test classes are independent; most have a helper that builds one
 * widget on a fresh UiRig and returns the parts a test needs. Tests then run frames, feed pointer
 * or key input, and compare widget state, recorded events or recorded draw calls. Two vertical
 * directions are in play: the rig's screen helpers count y upwards from the bottom, while
 * InputFeed and GUI rectangles count it downwards from the top.
 */
using System.Numerics;
using Engine.UI;
using UIText = Engine.UI.Text;

namespace Engine.Tests.UI;

/// <summary>
/// Checks that a group allows at most one toggle on, and which change events are raised along the
/// way.
/// </summary>
public class ToggleTests
{
    /// <summary>
    /// Builds toggles T0 to T2 in one group. Their changes go into a shared list as text such as
    /// "T1=False", so tests can check the order of events across toggles.
    /// </summary>
    private static (Toggle[] toggles, List<string> events, ToggleGroup group) Group(UiRig rig, bool allowSwitchOff)
    {
        var c = rig.Canvas("C");
        var holder = UiRig.Fill("Group", c.transform);
        var group = holder.sceneObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The offsets -300, 0 and 300 put the centres at x = 340, 640 and 940 on the default
            // screen; the taps in the tests use these positions.
            var rt = UiRig.Rect("T" + i, holder, new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(-300 + i * 300, 0), new Vector2(100, 100));
            rt.sceneObject.AddComponent<Image>();
            var t = rt.sceneObject.AddComponent<Toggle>();
            t.group = group;
            // A for loop shares one variable among all its closures. Without this copy, every
            // listener would report index 3.
            int k = i;
            t.onValueChanged.AddListener(on => events.Add($"T{k}={on}"));
            toggles[i] = t;
        }
        return (toggles, events, group);
    }

    [Fact]
    public void Group_keeps_one_on_and_switches_the_previous_one_off()
    {
        using var rig = new UiRig();
        var (t, events, group) = Group(rig, allowSwitchOff: false);
        rig.Frames();
        // With none on, the group turns the first one on when it starts.
        Assert.True(t[0].isOn);
        // Drops whatever was recorded while the group turned T0 on, so the next check sees only
        // the switch.
        events.Clear();

        t[2].isOn = true;
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.isOn));
        // The old toggle reports off before the new one reports on.
        Assert.Equal(new[] { "T0=False", "T2=True" }, events);

        // Tapping the one that is on does not switch it off.
        events.Clear();
        // x = 940 is T2, the toggle that is already on.
        rig.TapScreen(new Vector2(940, 360));
        Assert.True(t[2].isOn);
        Assert.Empty(events);

        // Tapping another switches over.
        rig.TapScreen(new Vector2(640, 360));
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.isOn));
        Assert.Same(t[1], group.GetFirstActiveToggle());
    }

    /// <summary>
    /// With allowSwitchOff the group neither turns a toggle on at start nor refuses to end up with
    /// none on.
    /// </summary>
    [Fact]
    public void Without_notify_no_event_is_raised_and_switch_off_is_allowed_when_the_group_says_so()
    {
        using var rig = new UiRig();
        var (t, events, _) = Group(rig, allowSwitchOff: true);
        rig.Frames();
        Assert.DoesNotContain(t, x => x.isOn);
        // Changes the state silently. The plain isOn setter used afterwards does raise the event.
        t[1].SetIsOnWithoutNotify(true);
        Assert.True(t[1].isOn);
        Assert.Empty(events);
        t[1].isOn = false;
        Assert.False(t[1].isOn);
        Assert.Equal(new[] { "T1=False" }, events);
    }

    [Fact]
    public void Removing_all_listeners_drops_the_old_ones()
    {
        using var rig = new UiRig();
        var (t, events, _) = Group(rig, allowSwitchOff: true);
        rig.Frames();
        // Removes the recording listener added by Group, so the change below may reach only the
        // new counter and the events list must stay empty.
        t[0].onValueChanged.RemoveAllListeners();
        int n = 0;
        t[0].onValueChanged.AddListener(_ => n++);
        t[0].isOn = true;
        Assert.Equal(1, n);
        Assert.Empty(events);
    }
}

/// <summary>
/// The content is 1000 high in a 300 high viewport, so it can travel 700 units. The normalized
/// position is 1 at the top and 0 at the bottom, that is 1 - Y / 700.
/// </summary>
public class ScrollTests
{
    /// <summary>A 400x300 viewport at the screen centre with a 1000-high content anchored to its top.</summary>
    private static (ScrollRect scroll, RectTransform content, Probe button) Build(UiRig rig, MovementType movement)
    {
        var c = rig.Canvas("C");
        var view = UiRig.Rect("View", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(400, 300));
        // Gives the viewport a graphic of its own, so a drag that starts beside the item still
        // hits something inside the scroll view.
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = movement;
        // Without inertia the content stops where the drag ends, which keeps the expected
        // positions exact.
        scroll.inertia = false;
        // Hung from the viewport's top edge with its pivot at the top, so anchoredPosition.Y is 0
        // at the top and grows as the content is scrolled up.
        var content = UiRig.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(.5f, 1));
        scroll.content = content;
        // Its centre is 150 below the content's top. The viewport's top is at y = 510, so the item
        // starts exactly at the screen centre, where the tests press.
        var item = UiRig.Rect("Item", content, new Vector2(.5f, 1), new Vector2(.5f, 1), new Vector2(0, -150), new Vector2(200, 100));
        item.sceneObject.AddComponent<Image>();
        var button = item.sceneObject.AddComponent<Probe>();
        return (scroll, content, button);
    }

    [Fact]
    public void Dragging_moves_the_content_and_does_not_click_what_was_pressed()
    {
        using var rig = new UiRig();
        var (scroll, content, button) = Build(rig, MovementType.Clamped);
        rig.Frames();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Press on the item and drag up by 140 px: the content follows, the item gets no click.
        rig.DragScreen(new Vector2(640, 360), new Vector2(640, 500));
        Assert.Equal(140f, content.anchoredPosition.Y, 1);
        // A drag of 140 out of a range of 700 gives 1 - 0.2 = 0.8.
        Assert.Equal(1 - 140f / 700f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0, button.clicks);

        // Clamped: dragging far down stops at the top.
        rig.DragScreen(new Vector2(640, 300), new Vector2(640, 100));
        // The drag is 200 px down with only 140 to give back. Unclamped it would end at -60.
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_after_an_overscroll()
    {
        using var rig = new UiRig();
        var (scroll, content, _) = Build(rig, MovementType.Elastic);
        rig.Frames();
        // InputFeed counts y from the top, so the rising values below pull the content down,
        // unlike DragScreen, where a rising y moved it up.
        InputFeed.PointerButton(0, true, 640, 360);
        rig.Frames();
        // Five steps of 40 px, each with its own frames, so that the drag is seen as continuous
        // movement and not as one jump.
        for (int i = 1; i <= 5; i++) { InputFeed.PointerMove(640, 360 + i * 40); rig.Frames(); }
        // Pulled 200 px below the top: rubber-banded to less than that, but past the edge.
        float pulled = content.anchoredPosition.Y;
        Assert.InRange(pulled, -199f, -10f);
        InputFeed.PointerButton(0, false, 640, 560);
        // Allows time for the spring. It works although Build switched inertia off, so the return
        // does not depend on that setting.
        rig.Frames(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 0);
    }

    /// <summary>
    /// Expected offsets follow (1 - normalized) * 700, so 0.5 gives 350.
    /// </summary>
    [Theory]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    [InlineData(1f, 0f)]
    public void Setting_the_normalised_position_places_the_content(float normalized, float expectedY)
    {
        using var rig = new UiRig();
        var (scroll, content, _) = Build(rig, MovementType.Clamped);
        rig.Frames();
        scroll.verticalNormalizedPosition = normalized;
        // Checked before any frame runs: the setter moves the content at once. The frames
        // afterwards must not shift it again.
        Assert.Equal(expectedY, content.anchoredPosition.Y, 1);
        rig.Frames(2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Covers both directions of the link: the scroll view sets the bar's size, value and
    /// visibility, and the bar's value moves the content.
    /// </summary>
    [Fact]
    public void Auto_hide_scrollbar_follows_the_content_and_drives_the_position()
    {
        using var rig = new UiRig();
        var (scroll, content, _) = Build(rig, MovementType.Clamped);
        var bar = UiRig.Rect("Scroll", scroll.transform, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(25, 0), new Vector2(1, .5f));
        bar.sceneObject.AddComponent<Image>();
        var sb = bar.sceneObject.AddComponent<Scrollbar>();
        // With this direction value 1 is the top, in line with the normalized position of the
        // scroll view.
        sb.direction = ScrollbarDirection.BottomToTop;
        var handle = UiRig.Fill("Handle", bar);
        handle.sceneObject.AddComponent<Image>();
        sb.handleRect = handle;
        scroll.verticalScrollbar = sb;
        scroll.verticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        rig.Frames();
        Assert.True(bar.sceneObject.activeSelf);
        // The handle's share is viewport over content, 300 / 1000.
        Assert.Equal(0.3f, sb.size, 3);
        Assert.Equal(1f, sb.value, 3);

        sb.value = 0;
        Assert.Equal(700f, content.anchoredPosition.Y, 1);

        // A height of 200 fits into the 300 high viewport, so there is nothing to scroll and the
        // bar must hide.
        content.sizeDelta = new Vector2(0, 200);
        rig.Frames();
        Assert.False(bar.sceneObject.activeSelf);
    }
}

/// <summary>
/// Follows an edit from focus through typing to its end, looking at the stored text, the displayed
/// text and the events.
/// </summary>
public class InputFieldTests
{
    /// <summary>
    /// The field is 300x60 at the screen centre, so a tap at (640, 360) focuses it. The returned
    /// list collects the text passed to each onEndEdit call.
    /// </summary>
    private static (InputField field, UIText text, List<string> ended) Build(UiRig rig, ContentType type)
    {
        var c = rig.Canvas("C");
        var rt = UiRig.Rect("InputField", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(300, 60));
        rt.sceneObject.AddComponent<Image>();
        var field = rt.sceneObject.AddComponent<InputField>();
        var textRt = UiRig.Fill("Text", rt);
        var text = textRt.sceneObject.AddComponent<UIText>();
        field.textComponent = text;
        field.contentType = type;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        return (field, text, ended);
    }

    /// <summary>
    /// Integer fields keep digits and a minus sign only as the first character: "12a-3" loses both
    /// the letter and the later minus, and "--7" loses the second one. Standard text passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "12a-3", "123")]
    [InlineData(ContentType.IntegerNumber, "-5x", "-5")]
    [InlineData(ContentType.IntegerNumber, "--7", "-7")]
    [InlineData(ContentType.Standard, "Ab 1-", "Ab 1-")]
    public void Typed_characters_are_filtered_by_content_type(ContentType type, string typed, string expected)
    {
        using var rig = new UiRig();
        var (field, text, ended) = Build(rig, type);
        rig.Frames();
        rig.TapScreen(new Vector2(640, 360));
        // Typing works only after the tap has focused the field, which must also switch on text
        // input for the whole application.
        Assert.True(field.isFocused);
        Assert.True(Input.textInputActive);
        InputFeed.Text(typed);
        rig.Frames();
        Assert.Equal(expected, field.text);
        // While focused, the visible text carries a caret that is not part of the field's value.
        Assert.Equal(expected + "|", text.text);

        InputFeed.Key(KeyCode.Return, true);
        InputFeed.Key(KeyCode.Return, false);
        rig.Frames(2);
        Assert.False(field.isFocused);
        Assert.False(Input.textInputActive);
        // Return ends the edit once and reports the filtered text; the caret disappears with the
        // focus.
        Assert.Equal(new[] { expected }, ended);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Backspace_deletes_and_a_tap_elsewhere_ends_the_edit()
    {
        using var rig = new UiRig();
        var (field, _, ended) = Build(rig, ContentType.IntegerNumber);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        rig.Frames();
        rig.TapScreen(new Vector2(640, 360));
        InputFeed.Text("42");
        rig.Frames();
        InputFeed.Key(KeyCode.Backspace, true);
        InputFeed.Key(KeyCode.Backspace, false);
        rig.Frames(2);
        Assert.Equal("4", field.text);
        // A tap on nothing deselects the field.
        rig.TapScreen(new Vector2(50, 50));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "4" }, ended);
        // "42" arrives as one piece of input and raises one change, not one per character. The
        // deletion adds the second.
        Assert.Equal(new[] { "42", "4" }, changes);
    }

    /// <summary>
    /// Assignment from code uses the same filter, with no focus and no frame needed: "x9-1" loses
    /// the x, and then the minus because a 9 already precedes it.
    /// </summary>
    [Fact]
    public void Assigned_text_is_filtered_too()
    {
        using var rig = new UiRig();
        var (field, _, _) = Build(rig, ContentType.IntegerNumber);
        field.text = "x9-1";
        Assert.Equal("91", field.text);
    }
}

/// <summary>
/// Reads the draw calls captured by the rig's backend, so these tests need render: true. Calls
/// holds one entry per quad, in drawing order, for the latest frame.
/// </summary>
public class DrawingTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_after_parents_with_group_alpha()
    {
        using var rig = new UiRig(render: true);
        // Created first but with the higher order, so creation order alone would give the opposite
        // drawing sequence.
        var top = rig.Canvas("Top", 5);
        var bottom = rig.Canvas("Bottom", -500);
        var a = UiRig.Fill("TopImage", top.transform);
        a.sceneObject.AddComponent<Image>().color = new Color(1, 0, 0, 1);
        var panel = UiRig.Fill("Panel", bottom.transform);
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.sceneObject.AddComponent<Image>().color = new Color(0, 1, 0, 1);
        var child = UiRig.Fill("Child", panel);
        child.sceneObject.AddComponent<Image>().color = new Color(0, 0, 1, 0.8f);
        rig.Frames();
        var calls = rig.Backend.Calls;
        Assert.Equal(3, calls.Count);
        // The panel is drawn first, with its green at alpha 1 * 0.5, since the group also affects
        // the graphic on its own object.
        Assert.Equal((0f, 1f, 0.5f), (calls[0].First.R, calls[0].First.G, calls[0].First.A));
        // The child's alpha is 0.8 * 0.5 = 0.4. The product may not be exact in floating point,
        // hence the tolerant comparer.
        Assert.Equal((1f, 0.4f), (calls[1].First.B, calls[1].First.A), new ApproxPair());
        Assert.Equal(1f, calls[2].First.R);
    }

    /// <summary>
    /// Treats two pairs as equal when both members differ by less than 0.0001.
    /// </summary>
    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;
        /// <summary>
        /// Values that count as equal may have different bits, so a constant is the hash that keeps
        /// equal pairs on equal codes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_mask_clips_its_children_and_only_them()
    {
        using var rig = new UiRig(render: true);
        var c = rig.Canvas("C");
        var view = UiRig.Rect("View", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        UiRig.Fill("Inside", view).sceneObject.AddComponent<Image>();
        UiRig.Fill("After", c.transform).sceneObject.AddComponent<Image>();
        rig.Frames();
        var calls = rig.Backend.Calls;
        Assert.Equal(3, calls.Count);
        // The object carrying the mask draws its own image unclipped; only the child "Inside" is
        // cut to the view.
        Assert.Null(calls[0].Clip);
        // Screen rect (440, 210)-(840, 510) bottom-up is (440, 210) from the top, 400 x 300.
        Assert.Equal(new Engine.Rendering.PixelRect(440, 210, 400, 300), calls[1].Clip);
        // The clip has to be lifted again for the sibling drawn after the masked view.
        Assert.Null(calls[2].Clip);
    }

    [Fact]
    public void Text_is_rasterized_at_the_canvas_scale_and_only_once_while_unchanged()
    {
        using var rig = new UiRig(render: true);
        // The rig passed a FakeText to the engine at start, and this fetches that same instance to
        // read its list.
        var fake = (FakeText)Engine.Typography.TextSystem.rasterizer!;
        var c = rig.Canvas("C");
        var scaler = c.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var label = UiRig.Rect("Label", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 50));
        var text = label.sceneObject.AddComponent<UIText>();
        text.text = "Hello";
        text.fontSize = 20;
        // The outline needs extra drawing but must not cause a second rasterization.
        label.sceneObject.AddComponent<Outline>();
        rig.Frames(5);
        // Font size 20 at the expected canvas scale of 1.2 gives 24. Five frames leave a single
        // entry, so the image is reused while the text stays the same.
        Assert.Equal(new[] { 24 }, fake.renderedSizes);
        text.text = "Bye";
        rig.Frames(2);
        // The new text is rasterized once more at the same size, although two frames were run.
        Assert.Equal(new[] { 24, 24 }, fake.renderedSizes);
    }

    [Fact]
    public void Filled_image_draws_only_its_filled_part()
    {
        using var rig = new UiRig(render: true);
        var c = rig.Canvas("C");
        // Anchors and pivot are all zero, so the bar starts at the canvas's bottom-left corner and
        // its first vertex is expected at x = 0.
        var bar = UiRig.Rect("Bar", c.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20), Vector2.Zero);
        var img = bar.sceneObject.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        rig.Frames();
        // Single also requires that the partly filled image is exactly one quad.
        var v = rig.Backend.Calls.Single().First;
        Assert.Equal(0f, v.X); // bottom-left corner
        img.fillAmount = 0;
        rig.Frames();
        // A fill of zero must emit no geometry at all, not a quad of zero width.
        Assert.Empty(rig.Backend.Calls);
        img.fillAmount = 0.5f;
        img.fillMethod = FillMethod.Radial360;
        rig.Frames();
        Assert.NotEmpty(rig.Backend.Calls);
    }
}

/// <summary>
/// Drives immediate-mode controls through a small panel. Its fields carry the state between OnGUI
/// calls, and the tests read them after each gesture.
/// </summary>
public class ImmediateGuiTests
{
    private sealed class Panel : Behaviour
    {
        public int clicks;
        public bool toggle;
        public float slider = 2;
        public Vector2 scroll;
        public int innerClicks;

        /// <summary>
        /// Toggle, slider and scroll view take the current value and return the new one, so each
        /// result must be stored back or the control would not change.
        /// </summary>
        protected internal override void OnGUI()
        {
            if (GUI.Button(new Rect(10, 10, 100, 40), "Press")) clicks++;
            toggle = GUI.Toggle(new Rect(120, 10, 100, 40), toggle, "Flag");
            slider = GUI.HorizontalSlider(new Rect(10, 60, 300, 20), slider, 0, 6);
            // Shows a 200x100 window onto content 400 high. Rectangles up to EndScrollView are
            // relative to that content, so "Inner" first appears at y 100 to 130 on screen.
            scroll = GUI.BeginScrollView(new Rect(10, 100, 200, 100), scroll, new Rect(0, 0, 180, 400));
            if (GUI.Button(new Rect(0, 0, 180, 30), "Inner")) innerClicks++;
            GUI.EndScrollView();
        }
    }

    /// <summary>
    /// Runs frames after the event so that press and release are processed separately. Coordinates
    /// count from the top-left, like the GUI rectangles.
    /// </summary>
    private static void Press(UiRig rig, float x, float y) { InputFeed.PointerButton(0, true, x, y); rig.Frames(); }
    private static void Release(UiRig rig, float x, float y) { InputFeed.PointerButton(0, false, x, y); rig.Frames(); }

    [Fact]
    public void Buttons_toggles_sliders_and_scroll_views_answer_the_pointer()
    {
        using var rig = new UiRig(render: true);
        var panel = new SceneObject("Gui").AddComponent<Panel>();
        rig.Frames();
        Press(rig, 50, 30); Release(rig, 50, 30);
        Assert.Equal(1, panel.clicks);

        // Press on the button, release outside: no click.
        Press(rig, 50, 30); Release(rig, 400, 400);
        Assert.Equal(1, panel.clicks);

        Press(rig, 150, 30); Release(rig, 150, 30);
        Assert.True(panel.toggle);

        // The slider spans x 10 to 310. Dragging to 160 reaches its middle, which is 3 on the
        // range 0 to 6.
        Press(rig, 10, 70);
        InputFeed.PointerMove(160, 70); rig.Frames();
        Release(rig, 160, 70);
        Assert.Equal(3f, panel.slider, 2);

        // A tap on the button inside the scroll view clicks it; dragging inside scrolls the view, and the button
        // scrolled out above the view is no longer hit at its old place.
        Press(rig, 100, 115); Release(rig, 100, 115);
        Assert.Equal(1, panel.innerClicks);
        // Starts below the inner button, which ends at y = 130, so the gesture is a plain drag.
        // Moving up 30 px scrolls the view by 30.
        Press(rig, 100, 180);
        InputFeed.PointerMove(100, 150); rig.Frames();
        Release(rig, 100, 150);
        Assert.Equal(30f, panel.scroll.Y, 1);
        // Scrolled by 30, the button now lies at y 70 to 100, just above the view. The point y =
        // 105 hit it before and corresponds to content y = 35 now, past its height of 30.
        Press(rig, 100, 105); Release(rig, 100, 105);
        Assert.Equal(1, panel.innerClicks);
    }
}
