/*
 * Checks how anchors, pivots, canvas scaling and layout groups turn into screen rectangles,
 * measured from the bottom left with y pointing up. Each test builds its own UiRig, puts
 * rectangles on a canvas and runs frames so that layout settles; most then compare GetScreenRect
 * with numbers worked out by hand. A change to the screen size, anchors or group settings is
 * followed by another Frames call before a rectangle is read. Two data tables feed the theories on
 * placement and scaling, and AssertRect does the tolerant comparison.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, and the pivot is the point of the box that
    /// lands on anchor plus position. Left column at 1280x720: height 720 - 100 = 620 around the
    /// middle 360, so y = 360 - 310 = 50. Top-right corner: x = 1280 - 10 - 200 = 1070, because the
    /// pivot is the right edge.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Placements => new()
    {
        // name, {anchorMin.x, y, anchorMax.x, y, pivot.x, y, pos.x, y, size.x, y}, rect at 1280x720, rect at 800x600
        { "centred box", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 590, 335, 100, 50 }, new float[] { 350, 275, 100, 50 } },
        { "stretched with margins", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, new float[] { 10, 10, 1260, 700 }, new float[] { 10, 10, 780, 580 } },
        { "top-right corner, pivot top-right", new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 200, 100 }, new float[] { 1070, 610, 200, 100 }, new float[] { 590, 490, 200, 100 } },
        { "bottom strip", new float[] { 0, 0, 1, 0, .5f, 0, 0, 5, 0, 40 }, new float[] { 0, 5, 1280, 40 }, new float[] { 0, 5, 800, 40 } },
        { "left column, pivot left-middle", new float[] { 0, 0, 0, 1, 0, .5f, 20, 0, 150, -100 }, new float[] { 20, 50, 150, 620 }, new float[] { 20, 50, 150, 500 } },
    };

    /// <summary>
    /// Compares the four components one by one within 0.01, since float layout need not hit the
    /// decimal values exactly.
    /// </summary>
    private static void AssertRect(float[] want, Rect got, string what)
    {
        var g = new[] { got.x, got.y, got.width, got.height };
        for (int i = 0; i < 4; i++)
            Assert.True(MathF.Abs(want[i] - g[i]) < 0.01f, $"{what}: expected ({string.Join(", ", want)}), got {got}");
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_give_the_rect_and_follow_a_screen_resize(string name, float[] p, float[] at1280, float[] at800)
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        // Rect takes position and size before the pivot while the table stores the pivot first,
        // hence the indices 6 to 9 ahead of 4 and 5.
        var rt = UiRig.Rect(name, c.transform, new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]), new Vector2(p[4], p[5]));
        rig.Frames();
        AssertRect(at1280, rt.GetScreenRect(), name + " at 1280x720");
        rig.Runtime.NotifyResize(800, 600);
        rig.Frames();
        AssertRect(at800, rt.GetScreenRect(), name + " at 800x600");
    }

    /// <summary>
    /// The parent covers the middle half of the screen, (320, 180) to (960, 540). The child's
    /// anchor is the parent's centre, (640, 360), and its zero pivot puts its lower left corner at
    /// (650, 370). For the edges box, offsetMin moves the lower left to (330, 200) and offsetMax
    /// the upper right to (930, 500), which leaves 600 x 300.
    /// </summary>
    [Fact]
    public void Nested_rects_follow_their_parent_and_offsets_set_edges()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var parent = UiRig.Rect("Parent", c.transform, new Vector2(.25f, .25f), new Vector2(.75f, .75f), Vector2.Zero, Vector2.Zero);
        var child = UiRig.Rect("Child", parent, new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero);
        var edges = UiRig.Fill("Edges", parent);
        edges.offsetMin = new Vector2(10, 20);
        edges.offsetMax = new Vector2(-30, -40);
        rig.Frames();
        AssertRect(new float[] { 650, 370, 20, 20 }, child.GetScreenRect(), "child");
        AssertRect(new float[] { 330, 200, 600, 300 }, edges.GetScreenRect(), "edges");
        Assert.Equal(new Vector2(10, 20), edges.offsetMin);

        // A parent resize reaches the grandchildren without anyone touching them.
        parent.anchorMax = new Vector2(1, 1);
        // The parent now reaches (1280, 720), so its centre is (800, 450) and the child lands at
        // (810, 460).
        rig.Frames();
        AssertRect(new float[] { 810, 460, 20, 20 }, child.GetScreenRect(), "child after the parent grew");
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var rt = UiRig.Rect("Box", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(100, 100));
        rig.Frames();
        var lp = rt.localPosition;
        rt.localPosition = lp + new Vector3(30, -20, 0);
        // Read before any frame runs, so the localPosition setter itself has to carry the move
        // over to anchoredPosition.
        Assert.Equal(new Vector2(30, -20), rt.anchoredPosition);
        rig.Runtime.NotifyResize(800, 600);
        rig.Frames();
        // Still 30 right and 20 below the centre after the screen changed.
        AssertRect(new float[] { 380, 230, 100, 100 }, rt.GetScreenRect(), "moved box");
    }

    /// <summary>
    /// The candidate scales are width / 800 and height / 600, so 1280x720 gives 1.6 and 1.2. Expand
    /// takes the smaller and Shrink the larger. Match goes from the width ratio at 0 to the height
    /// ratio at 1 by a geometric mean: 0.5 gives sqrt(1.6 * 1.2) = 1.38564. The canvas size is the
    /// screen divided by the scale, as in 1280 / 1.2 = 1066.667.
    /// </summary>
    public static TheoryData<ScreenMatchMode, float, int, int, float, float, float> Scalers => new()
    {
        // mode, match, screen w, h, expected scale, canvas width, canvas height (reference 800x600)
        { ScreenMatchMode.Expand, 0, 1280, 720, 1.2f, 1066.667f, 600 },
        { ScreenMatchMode.Expand, 0, 1024, 768, 1.28f, 800, 600 },
        { ScreenMatchMode.Expand, 0, 1920, 1080, 1.8f, 1066.667f, 600 },
        { ScreenMatchMode.Shrink, 0, 1280, 720, 1.6f, 800, 450 },
        { ScreenMatchMode.MatchWidthOrHeight, 0, 1280, 720, 1.6f, 800, 450 },
        { ScreenMatchMode.MatchWidthOrHeight, 1, 1280, 720, 1.2f, 1066.667f, 600 },
        { ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1280, 720, 1.38564f, 923.76f, 519.615f },
    };

    [Theory]
    [MemberData(nameof(Scalers))]
    public void Scaler_sets_the_scale_and_the_canvas_size(ScreenMatchMode mode, float match, int w, int h, float scale, float cw, float ch)
    {
        using var rig = new UiRig(w, h);
        var c = rig.Canvas("C");
        var scaler = c.sceneObject.AddComponent<CanvasScaler>();
        // The reference resolution is not set here, so the expected numbers rest on the scaler's
        // default.
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        var box = UiRig.Rect("Box", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(100, 100));
        rig.Frames();
        Assert.Equal(scale, c.scaleFactor, 3);
        var root = c.rectTransform.rect;
        Assert.Equal(cw, root.width, 1);
        Assert.Equal(ch, root.height, 1);
        var s = box.GetScreenRect();
        Assert.Equal(100 * scale, s.width, 2);
        Assert.Equal(w / 2f, s.center.X, 2);
        Assert.Equal(h / 2f, s.center.Y, 2);
    }

    [Fact]
    public void Scaler_follows_a_resize_from_16_9_to_4_3()
    {
        using var rig = new UiRig(1280, 720);
        var c = rig.Canvas("C");
        var scaler = c.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var full = UiRig.Fill("Full", c.transform);
        rig.Frames();
        Assert.Equal(1.2f, c.scaleFactor, 3);
        rig.Runtime.NotifyResize(1024, 768);
        rig.Frames();
        Assert.Equal(1.28f, c.scaleFactor, 3);
        // The canvas is now 800 x 600 units, and times 1.28 that fills the 1024 x 768 pixels
        // again.
        AssertRect(new float[] { 0, 0, 1024, 768 }, full.GetScreenRect(), "full-screen rect after resize");
        Assert.Equal(new Rect(0, 0, 1024, 768), c.pixelRect);
    }

    [Fact]
    public void Size_changes_are_reported_once_to_the_rect_components()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var rt = UiRig.Fill("Panel", c.transform);
        var watcher = rt.sceneObject.AddComponent<SizeWatcher>();
        // These frames let the start-up reports pass, so the count becomes a baseline. Three more
        // follow the resize, so that a report repeated in a later frame would be counted too.
        rig.Frames(3);
        int before = watcher.calls;
        rig.Runtime.NotifyResize(800, 600);
        rig.Frames(3);
        Assert.Equal(before + 1, watcher.calls);
    }

    private sealed class SizeWatcher : Behaviour
    {
        public int calls;
        protected internal override void OnRectTransformDimensionsChange() => calls++;
    }

    /// <summary>
    /// Rows stack from the top, each step being 32 + 10 = 42, so they sit at y = 365, 323 and 281.
    /// The group sets the width to 200 - 6 = 194 in place of the rows' own 50, but keeps their
    /// height of 32 because height control is off.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var col = UiRig.Rect("Column", c.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400), Vector2.Zero);
        var g = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(3, 3, 3, 3);
        g.spacing = 10;
        g.childControlHeight = false;
        g.childForceExpandHeight = false;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++) rows[i] = UiRig.Rect("Row" + i, col, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 32));
        rig.Frames();
        for (int i = 0; i < 3; i++)
            AssertRect(new float[] { 3, 400 - 3 - 32 - i * 42, 194, 32 }, rows[i].GetScreenRect(), "row " + i);

        // Hiding a row closes the gap; the group notices without being told.
        rows[0].sceneObject.SetActive(false);
        rig.Frames();
        AssertRect(new float[] { 3, 400 - 3 - 32, 194, 32 }, rows[1].GetScreenRect(), "row 1 after row 0 hid");
    }

    [Fact]
    public void Horizontal_group_shares_the_width_and_centres_a_fixed_block()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var row = UiRig.Rect("Row", c.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), Vector2.Zero);
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(3, 3, 3, 3);
        g.spacing = 7;
        var a = UiRig.Rect("A", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var b = UiRig.Rect("B", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rig.Frames();
        // (300 - 6 - 7) / 2 = 143.5 each, full inner height.
        AssertRect(new float[] { 3, 3, 143.5f, 94 }, a.GetScreenRect(), "A");
        AssertRect(new float[] { 153.5f, 3, 143.5f, 94 }, b.GetScreenRect(), "B");

        // With control off the group places the children and leaves their sizes alone. No frame
        // runs before the new sizes are set, so no layout pass comes in between. B then starts at
        // 96.5 + 40 + 7 = 143.5, and both sit at y = 3 + (94 - 20) / 2 = 40.
        g.childControlWidth = false;
        g.childControlHeight = false;
        g.childAlignment = Engine.Typography.TextAnchor.MiddleCenter;
        a.sizeDelta = new Vector2(40, 20);
        b.sizeDelta = new Vector2(60, 20);
        rig.Frames();
        // Block 40 + 7 + 60 = 107 wide centred in 294: starts at 3 + 93.5.
        AssertRect(new float[] { 96.5f, 40, 40, 20 }, a.GetScreenRect(), "A centred");
        AssertRect(new float[] { 143.5f, 40, 60, 20 }, b.GetScreenRect(), "B centred");
    }
}
