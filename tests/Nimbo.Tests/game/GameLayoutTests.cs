/*
 * Tests screen measurement, object alignment, panel sizing, the settings panel's opening and
 * closing, and the button's press effect. Apart from the panel size, which is a plain calculation,
 * each test creates a Rig first, because its scene objects need a running engine, and disposes of
 * it on leaving. It then builds the objects, sets their fields, runs frames where a component
 * needs them, and reads the result back. The camera-based numbers assume a 1280 by 720 screen, an
 * aspect of 16:9.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo.Tests.Game;

public sealed class GameLayoutTests
{
    private static Camera Cam(string name, float size, float x, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag != null) o.tag = tag;
        o.transform.position = new Vector3(x, 0, -10);
        var c = o.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    [Fact]
    public void The_screen_is_measured_through_the_last_gui_camera_else_the_main_one()
    {
        using var rig = new Rig(new RigOptions { Width = 1280, Height = 720 });
        Cam("Main Camera", 5, 0, "MainCamera");
        // Half the view height is 5, so half the width is 5 * 16 / 9 = 8.889, measured left from
        // the camera at x = 0.
        Assert.Equal(-5 * 16f / 9, global::GetScreen.left, 3);
        Cam("GUI Camera", 2, 100);
        Cam("GUI Camera", 3, 200);
        // The later GUI camera gives 200 - 5.333 = 194.667, where the earlier one would give
        // 96.444. The height is twice the orthographic size of 3.
        Assert.Equal(200 - 3 * 16f / 9, global::GetScreen.left, 3);
        Assert.Equal(6, global::GetScreen.height, 3);
    }

    [Fact]
    public void A_centred_alignment_with_an_offset_sits_right_of_the_centre_at_its_own_height()
    {
        using var rig = new Rig(new RigOptions { Width = 1280, Height = 720 });
        Cam("Main Camera", 5, 2, "MainCamera");
        var o = new SceneObject("Thing");
        o.transform.position = new Vector3(-3, 1.5f, 4);
        var a = o.AddComponent<global::Alignment>();
        a.hAlign = global::Alignment.hAlignment.center;
        a.vAlign = global::Alignment.vAlignment.none;
        a.xOffset = 1;
        rig.Frames();
        // x is the camera's 2 plus the offset 1, so the object's own -3 plays no part; y and z
        // stay as they were set.
        Assert.Equal(new Vector3(3, 1.5f, 4), o.transform.position);
    }

    /// <summary>
    /// At 2160 x 1080 the aspect is 2, which exceeds 16/9 by 0.222; half of that times the rect's
    /// height of 1000 is 111.1. At 1080 x 2400 the excess is 0.444, and half of it times the width
    /// of 500 is again 111.1. 1024 x 768 is below 16/9 and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 111.1f, 0f)]
    [InlineData(1024, 768, 0f, 0f)]
    [InlineData(1080, 2400, 0f, 111.1f)]
    public void A_wide_screen_widens_the_panel_by_half_the_extra_aspect(float w, float h, float dx, float dy)
    {
        var d = RectTransformAligner.SizeDeltaFor(w, h, new Rect(0, 0, 500, 1000), 16f / 9);
        Assert.Equal(dx, d.X, 1);
        Assert.Equal(dy, d.Y, 1);
    }

    [Fact]
    public void A_second_tap_while_the_settings_panel_opens_closes_it_again()
    {
        using var rig = new Rig(new RigOptions { Width = 1280, Height = 720 });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = RectTransform.Create("Panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var blocker = new SceneObject("Blocker");
        var ads = new SceneObject("Ads");
        var s = new SceneObject("Settings").AddComponent<C_settings_panel>();
        s.panel = panel;
        s.blocker = blocker;
        s.ads = ads;
        rig.Frames(2);
        Assert.Same(s, C_settings_panel.Instance);
        Assert.Equal(0, panel.localScale.X);
        s.ShowRate();
        Assert.True(blocker.activeSelf);
        Assert.False(ads.activeSelf);
        // Six frames must land inside the opening animation, or the second call would not test a
        // reversal halfway.
        rig.Frames(6);
        Assert.InRange(panel.localScale.X, 0.01f, 0.99f);
        s.ShowRate();
        rig.Frames(30);
        Assert.Equal(0, panel.localScale.X, 3);
        Assert.False(blocker.activeSelf);
        Assert.True(ads.activeSelf);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_comes_back_with_its_type()
    {
        using var rig = new Rig();
        var b = new SceneObject("Button").AddComponent<C_ButtonType>();
        b.transform.localScale = new Vector3(2, 2, 1);
        b.me_ButtonType = C_Enums.ButtonType.ePlay;
        rig.Frames();
        Assert.Same(b, b.f_StartScaleDown());
        // The pressed scale is an absolute 0.9 with z at 0, not 0.9 times the starting 2, so the
        // release has to restore a remembered scale.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0), b.transform.localScale);
        Assert.Equal(C_Enums.ButtonType.ePlay, b.f_StartScaleUp());
        Assert.Equal(new Vector3(2, 2, 1), b.transform.localScale);
    }
}
