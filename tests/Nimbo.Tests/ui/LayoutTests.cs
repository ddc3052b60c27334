/*
 * Checks placement arithmetic against worked numbers: camera size by aspect, alignment to the
 * camera's edges, pivot changes and safe areas. Each test that depends on the screen opens a rig
 * of a given size first, and those that need a view then add a main camera. The components do
 * their work when they are added or when their method is called, so results are mostly read
 * without running frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.Utility;

namespace Nimbo.Tests.UI;

public sealed class LayoutTests
{
    private static Rig Screen(int w, int h) => new(new RigOptions { Width = w, Height = h });

    /// <summary>
    /// An orthographic size is half the height of the view, so the default of 5 shows 10 units from
    /// top to bottom.
    /// </summary>
    private static Camera MainCamera(float size = 5, Vector3? at = null)
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        o.transform.position = at ?? new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// The numbers agree with dividing 5 by the mean of 1 and the ratio of the screen's aspect to
    /// the designed one. For 13:6 that ratio is 1.219, the mean 1.109 and the size 4.51; for 4:3
    /// they are 0.75, 0.875 and 5.714. Upright, 1080 by 2340 is measured against 9:16, which gives
    /// 0.821, 0.910 and 5.493.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 4.51f)]   // 13:6, the first rule, halfway to the designed width
    [InlineData(1920, 1080, 5f)]      // the designed aspect: nothing changes
    [InlineData(1024, 768, 5.714f)]   // 4:3 tablet: larger, so the designed width still fits
    [InlineData(1080, 2340, 5.493f)]  // the same phone upright: the rule follows the long side
    public void The_camera_size_follows_the_screens_aspect_then_the_component_goes(int w, int h, float expected)
    {
        using var rig = Screen(w, h);
        var cam = MainCamera();
        var fit = cam.AddComponent<SmartAspectRatio>();
        // The size is already right before the first frame, so no frame is drawn with the old one.
        Assert.Equal(expected, cam.orthographicSize, 2);
        rig.Frames();
        // The reference itself is still set; engine objects compare equal to null once destroyed,
        // so the test uses the operator and not Assert.Null.
        Assert.True(fit == null);
    }

    [Fact]
    public void The_size_formula_matches_the_worked_numbers()
    {
        Assert.Equal(4.51f, SmartAspectRatio.SizeForAspect(5, 2340f / 1080, 1, 16f / 9), 2);
        Assert.Equal(5.714f, SmartAspectRatio.SizeForAspect(5, 4f / 3, 1, 16f / 9), 2);
        Assert.Equal(5f, SmartAspectRatio.SizeForAspect(5, 16f / 9, 0, 16f / 9), 4);
    }

    /// <summary>
    /// Offsets are signed along the axes, not inwards: from the left edge 0.5 moves into the view,
    /// from the right edge it takes a negative value.
    /// </summary>
    public static TheoryData<Alignment.hAlignment, Alignment.vAlignment, float, float> Rules => new()
    {
        { Alignment.hAlignment.left, Alignment.vAlignment.bottom, 0.5f, 0.25f },
        { Alignment.hAlignment.right, Alignment.vAlignment.top, -1f, -0.5f },
        { Alignment.hAlignment.center, Alignment.vAlignment.center, 1f, 0f },
        { Alignment.hAlignment.centerRelative, Alignment.vAlignment.centerRelative, 0.5f, -0.25f },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_position_and_its_offset_convert_both_ways(Alignment.hAlignment h, Alignment.vAlignment v, float x, float y)
    {
        using var rig = Screen(1280, 720);
        var cam = MainCamera(5, new Vector3(2, 1, -10));
        var placed = Alignment.CalculatePosition(new Vector3(7, 7, 3), cam, h, v, x, y);
        Assert.Equal(3, placed.Z);
        // The offset is worked back from the placed position, so a mistake in just one of the two
        // directions breaks the round trip. The depth of 3 must pass through untouched.
        var offset = Alignment.CalculateOffsetForPosition(placed, cam, h, v);
        Assert.Equal(x, offset.X, 4);
        Assert.Equal(y, offset.Y, 4);
    }

    [Fact]
    public void An_alignment_places_its_object_when_created_unless_asked_to_wait()
    {
        using var rig = Screen(1280, 720);
        MainCamera();
        var o = new SceneObject("Pinned");
        o.transform.position = new Vector3(0, 2, 0);
        var a = o.AddComponent<Alignment>();
        a.hAlign = Alignment.hAlignment.right;
        a.xOffset = -1;
        // The fields were set after the component was made, so the placing has to be asked for
        // again. Half the width is 5 * 16 / 9 = 8.889, which puts x at 7.889; y keeps its 2.
        a.SetAlignment();
        Assert.Equal(new Vector3(5 * 16f / 9 - 1, 2, 0), o.transform.position);
        Assert.Equal(-5 * 16f / 9, GetScreen.left, 4);
        Assert.Equal(10, GetScreen.height, 4);
    }

    [Fact]
    public void Centring_the_pivot_keeps_the_rectangle_in_place()
    {
        using var rig = Screen(1280, 720);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The pivot starts in the lower left corner at (10, 10). The centre of a 200 by 100
        // rectangle lies (100, 50) further on, so the moved pivot must be at (110, 60).
        var rt = RectTransform.Create("Panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(200, 100), Vector2.Zero);
        RectTransformUtils.CenterPivot(rt);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
        Assert.Equal(new Vector2(110, 60), rt.anchoredPosition);
        // Without factors the product is one, the neutral value; with factors each axis is
        // multiplied by itself.
        Assert.Equal(Vector2.One, RectTransformUtils.MultiplyV2());
        Assert.Equal(new Vector2(6, -8), RectTransformUtils.MultiplyV2(new Vector2(2, 2), new Vector2(3, -4)));
    }

    [Theory]
    [InlineData(false, true, 0.05f, 0f, 0.95f, 1f)]   // a notch at the sides in portrait: only the sides move in
    [InlineData(true, false, 0f, 0.04f, 1f, 0.9f)]    // ignoring x keeps the full width
    public void A_safe_area_container_covers_the_safe_area_on_the_axes_it_does_not_ignore(bool ignoreX, bool ignoreY, float minX, float minY, float maxX, float maxY)
    {
        using var rig = Screen(1000, 2000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rt = RectTransform.Create("Safe", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The anchors are fractions of the 1000 by 2000 screen: x runs from 50 / 1000 = 0.05 to
        // 950 / 1000 = 0.95, y from 80 / 2000 = 0.04 to 1800 / 2000 = 0.9. An ignored axis spans 0
        // to 1.
        SafeAreaContainer.Refresh(new Rect(50, 80, 900, 1720), rt, ignoreX, ignoreY);
        Assert.Equal(minX, rt.anchorMin.X, 4);
        Assert.Equal(minY, rt.anchorMin.Y, 4);
        Assert.Equal(maxX, rt.anchorMax.X, 4);
        Assert.Equal(maxY, rt.anchorMax.Y, 4);
    }

    [Fact]
    public void A_safe_area_container_without_a_ui_rectangle_says_so()
    {
        using var rig = Screen(1280, 720);
        // A plain object has no RectTransform to fit; the error must carry the object's name so
        // that it can be found in the scene.
        new SceneObject("Plain").AddComponent<SafeAreaContainer>();
        Assert.Contains(rig.Log.Errors(), e => e.Contains("Plain", StringComparison.Ordinal));
    }
}
