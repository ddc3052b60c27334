/*
 * Checks the UI that CanvasConstructor builds in code: canvases, windows, texts, toggles, buttons,
 * scroll views, layout groups and input fields. A test creates a harness, makes a canvas as the
 * parent, adds one kind of element and reads back the layout and component values that callers
 * depend on. The last test covers the shared canvas under the service container, where UI agents
 * are placed in front of or behind their siblings. Expected numbers are the builder's defaults, so
 * a change to a default has to be made here as well.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo.Tests.Foundation;

public class CanvasConstructorTests
{
    [Fact]
    public void CreateCanvas_makes_a_scaled_tappable_canvas_with_the_sorting_order()
    {
        using var h = new EngineHarness();
        // A negative sorting order must arrive unchanged, so that a canvas can be placed below
        // those with order 0.
        var rect = CanvasConstructor.CreateCanvas("Win", RenderMode.ScreenSpaceOverlay, -500);
        Assert.Equal("Win", rect.sceneObject.name);
        Assert.Equal(-500, rect.GetComponent<Canvas>()!.sortingOrder);
        var scaler = rect.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.uiScaleMode);
        Assert.Equal(ScreenMatchMode.Expand, scaler.screenMatchMode);
        Assert.NotNull(rect.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void A_window_fills_its_parent_and_placement_sets_anchors_pivot_position_and_size()
    {
        using var h = new EngineHarness();
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        var win = new CanvasConstructor("Window", canvas);
        Assert.Same(canvas, win.baseTran.parent);
        // Anchors at the two opposite corners with a size delta of zero make the window follow its
        // parent's size exactly.
        Assert.Equal(Vector2.Zero, win.baseTran.anchorMin);
        Assert.Equal(Vector2.One, win.baseTran.anchorMax);
        Assert.Equal(Vector2.Zero, win.baseTran.sizeDelta);

        // The first vector holds the minimum anchor in its first two numbers and the maximum in
        // the last two. The second holds position, then size: 5, 6 is the position and 70, 80 the
        // size. The final 0 and 1 are the pivot, which is the upper left corner.
        CanvasConstructor.AddObject("Box", win.baseTran, out var box, new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(5, 6, 70, 80), 0, 1);
        Assert.Equal(new Vector2(0.1f, 0.2f), box.anchorMin);
        Assert.Equal(new Vector2(0.3f, 0.4f), box.anchorMax);
        Assert.Equal(new Vector2(5, 6), box.anchoredPosition);
        Assert.Equal(new Vector2(70, 80), box.sizeDelta);
        Assert.Equal(new Vector2(0, 1), box.pivot);
    }

    [Fact]
    public void Texts_share_one_font_lookup_and_are_black_best_fit_and_centred()
    {
        using var h = new EngineHarness();
        // Clearing the cached font forces a lookup. The load counter is static, so it is compared
        // with its earlier value, and two texts may raise it by only one.
        CanvasConstructor.defaultFont = null;
        int before = CanvasConstructor.fontLoads;
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        var a = CanvasConstructor.AddText(canvas, Vector2.Zero, Vector2.One, 30);
        var b = CanvasConstructor.AddText(canvas, Vector2.Zero, Vector2.One, 30);
        Assert.Equal(before + 1, CanvasConstructor.fontLoads);
        Assert.Equal("Arial.ttf", b.font);
        Assert.Equal(Color.black, a.color);
        Assert.True(a.resizeTextForBestFit);
        Assert.Equal(Engine.Typography.TextAnchor.MiddleCenter, a.alignment);
        Assert.Equal(30, a.rectTransform.sizeDelta.Y);
    }

    [Fact]
    public void A_toggle_shows_its_state_with_the_flag_and_reports_only_later_changes()
    {
        using var h = new EngineHarness();
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        var calls = new List<(CanvasConstructor.ChangeToggle, bool)>();
        var toggle = CanvasConstructor.AddToggle(canvas, "Sound", true, (c, on) => calls.Add((c, on)));
        var flag = toggle.transform.Find("Flag")!.GetComponent<Image>()!;

        Assert.True(toggle.isOn);
        // Setting up the initial state must not call back; otherwise building a settings window
        // would report changes that the user never made.
        Assert.Empty(calls);
        // When on, the flag's right anchor is at the middle, and when off, its left anchor is, so
        // the flag moves from one side to the other along with its colour.
        Assert.Equal(new Vector2(0.5f, 1), flag.rectTransform.anchorMax);
        Assert.Equal(CanvasConstructor.ChangeToggle.onColor, flag.color);
        Assert.Same(flag, toggle.targetGraphic);
        // With no graphic and no transition, the toggle draws no state of its own; position and
        // colour of the flag are the whole display.
        Assert.Null(toggle.graphic);
        Assert.Equal(Transition.None, toggle.transition);

        toggle.isOn = false;
        var call = Assert.Single(calls);
        Assert.False(call.Item2);
        Assert.Same(toggle, call.Item1.toggle);
        Assert.Equal(new Vector2(0.5f, 0), flag.rectTransform.anchorMin);
        Assert.Equal(CanvasConstructor.ChangeToggle.offColor, flag.color);
        Assert.Equal("Sound", call.Item1.label.text);
    }

    [Fact]
    public void A_button_shows_its_label_and_calls_back_on_click()
    {
        using var h = new EngineHarness();
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        int clicks = 0;
        var button = CanvasConstructor.AddButton(canvas, "Go", () => clicks++);
        // Invokes the event directly, so this covers the wiring of the callback and not the hit
        // test of a real tap.
        button.onClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.Equal("Go", button.GetComponentInChildren<Text>()!.text);
        Assert.Equal(Color.FromBytes(255, 255, 255, 175), button.GetComponent<Image>()!.color);
    }

    [Fact]
    public void A_rect_view_has_a_top_anchored_content_of_the_given_height_and_scrolls_vertically_only()
    {
        using var h = new EngineHarness();
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        var content = CanvasConstructor.AddRectView(canvas, 600, out var view);
        Assert.Equal("Content", content.sceneObject.name);
        Assert.Equal("RectView", view.sceneObject.name);
        Assert.Same(view, content.parent);
        // The top and bottom anchors coincide, so the height is the given 600 and does not depend
        // on the view. The width stretches with the view.
        Assert.Equal(600, content.rect.height);
        Assert.Equal(new Vector2(0, 1), content.anchorMin);
        Assert.Equal(new Vector2(1, 1), content.anchorMax);
        // With the pivot on the top edge, a taller content grows downwards and its beginning stays
        // in place.
        Assert.Equal(new Vector2(0.5f, 1), content.pivot);
        var scroll = view.GetComponent<ScrollRect>()!;
        Assert.False(scroll.horizontal);
        Assert.True(scroll.vertical);
        Assert.Same(content, scroll.content);
        // The view serves as its own viewport, and its mask cuts off content that extends beyond
        // it.
        Assert.Same(view, scroll.viewport);
        Assert.NotNull(view.GetComponent<Mask>());
    }

    [Fact]
    public void Rows_columns_and_input_fields()
    {
        using var h = new EngineHarness();
        var canvas = CanvasConstructor.CreateCanvas("C", RenderMode.ScreenSpaceOverlay, 0);
        var row = CanvasConstructor.AddHorizontal(canvas).GetComponent<HorizontalLayoutGroup>()!;
        var column = CanvasConstructor.AddVertical(canvas).GetComponent<VerticalLayoutGroup>()!;
        // Rows and columns are checked through their common base class, as spacing and padding
        // must be the same for both.
        foreach (LayoutGroup g in new LayoutGroup[] { row, column })
        {
            Assert.Equal(7, g.spacing);
            Assert.Equal((3, 3, 3, 3), (g.padding.left, g.padding.right, g.padding.top, g.padding.bottom));
        }
        var field = CanvasConstructor.AddInputField(canvas);
        Assert.Equal("InputField", field.sceneObject.name);
        Assert.Equal(Transition.None, field.transition);
        // With rich text off, tags that a user types stay visible as plain characters.
        Assert.False(field.textComponent!.supportRichText);
    }

    [Fact]
    public void The_service_canvas_sits_under_the_container_above_everything_and_UI_agents_go_first_or_last()
    {
        using var h = new EngineHarness();
        // The factory gives the panel a position of its own, to show that being placed under the
        // canvas does not reset it.
        var template = new ObjectTemplate("Panel", () =>
        {
            var o = SceneObject.CreateUI("Panel");
            ((RectTransform)o.transform).anchoredPosition = new Vector2(12, 34);
            return o;
        });
        var last = ServiceContainer.InstantiateUI(template);
        // Created second but asked to go first, so index 0 can only result from the insertion and
        // not from the order of creation.
        var first = ServiceContainer.InstantiateUI(template, beginning: true);
        var canvas = ServiceContainer.canvas_container!;
        Assert.Equal("ServiceCanvas", canvas.sceneObject.name);
        Assert.Equal(32766, canvas.GetComponent<Canvas>()!.sortingOrder);
        Assert.Same(ServiceContainer.container.transform, canvas.parent);
        Assert.Equal(0, first.transform.GetSiblingIndex());
        Assert.Equal(1, last.transform.GetSiblingIndex());
        Assert.Equal(new Vector2(12, 34), ((RectTransform)last.transform).anchoredPosition);

        // The canvas is destroyed at once, with the container left in place. CheckCanvas must
        // notice the dead reference and build a new canvas.
        EngineObject.DestroyImmediate(canvas.sceneObject);
        ServiceContainer.CheckCanvas();
        Assert.True(ServiceContainer.canvas_container);
        Assert.NotSame(canvas, ServiceContainer.canvas_container);
    }
}
